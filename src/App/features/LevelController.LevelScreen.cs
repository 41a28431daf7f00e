// The level screen: four hexagon nodes, one per level, with titles, status texts and feature icons, joined by
// the dashed path. It slides up, shows every node at affinity 0, then the path fills towards the score while
// the nodes follow it; the levels still locked at the end blink.
using System.Globalization;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Features;

public partial class LevelController
{
    /// <summary>
    /// Bare names; UpdateLevelVisuals puts "Images/" in front of them.
    /// </summary>
    public const string UnlockedLevelImage = "unlocked_level";
    public const string LockedLevelImage = "locked_level";
    /// <summary>
    /// Each tick flips the shadow once, so a full cycle of dim and bright takes two ticks, 1600 ms.
    /// </summary>
    public const long BlinkIntervalMs = 800;
    /// <summary>
    /// Counted from the end of the slide. AnimationDelayMs counts from the drawing of the path, so
    /// the fill starts about 400 ms after the slide.
    /// </summary>
    public const long PathDelayMs = 100;
    public const long AnimationDelayMs = 300;

    static readonly Color ReachedColor = new(1, 0.839f, 1, 1);
    static readonly Color UnlockedPreview = new(1, 0.839f, 1, 0.2f);
    static readonly Color LockedPreview = new(1, 1, 1, 0.2f);
    static readonly Color DimmedText = new(1, 1, 1, 0.65f);

    /// <summary>Level, node element, hexagon element and the id logged on a click, in level order.</summary>
    static readonly (string Level, string Node, string Hexagon, string LogId)[] Nodes =
    [
        (LevelID.Crush, "level-acquaintance", "level-acquaintance-hexagon", "acquaintance"),
        (LevelID.Date, "level-date", "level-date-hexagon", "date"),
        (LevelID.Relationship, "level-boyfriend", "level-boyfriend-hexagon", "relationship"),
        (LevelID.Married, "level-married", "level-married-hexagon", "married"),
    ];

    public Element? levelScreen;
    Element? levelHeader;
    Button? levelCloseButton;
    Button? howToLevelUpButton;
    Element? marriedHexagon, boyfriendHexagon, dateHexagon, acquaintanceHexagon;
    /// <summary>
    /// Holds the running schedules, because pausing them needs the items themselves.
    /// </summary>
    readonly List<ScheduledItem> blinkAnimations = new();
    public DashedPath? dashedPath;
    /// <summary>
    /// True from the start of the path fill to its end or to a closing; AnimateLevelProgress
    /// refuses to start a second fill meanwhile.
    /// </summary>
    bool isAnimating;
    int animationCurrentAffinity;
    /// <summary>
    /// Keeps the exact delegate registered on each hexagon. Unregistering needs the same instance,
    /// and a lambda written again would be a new one.
    /// </summary>
    readonly Dictionary<Element, EventCallback<ClickEvent>> _nodeClicks = new();
    // Set from a closing until the next opening: the opening's late steps (slide end, path, animation) then do nothing.
    bool _levelClosing;

    public IReadOnlyList<ScheduledItem> BlinkAnimations => blinkAnimations;
    public bool IsAnimating => isAnimating;
    public int AnimationCurrentAffinity => animationCurrentAffinity;

    public void ShowLevelScreen()
    {
        if (levelAsset is null || rootElement is null) return;
        if (levelScreen is null)
        {
            levelScreen = levelAsset.Instantiate();
            rootElement.Add(levelScreen);
        }
        var screen = levelScreen;
        _levelClosing = false;
        CoverRoot(screen, "level-screen");
        levelHeader = screen.Q("level-header");
        levelCloseButton = screen.Q<Button>("level-close");
        howToLevelUpButton = screen.Q<Button>("how-to-level-up-button");
        FitHeader(levelHeader, 80);

        // Runs before the new subscriptions, so opening the same screen twice doesn't make one
        // click fire two handlers.
        UnregisterLevelScreenHandlers();
        if (levelCloseButton is not null) levelCloseButton.Clicked += CloseLevelScreen;
        if (howToLevelUpButton is not null) howToLevelUpButton.Clicked += OnHowToLevelUpClicked;

        acquaintanceHexagon = screen.Q(Nodes[0].Hexagon);
        dateHexagon = screen.Q(Nodes[1].Hexagon);
        boyfriendHexagon = screen.Q(Nodes[2].Hexagon);
        marriedHexagon = screen.Q(Nodes[3].Hexagon);
        // The order must match Nodes, because the loop below uses one index for both the hexagon
        // and its log id.
        Element?[] hexagons = [acquaintanceHexagon, dateHexagon, boyfriendHexagon, marriedHexagon];
        for (int i = 0; i < hexagons.Length; i++)
        {
            // A hexagon missing from the layout is passed over, and the others still get their
            // clicks.
            if (hexagons[i] is not { } hexagon) continue;
            // Copied to a local because a for loop has a single i for all its rounds. A lambda
            // reading Nodes[i] at click time would find i at 4, past the end of the table.
            var id = Nodes[i].LogId;
            EventCallback<ClickEvent> click = _ =>
            {
                OpenFeaturePage("affinity-level");
                Logger.Instance.LogStr(LoggerEvent.level_progress_node_clicked, id);
            };
            hexagon.RegisterCallback(click);
            _nodeClicks[hexagon] = click;
        }

        TavuUIComponentHelper.SlideUpScreen(screen, rootElement, () =>
        {
            // The slide can end after the screen was closed or replaced. Without this check the
            // nodes would be updated and the path scheduled for a screen that is going away.
            if (levelScreen != screen || _levelClosing) return;
            UpdateLevelUIForAnimation();
            screen.Schedule.Execute(SetupDashedPathWithAnimation).StartingIn(PathDelayMs);
            RepaintBlur(rootElement);
        });
    }

