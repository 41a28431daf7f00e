// The chat screen of one thread with the active companion: a full-screen document that slides up over the main
// screen, with the companion's name and a status line that doubles as the typing indicator, the thread's
// backgrounds, the message list (MessengerController.List.cs) and the composer (MessengerController.Composer.cs).
// The store keeps its messages between openings; socket events that arrive while the screen was never opened
// change only the store.
using Tavu.App.Character;
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Chat;

public partial class MessengerController : Component, IMessageDataObservable
{
    public const string MessengerLayout = "UI/Chat/Messenger";
    public const string MessageRowLayout = "UI/Chat/MessageRow";
    /// <summary>Above the main screen, below the start-up overlay.</summary>
    public const float SortingOrder = 10f;
    const string StateLabelClass = "text-button-label-3";
    const string StateLabelTypingClass = "text-button-label-3-bold";
    /// <summary>
    /// One minute, after which the typing indicator goes away by itself if no message has ended it.
    /// </summary>
    const long HideActivityIndicatorAfterMs = 60_000;

    public LayoutDocument? messengerAsset;
    public LayoutDocument? messageAsset;
    public Element? rootElement;
    public Element? messengerScreen;
    public Element? messaengerContainer;
    public Element? messengerComposerContainer;
    public Element? messengerHeader;
    public Element? messengerHeaderName;
    public Element? messageListContainer;
    public Label? messengerHeaderTavuName;
    public Label? messengerHeaderStateLabel;
    public Button? closeButton;
    public Button? settingsButton;
    public MessageDataService? dataService;
    public GamePlay? gamePlay;
    /// <summary>Kept for the chat's feature gates; not read here.</summary>
    public LevelManager? levelManager;

    /// <summary>
    /// Closing the chat does not clear this, so use IsShown to tell whether a thread is on screen.
    /// </summary>
    string? _threadId;
    ThemeConfig? _currentThemeConfig;
    Routine? _activityIndicatorDotRoutine;
    ScheduledItem? _hideActivityIndicatorItem;
    VideoPlayer? _videoPlayer;
    RenderTexture? _videoRenderTexture;
    UIDocument? _document;
    object? _chatSettingsNavigation;

    /// <summary>The chat's own document (created when the component starts).</summary>
    public UIDocument? Document => _document;
    /// <summary>
    /// Created on first use, so messages can be stored before OnStart has run; OnStart then keeps
    /// the same instance.
    /// </summary>
    public MessageDataService Store => dataService ??= new MessageDataService(this);
    public bool IsShown => messengerScreen is not null && !_closing;
    public string? ThreadId => _threadId;
    public ThemeConfig? Theme => _currentThemeConfig;
    /// <summary>The typing line's base text while the indicator runs, else null.</summary>
    public string? ActivityText { get; private set; }
    /// <summary>
    /// True while the screen slides down. The elements still exist then, but the chat no longer
    /// counts as shown.
    /// </summary>
    bool _closing;

    /// <summary>
    /// Creates the document and the subscriptions but not the screen itself, which
    /// ShowMessengerScreen builds when it is first needed.
    /// </summary>
    protected override void OnStart()
    {
        var resources = Engine.Resources;
        var panel = resources.HasLoader<PanelSettings>() ? resources.Load<PanelSettings>(MainCharacterScene.PanelSettingsPath) : null;
        _document = new UIDocument(panel, "Messenger") { SortingOrder = SortingOrder };
        // The root covers the main screen even with no chat open, so it must not catch the
        // pointer.
        _document.Root.PickingMode = PickingMode.Ignore;
        TavuUIToolkit.AttachStyleSheet(_document, resources);
        if (resources.HasLoader<LayoutDocument>())
        {
            // Layouts that were set beforehand are kept; only missing ones are loaded.
            messengerAsset ??= resources.Load<LayoutDocument>(MessengerLayout);
            messageAsset ??= resources.Load<LayoutDocument>(MessageRowLayout);
        }
        // A component that is disabled at this point has its document added later by OnEnable.
        if (IsActiveAndEnabled) UISystem.Of(Engine).AddDocument(_document);
        rootElement = _document.Root;
        dataService ??= new MessageDataService(this);
        ThreadConfigService.Of(Engine).OnThreadConfigUpdated += HandleThreadConfigUpdated;
        if (AppServices.Of(Engine) is { } services) services.ContentReports.SetMessageDataService(dataService);
        Engine.Quitting += StoreDraftAtQuit;
    }

    protected override void OnEnable()
    {
        // OnEnable can run before OnStart, when there is no document yet, and after it, when the
        // document may already belong to a system. Both cases are skipped.
        if (_document is not null && _document.System is null) UISystem.Of(Engine).AddDocument(_document);
    }

