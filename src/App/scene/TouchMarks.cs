// Marks under the finger during a hang-out call: the hand image above and to the left of the press (its
// release lets the companion's held hand go) and a small tap mark centred on it, gone shortly after release.
using System.Numerics;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using Tavu.Engine.World;

namespace Tavu.App.MainScene;

/// <summary>The hand image under the finger while a call runs.</summary>
public sealed class SpriteSheetAnimator : Component
{
    public const float HandSize = 64;
    public const long HideDelayMs = 200;

    public string spriteHand = "Images/hand";
    public string animatedElementName = "animated-sprite";
    public string HandSpritetName = "hand-sprite";
    public GamePlay? gamePlayDelegate;

    Element? _root, _hand, _animated;

    public Element? HandElement => _hand;
    public Element? AnimatedElement => _animated;

    /// <summary>
    /// The order matters: the handler is attached last, so a missing document or animated element
    /// disables the component before anything is subscribed. A missing hand element is tolerated,
    /// and the other methods check for it.
    /// </summary>
    protected override void OnEnable()
    {
        gamePlayDelegate ??= Owner.Get<GamePlay>();
        _root = Owner.Get<DocumentHost>()?.Document?.Root;
        if (_root is null) { DevLog.Error("[SpriteSheetAnimator] the frames or the main screen document are missing"); Enabled = false; return; }
        _animated = _root.Q(animatedElementName);
        if (_animated is null) { DevLog.Error($"[SpriteSheetAnimator] element '{animatedElementName}' not found"); Enabled = false; return; }
        _hand = _root.Q(HandSpritetName);
        // The image lies next to the finger, so it must not be picked in place of the elements
        // beneath it.
        if (_hand is not null) _hand.PickingMode = PickingMode.Ignore;
        if (gamePlayDelegate is not null) gamePlayDelegate.OnRaycastHit += HandleRaycastHit;
    }

    protected override void OnDisable()
    {
        // Pairs with the subscription in OnEnable, so enabling again doesn't attach the handler
        // twice. Removing a handler that was never attached does nothing.
        if (gamePlayDelegate is not null) gamePlayDelegate.OnRaycastHit -= HandleRaycastHit;
    }

    protected override void OnUpdate() => TouchMarkInput.Poll(this, OnPointerDown, OnPointerMove, OnPointerUp);

    void HandleRaycastHit(RaycastHit hit, Vector2 screenPos, string trigger) =>
        DevLog.Info($"[SpriteSheetAnimator] {hit.Collider?.Owner.Name} at {screenPos}: {trigger}");

    /// <summary>
    /// Shows the hand only during an active session. The texture is loaded before any style
    /// changes, so a missing image leaves the element as it was.
    /// </summary>
    public void OnPointerDown(Vector2 position)
    {
        if (gamePlayDelegate is not { isSessionActive: true } || _hand is null) return;
        if (Engine.Resources.Load<Texture>(spriteHand) is not { } texture) { DevLog.Warn("No sprite assigned!"); return; }
        SetSpritePosition(position.X, position.Y);
        _hand.Style.Width = HandSize;
        _hand.Style.Height = HandSize;
        _hand.Style.BackgroundImage = texture;
        _hand.Style.Display = DisplayStyle.Flex;
    }

    public void OnPointerMove(Vector2 position)
    {
        // Display doubles as the "hand is shown" flag: a drag whose press was refused moves
        // nothing.
        if (_hand is not null && _hand.Style.Display == DisplayStyle.Flex) SetSpritePosition(position.X, position.Y);
    }

    public void OnPointerUp()
    {
        if (gamePlayDelegate is not { isSessionActive: true } game) return;
        // The game is told at once, even when there is no hand element; only hiding the image
        // waits for the delay.
        game.OnHandRelease();
        // The local copy ties the delayed callback to the element of this release, even if
        // OnEnable looks up _hand again in the meantime.
        var hand = _hand;
        hand?.Schedule.Execute(() => hand.Style.Display = DisplayStyle.None).StartingIn(HideDelayMs);
    }