    void OnHowToLevelUpClicked()
    {
        // An active session is recorded as VideoCall, which is what later lets a guide row end the
        // call.
        ShowLevelUpGuideScreen(_gameplay?.isSessionActive == true ? LevelUpGuideEntryPoint.VideoCall : LevelUpGuideEntryPoint.Unknown);
        Logger.Instance.LogStr(LoggerEvent.level_progress_guide_clicked, null);
    }

    void UnregisterLevelScreenHandlers()
    {
        foreach (var (hexagon, click) in _nodeClicks) hexagon.UnregisterCallback(click);
        _nodeClicks.Clear();
        if (levelCloseButton is not null) levelCloseButton.Clicked -= CloseLevelScreen;
        if (howToLevelUpButton is not null) howToLevelUpButton.Clicked -= OnHowToLevelUpClicked;
    }

    /// <summary>
    /// The public fields and the schedules are reset at once, but the element stays in the tree
    /// until the slide down has finished. Does nothing if no screen is held.
    /// </summary>
    public void CloseLevelScreen()
    {
        if (levelScreen is not { } screen) return;
        _levelClosing = true;
        StopAllBlinkAnimations();
        // Needs the button fields, so it has to run before they are set to null below.
        UnregisterLevelScreenHandlers();
        marriedHexagon = boyfriendHexagon = dateHexagon = acquaintanceHexagon = null;
        levelCloseButton = null;
        howToLevelUpButton = null;
        levelHeader = null;
        dashedPath?.RemoveFromParent();
        dashedPath = null;
        // A closing that stopped the path mid-way lets the next opening animate again.
        isAnimating = false;
        TavuUIComponentHelper.SlideDownScreen(screen, () =>
        {
            screen.RemoveFromParent();
            // Clears the field only if it still refers to the screen that slid away.
            if (levelScreen == screen) levelScreen = null;
        });
    }

    public void CloseAllLevelScreens()
    {
        CloseLevelUpGuideScreen();
        CloseLevelScreen();
    }

    public void SetLevelNodeState(Element? node, bool isUnlocked, bool enableBlinking)
    {
        // A request to blink is honoured only for a locked node; an unlocked one gets its shadow
        // hidden instead.
        if (node is not null) UpdateLevelVisuals(node, isUnlocked, enableBlinking && !isUnlocked);
    }