    protected override void OnDisable() => _document?.System?.RemoveDocument(_document);

    /// <summary>
    /// Takes back each subscription made in OnStart, because the engine and the config service
    /// would otherwise go on calling a destroyed component.
    /// </summary>
    protected override void OnDestroy()
    {
        Engine.Quitting -= StoreDraftAtQuit;
        ThreadConfigService.Of(Engine).OnThreadConfigUpdated -= HandleThreadConfigUpdated;
        if (AppServices.Of(Engine) is { } services) services.ContentReports.SetMessageDataService(null);
        CleanupVideoBackground();
        _photoHandler?.Dispose();
        _selfieHandler?.Dispose();
        _document?.Destroy();
    }

    /// <summary>Opens the thread: builds or reuses the screen, paints its backgrounds, slides it up, loads the
    /// newest page, then sends the opening messages and clears the chat badge.</summary>
    public async Task ShowMessengerScreen(string threadId, string? userMessage = null, string? tavuMessage = null,
        string? entryPoint = null, string? context = null, ThemeConfig? theme = null)
    {
        var root = rootElement ?? throw new InvalidOperationException("the chat has not started");
        // Another thread opened while the chat is up keeps the old thread's text as its draft.
        if (messengerScreen is not null && _threadId is not null && _threadId != threadId) StoreDraft();
        // Assigned only after the old draft is stored, as StoreDraft builds its key from this
        // field.
        _threadId = threadId;
        _currentThemeConfig = theme;

        // False when the chat is already open or still sliding down; the existing screen is then
        // reused with its handlers.
        bool fresh = messengerScreen is null;
        if (fresh)
        {
            messengerScreen = (messengerAsset ?? throw new InvalidOperationException($"layout '{MessengerLayout}' is missing"))
                .Instantiate(UISystem.Of(Engine).Factories);
            root.Add(messengerScreen);
        }
        // Also calls off a slide-down in progress: its callback finds the flag cleared and leaves
        // the screen in place.
        _closing = false;
        var s = messengerScreen!.Style;
        s.Display = DisplayStyle.Flex;
        s.Position = Position.Absolute;
        s.Left = s.Right = s.Top = s.Bottom = 0;
        s.Width = s.Height = Length.Percent(100);

        ApplyThemeConfigBackground(theme);
        // Comes after the theme so that the thread's wallpaper wins; with no cached wallpaper it
        // paints the theme once more.
        ApplyThreadBackgroundFromCache(threadId);
        // Not awaited, so the chat opens with the cached background and changes if the server's
        // config brings another.
        _ = RefreshThreadBackgroundFromServer(threadId);

        // Looked up on each opening, since these fields are emptied when a screen is removed.
        messengerHeader = root.Q("messenger-header");
        messengerHeaderName = root.Q("messenger-header-name");
        messengerHeaderTavuName = root.Q<Label>("messenger-header-tavu-name");
        messengerHeaderStateLabel = root.Q<Label>("messenger-header-state-label");
        messageListContainer = root.Q("message-list-container");
        if (messengerHeaderTavuName is not null)
            messengerHeaderTavuName.Text = CharacterManager.Instance?.GetActiveCharacterDisplayFullName() ?? "";

        // Needs the header and list elements found just above; with null fields it would set no
        // heights.
        ApplySafeArea();
        ShowDialogsOn(root);
        var screen = messengerScreen;
        TavuUIComponentHelper.SlideUpScreen(screen, root, () => root.Q<BlurElement>("blur-background")?.RequestRepaint());

        // Event handlers belong to the built screen, so they are attached once. Doing it on reuse
        // would make one click on the close button call its handler twice.
        if (fresh)
        {
            closeButton = root.Q<Button>("messenger-close");
            settingsButton = root.Q<Button>("messenger-settings");
            foreach (var b in new[] { closeButton, settingsButton })
                if (b is not null) b.Style.Translate = new Translate(Length.Zero, Length.Percent(-50));
            if (closeButton is not null) closeButton.Clicked += HideMessengerScreen;
            if (settingsButton is not null) settingsButton.Clicked += OpenChatSettings;
            // The backdrop under the blur is the screen's own single colour, which a blur leaves as it is: the
            // plain panel (its dimming only, no tint fill) draws the same without blurring the whole screen on
            // every scrolled frame.
            if (root.Q<BlurElement>("blur-background") is { } blur)
            {
                blur.BlurSupported = false;
                blur.Tint = Color.Clear;
            }
            BindComposer(screen);
            BindAttachments(screen);
            BindList(screen);
        }
        // Runs after BindComposer, which finds the field, and on each opening, as a reused screen
        // may now show another thread.
        SetupComposerField(threadId);
        BindPhotoRequests(screen, threadId);
        // Set before the store loads its page, because the list needs it to make and fill rows.
        SetRowFactory();

        // The opening messages wait for this, so they are added after the loaded page and not
        // before it.
        await Store.StartSubscriptionForThread(threadId);

        // The ice breaker's text arrives in the context and becomes a bot bubble in the store. It
        // goes in ahead of the user's message, so the chat reads as an answer to it.
        if (entryPoint == "ice_breaker" && !string.IsNullOrEmpty(context))
            Store.AddMessage(new Message
            {
                Mid = Message.ClientMidPlaceholder,
                ThreadId = "thread_id_placeholder",
                SenderId = "bot_id_placeholder",
                UserId = "user_id_placeholder",
                Content = context,
                SenderType = SenderType.BOT,
                Timestamp = Engine.Clock.UnixSeconds(),
                Data = "",
                IsLastMessageInGroup = true,
            });
        if (!string.IsNullOrEmpty(userMessage)) SendUserMessage(userMessage, entryPoint, context, null, null);
        if (!string.IsNullOrEmpty(tavuMessage)) SendTavuMessage(tavuMessage);
        SubscribePaging();
        gamePlay?.SetMessengerUnreadBadge(0);
    }