    public void SetSpritePosition(float x, float y)
    {
        if (_hand is null) return;
        _hand.Style.Position = Position.Absolute;
        // Subtracting the full size puts the image's lower right corner at the finger: a press at
        // (300, 200) gives left 236 and top 136.
        _hand.Style.Left = x - HandSize;
        _hand.Style.Top = y - HandSize;
    }
}

/// <summary>The tap mark centred on the finger while a call runs.</summary>
public sealed class UITapEffect : Component
{
    public const float MarkSize = 64;
    public const long RemoveDelayMs = 500;

    public string spriteToShow = "Images/touch_mark";
    public GamePlay? gamePlay;
    /// <summary>
    /// The mark that follows the current press; null between presses. Released marks waiting for
    /// removal are no longer referenced here.
    /// </summary>
    public Element? spriteVE;

    Element? _root;

    protected override void OnEnable() => _root = Owner.Get<DocumentHost>()?.Document?.Root;

    protected override void OnStart() => gamePlay ??= Engine.FindFirst<GamePlay>();

    protected override void OnUpdate() => TouchMarkInput.Poll(this, OnPointerDown, OnPointerMove, OnPointerUp);

    public void OnPointerDown(Vector2 position)
    {
        // Looked up again because the game object may not have existed yet when OnStart ran.
        gamePlay ??= Engine.FindFirst<GamePlay>();
        if (gamePlay is not { isSessionActive: true } || _root is null) return;
        if (Engine.Resources.Load<Texture>(spriteToShow) is not { } texture) return;
        // Each press gets its own element, so a quick second tap can show its mark while the first
        // is still waiting to be removed.
        var mark = new Element { Name = "tap-mark" };
        mark.AddClass("touch-mark");
        mark.PickingMode = PickingMode.Ignore;
        mark.Style.Width = MarkSize;
        mark.Style.Height = MarkSize;
        mark.Style.BackgroundImage = texture;
        _root.Add(mark);
        // Must be set before SetSpritePosition, which places whatever this field holds and does
        // nothing when it is null.
        spriteVE = mark;
        SetSpritePosition(position.X, position.Y);
    }

    public void OnPointerMove(Vector2 position)
    {
        if (spriteVE is not null) SetSpritePosition(position.X, position.Y);
    }

    public void OnPointerUp()
    {
        // The session is not checked here, so a mark made during a call is still removed when the
        // call ends before the finger lifts.
        if (spriteVE is not { } mark) return;
        // Clearing the field first stops later moves from dragging the released mark; the callback
        // keeps its own reference through the local.
        spriteVE = null;
        mark.Schedule.Execute(() => mark.RemoveFromParent()).StartingIn(RemoveDelayMs);
    }

    public void SetSpritePosition(float x, float y)
    {
        if (spriteVE is null) return;
        spriteVE.Style.Position = Position.Absolute;
        // Half the size centres the mark: a press at (300, 200) gives left 268 and top 168.
        spriteVE.Style.Left = x - MarkSize / 2;
        spriteVE.Style.Top = y - MarkSize / 2;
    }
}

/// <summary>The primary pointer in panel units, read from the world input: presses over the 3D scene never
/// reach the UI's own pointer events.</summary>
static class TouchMarkInput
{
    /// <summary>
    /// Called once per update by both components. Without a document on the component's owner there
    /// is no panel to convert to, so no callback runs.
    /// </summary>
    public static void Poll(Component c, Action<Vector2> down, Action<Vector2> move, Action up)
    {
        var input = WorldInput.Of(c.Engine);
        var document = c.Owner.Get<DocumentHost>()?.Document;
        if (document is null) return;
        var p = document.WindowToPanel(input.Position);
        // The press frame calls down alone, since down already places the mark; later held frames
        // call move, even if the finger is still.
        if (input.PressedThisFrame) down(p);
        else if (input.IsHeld) move(p);
        // Tested separately from the press, so a tap that starts and ends within one frame calls
        // down and then up, in that order.
        if (input.ReleasedThisFrame) up();
    }
}