    /// <summary>Each level's title (by the companion's gender) to the score it needs; a later equal title wins.</summary>
    public Dictionary<string, int> GetLevelThresholds()
    {
        // The keys are display titles, so look a level up through GetLevelTitle, as
        // UpdateLevelNodeStatesForAnimation does. For a male companion "Boyfriend" maps to 500.
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var level in LevelConfig.Levels) map[LevelConfig.GetLevelTitle(level.levelId)] = level.affinityRequired;
        return map;
    }

    /// <summary>The fill of the three path segments for the current score.</summary>
    public float[] CalculateSegmentProgress() => SegmentProgress(Score, LevelConfig.GetLevelsInOrder().Select(l => l.affinityRequired).ToArray());

    /// <summary>
    /// Gives one value from 0 to 1 for each pair of neighbouring thresholds, so four thresholds
    /// make three segments.
    /// </summary>
    internal static float[] SegmentProgress(int score, IReadOnlyList<int> thresholds)
    {
        // With no thresholds the count would be -1, so it is raised to 0 and the result is an
        // empty array.
        var result = new float[Math.Max(0, thresholds.Count - 1)];
        for (int i = 0; i < result.Length; i++)
        {
            // A float, so that the division below keeps its fraction.
            float span = thresholds[i + 1] - thresholds[i];
            // With thresholds 0, 200, 500 and 6000, a score of 350 gives 350/200 clamped to 1,
            // then 150/300 = 0.5, then a negative value clamped to 0. Two equal thresholds would
            // divide by zero, so that segment is simply full or empty.
            result[i] = span > 0 ? Math.Clamp((score - thresholds[i]) / span, 0, 1) : score >= thresholds[i + 1] ? 1 : 0;
        }
        return result;
    }

    void UpdateLevelUIForAnimation()
    {
        // Old blinks stop first, or their next tick would show a shadow that the reset to affinity
        // 0 has just hidden. The labels, in contrast, use the real score from the start.
        StopAllBlinkAnimations();
        UpdateLevelNodeStatesForAnimation(0, false);
        UpdateLevelLabels();
    }

    void UpdateLevelNodeStatesForAnimation(int affinity, bool enableBlinking)
    {
        if (levelScreen is null) return;
        var thresholds = GetLevelThresholds();
        // A level whose title isn't in the map gets the largest int as its threshold, which keeps
        // it locked at ordinary scores.
        int Threshold(string level) => thresholds.TryGetValue(LevelConfig.GetLevelTitle(level), out var t) ? t : int.MaxValue;
        // Tested from the top down, so the first hit is the highest level. At 350 the result is 1,
        // and nodes 0 and 1 show as unlocked. Crush is the fallback, so the first node is unlocked
        // at affinity 0 too.
        int reached = affinity >= Threshold(LevelID.Married) ? 3
            : affinity >= Threshold(LevelID.Relationship) ? 2
            : affinity >= Threshold(LevelID.Date) ? 1 : 0;
        for (int i = 0; i < Nodes.Length; i++)
        {
            if (levelScreen.Q(Nodes[i].Node) is not { } node) continue;
            bool unlocked = i <= reached;
            UpdateLevelVisuals(node, unlocked, !unlocked && enableBlinking);
        }
    }

    /// <summary>
    /// Finds the parts by class inside the given node, so the same code serves all four. It runs
    /// again for each node at each progress report of the fill, so keep costly work out of it.
    /// </summary>
    void UpdateLevelVisuals(Element node, bool isUnlocked, bool shouldBlink)
    {
        if (node.Q(className: "level-hexagon") is { } hexagon)
        {
            hexagon.Style.BackgroundImage = UINavigationController.LoadImage("Images/" + (isUnlocked ? UnlockedLevelImage : LockedLevelImage));
            if (hexagon.Q(className: "level-hexagon-shadow") is { } shadow)
            {
                if (shouldBlink) StartHexagonBlinkAnimation(shadow);
                else shadow.Style.Opacity = 0;
            }
        }
        if (node.Q(className: "feature-preview-unit") is { } preview)
            preview.Style.BackgroundColor = isUnlocked ? UnlockedPreview : LockedPreview;
        foreach (var label in node.QueryAll<Label>())
        {
            if (isUnlocked) label.Style.Opacity = 1;
            else label.Style.Color = DimmedText;
        }
    }

    void StartHexagonBlinkAnimation(Element shadow)
    {
        shadow.Style.Opacity = 1;
        bool dim = true;
        var item = shadow.Schedule.Execute(() =>
        {
            // The shadow starts fully visible, so the first tick dims it to 0.1 and the next
            // restores it.
            shadow.Style.Opacity = dim ? 0.1f : 1f;
            dim = !dim;
        }).Every(BlinkIntervalMs);
        blinkAnimations.Add(item);
    }

    /// <summary>
    /// Pausing leaves a shadow at whatever opacity it had. UpdateLevelUIForAnimation hides it right
    /// afterwards, and a closing removes the whole screen.
    /// </summary>
    void StopAllBlinkAnimations()
    {
        foreach (var item in blinkAnimations) item.Pause();
        blinkAnimations.Clear();
    }

    void UpdateLevelLabels()
    {
        if (levelScreen is null) return;
        var levels = LevelConfig.GetLevelsInOrder();
        int score = Score;
        // Levels and nodes are paired by index, so GetLevelsInOrder and Nodes must list the levels
        // in the same order. The double bound guards against either being shorter.
        for (int i = 0; i < levels.Count && i < Nodes.Length; i++)
        {
            if (levelScreen.Q(Nodes[i].Node) is not { } node) continue;
            var level = levels[i];
            if (node.Q<Label>(className: "text-button-label-1") is { } title) title.Text = LevelConfig.GetLevelTitle(level.levelId);
            if (node.Q<Label>(className: "text-button-label-3") is { } status)
            {
                status.Text = LevelConfig.GetLevelStatusText(level.levelId, score);
                if (score >= level.affinityRequired) status.Style.Color = ReachedColor;
            }
            // The icons are locked by comparing the real score with the level's threshold, not by
            // the animated affinity, so they don't change while the path fills.
            UpdateFeatureIcons(node, level.featureIcons, score < level.affinityRequired);
        }
    }

    void UpdateFeatureIcons(Element node, IReadOnlyList<FeatureIconData> icons, bool locked)
    {
        if (node.Q(className: "feature-preview-unit") is not { } container)
        {
            DevLog.Info("====> Feature preview unit not found");
            return;
        }
        // Removes the icons of an earlier call, which would otherwise pile up in the same
        // container.
        container.Clear();
        int count = 0;
        // At most three icons are shown, so a fourth in the table would be dropped silently.
        foreach (var data in icons.Take(3))
        {
            var icon = new Element();
            icon.AddClass("feature-icon");
            var inner = new Element { PickingMode = PickingMode.Ignore };
            inner.AddClass("feature-icon-inner");
            inner.Style.BackgroundImage = UINavigationController.LoadImage("Images/" + data.iconName);
            icon.Add(inner);
            if (!string.IsNullOrEmpty(data.urlPath))
            {
                icon.RegisterCallback<ClickEvent>(e =>
                {
                    // Stops the click from bubbling to handlers on the elements above, so a single
                    // click doesn't open a second page as well.
                    e.StopPropagation();
                    OpenFeaturePage(data.urlPath);
                    DevLog.Info("====> Feature icon clicked: " + data.iconName + " -> " + data.urlPath);
                });
            }
            // The overlay doesn't take the click away: a locked icon has the same page callback as
            // an open one.
            if (locked) icon.Add(CreateLockOverlay("feature-lock-overlay", 18, -3));
            container.Add(icon);
            count++;
        }
        // A level that advertises nothing shows no empty box.
        container.Style.Display = count > 0 ? DisplayStyle.Flex : DisplayStyle.None;
        DevLog.Info(string.Format(CultureInfo.InvariantCulture, "====> Created {0} feature icons for level node", count));
    }

    void SetupDashedPathWithAnimation()
    {
        // Checked again because this runs after a delay, in which the screen may have been closed.
        if (levelScreen is not { } screen || _levelClosing) return;
        dashedPath?.RemoveFromParent();
        dashedPath = null;
        Element?[] anchors = [screen.Q(Nodes[0].Hexagon), screen.Q(Nodes[1].Hexagon), screen.Q(Nodes[2].Hexagon), screen.Q(Nodes[3].Hexagon)];
        // The path needs all four anchors. If one is missing, neither path nor animation is set
        // up, and the nodes stay as they are at affinity 0.
        if (anchors.Any(a => a is null)) return;
        var targets = CalculateSegmentProgress();
        // The three zeros are the starting fills, one for each segment between the four anchors,
        // in the same order as the targets.
        var path = new DashedPath(anchors, 12, 8, 4, Color.White, [0, 0, 0]);
        (screen.Q("level-container") ?? screen).Insert(0, path);
        dashedPath = path;
        path.Draw();
        screen.Schedule.Execute(() => AnimateLevelProgress(targets)).StartingIn(AnimationDelayMs);
    }

    void AnimateLevelProgress(float[] targets)
    {
        if (dashedPath is not { } path || isAnimating || _levelClosing) return;
        animationCurrentAffinity = 0;
        isAnimating = true;
        // Read once, so the progress steps and the final step work with the same score even if it
        // changes during the fill.
        int actual = Score;
        path.AnimateProgress(targets, p =>
        {
            // Scales the score by the reported progress: with a score of 500, p = 0.5 gives 250
            // and unlocks the Date node. The cast drops the fraction, so 199.9 counts as 199 and
            // doesn't reach 200 early.
            animationCurrentAffinity = (int)(actual * p);
            UpdateLevelNodeStatesForAnimation(animationCurrentAffinity, false);
        }, () =>
        {
            isAnimating = false;
            animationCurrentAffinity = actual;
            // Sets the nodes from the exact score, so they don't depend on the last rounded step.
            // Blinking is turned on only at this point because each such call adds a schedule for
            // each locked node; on the progress steps these would stack up.
            UpdateLevelNodeStatesForAnimation(actual, true);
        });
    }
}