    /// <summary>
    /// Stores the draft, stops the video and slides the screen down. The elements are let go only
    /// when the slide has ended, so they stay valid while it runs.
    /// </summary>
    public void HideMessengerScreen()
    {
        _chatSettingsNavigation = null;
        // Has to happen while the text field is still referenced; ForgetScreenElements drops it
        // later.
        if (_threadId is not null && messengerScreen is not null) StoreDraft();
        CleanupVideoBackground();
        // A second call during the slide starts no second animation.
        if (messengerScreen is { } screen && !_closing)
        {
            _closing = true;
            TavuUIComponentHelper.SlideDownScreen(screen, () =>
            {
                // If the chat was opened again during the slide, the flag is cleared and the
                // screen is in use, so it must not be removed.
                if (!_closing || messengerScreen != screen) return;
                screen.RemoveFromParent();
                messengerScreen = null;
                _closing = false;
                ForgetScreenElements();
            });
        }
        // Gives the dialog and toasts back to the main screen; left on the chat's document, they
        // would stay on a root that no longer shows a screen.
        if (Alive(gamePlay) && gamePlay!.Document?.Root is { } mainRoot) ShowDialogsOn(mainRoot);
        if (Alive(gamePlay)) gamePlay!.OnMessengerTabClosed();
    }

    // The shared dialog and toasts follow the chat's document while it covers the main screen.
    static void ShowDialogsOn(Element root)
    {
        ModalPresenter.Instance?.MoveTo(root);
        ToastPresenter.Instance?.MoveTo(root);
    }

    void SendTavuMessage(string text)
    {
        if (_threadId is not null) gamePlay?.SendTavuMessage(_threadId, text);
    }

    /// <summary>
    /// Stores the message, tells the photo handler about a picture and ends the typing line. It
    /// also works with no screen open, since the later steps check for missing elements.
    /// </summary>
    public void onReceiveTavuMessage(Message message)
    {
        Store.AddMessage(message);
        if (message.MessageType == MessageType.IMAGE) _photoHandler?.OnImageReceived();
        hideActivityIndicator();
    }

    /// <summary>
    /// Shows a status text with moving dots and restarts the one-minute limit. Trailing dots are
    /// cut, so "Thinking..." becomes "Thinking" before the routine adds its own.
    /// </summary>
    public void showActivityIndicator(string? message)
    {
        var baseText = string.IsNullOrEmpty(message) ? "Typing" : message.TrimEnd('.');
        // Set before the check for a screen, so ActivityText is right even when there is no label
        // to show it.
        ActivityText = baseText;
        var label = messengerHeaderStateLabel;
        if (label is null || messengerScreen is null) return;
        label.RemoveClass(StateLabelClass);
        label.AddClass(StateLabelTypingClass);
        label.Style.Color = new Color(231 / 255f, 198 / 255f, 1, 1);
        // The earlier routine must end first, or two of them would write different texts to the
        // same label.
        StopRoutine(_activityIndicatorDotRoutine);
        // Releases the width fixed for the previous text, so that the new one is measured by
        // itself.
        label.Style.MinWidth = Length.Auto;
        _activityIndicatorDotRoutine = StartRoutine(ActivityDots(label, baseText));
        _hideActivityIndicatorItem?.Stop();
        _hideActivityIndicatorItem = label.Schedule.Execute(hideActivityIndicator).StartingIn(HideActivityIndicatorAfterMs);
    }

    /// <summary>
    /// Ends the routine and the timer, then puts the label back to "Active Now". It may be called
    /// when no indicator is running.
    /// </summary>
    public void hideActivityIndicator()
    {
        ActivityText = null;
        StopRoutine(_activityIndicatorDotRoutine);
        _activityIndicatorDotRoutine = null;
        _hideActivityIndicatorItem?.Stop();
        _hideActivityIndicatorItem = null;
        if (messengerHeaderStateLabel is not { } label || messengerScreen is null) return;
        label.Style.MinWidth = Length.Auto;
        label.Text = "Active Now";
        label.RemoveClass(StateLabelTypingClass);
        label.AddClass(StateLabelClass);
        label.Style.Color = new Color(1, 1, 1, 1);
    }

    /// <summary>
    /// Animates the dots until it is stopped. The longest text is shown for one frame first and its
    /// width becomes the minimum, so the label does not change size as dots come and go.
    /// </summary>
    System.Collections.IEnumerator ActivityDots(Label label, string baseText)
    {
        label.Text = baseText + "...";
        yield return null;
        // Skipped when layout has given no usable width yet; the label then simply has no fixed
        // minimum.
        if (float.IsFinite(label.LayoutRect.Width) && label.LayoutRect.Width > 0) label.Style.MinWidth = label.LayoutRect.Width;
        for (int n = 0; ; n++)
        {
            // Goes through 0, 1, 2 and 3 dots and starts over, one step each 0.4 seconds, so a
            // round takes 1.6 seconds.
            label.Text = baseText + new string('.', n % 4);
            yield return Wait.Seconds(0.4);
        }
    }

    /// <summary>
    /// Moves the header and the list below the top inset. An inset of 47 gives a header height and
    /// list margin of 127 and a name padding of 63; header and list use the same sum so that they
    /// meet.
    /// </summary>
    void ApplySafeArea()
    {
        float inset = SafeAreaHelper.GetTopSafeAreaPaddingCSS(rootElement);
        DevLog.Info("===> topCssPx: " + inset.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (messengerHeader is not null) messengerHeader.Style.Height = inset + 80;
        if (messengerHeaderName is not null) messengerHeaderName.Style.PaddingTop = inset + 16;
        if (messageListContainer is not null) messageListContainer.Style.MarginTop = inset + 80;
        UpdateMessageListBottomInset();
    }

    /// <summary>Opens the thread's settings on a stack of its own over the chat.</summary>
    void OpenChatSettings()
    {
        // A stack that is already open blocks a second one when the button is pressed again.
        if (_chatSettingsNavigation is not null || rootElement is null || _threadId is null) return;
        var settings = new ChatSettingsController(_threadId) { OnChatHistoryCleared = () => dataService?.ClearMessages() };
        var nav = new UINavigationController(settings);
        // Compares before clearing, since closing the chat may have emptied the field and a newer
        // stack may hold it by the time this one is dismissed.
        nav.OnDismissed = () => { if (_chatSettingsNavigation == nav) _chatSettingsNavigation = null; };
        _chatSettingsNavigation = nav;
        nav.Show(rootElement);
    }

    public UINavigationController? ChatSettingsNavigation => _chatSettingsNavigation as UINavigationController;

    /// <summary>The full-screen viewer on a bubble's picture; a companion's picture with a mid can be reported.</summary>
    void OpenImageViewer(string imageUrl, Element source, string? reportableMid)
    {
        var options = new ImageViewerOptions
        {
            EnableSave = false,
            EnableShare = false,
            SourceThreadId = _threadId,
            ReportContext = reportableMid is null ? null : new ReportContext(ContentReportTargetType.IMAGE_MESSAGE, reportableMid),
            OnClosed = () => { },
        };
        ImageViewerManager.Instance.ShowImageAsync(imageUrl, options).Forget("[Messenger] image viewer");
    }

    /// <summary>
    /// Called once the screen is out of the tree. The null fields make the other methods skip their
    /// work on elements, and the next opening builds and binds a new screen.
    /// </summary>
    void ForgetScreenElements()
    {
        StopRoutine(_activityIndicatorDotRoutine);
        _activityIndicatorDotRoutine = null;
        _hideActivityIndicatorItem = null;
        messengerHeader = messengerHeaderName = messageListContainer = messaengerContainer = messengerComposerContainer = null;
        messengerHeaderTavuName = messengerHeaderStateLabel = null;
        closeButton = settingsButton = null;
        ForgetListAndComposer();
        ForgetAttachmentElements();
    }
}
