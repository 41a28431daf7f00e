// The typing bar over the scene during a call: a close button, a one-line field and a send button at the bottom
// of the main screen. Each sent line goes out as a spoken turn and shows as the caption; while the bar is open
// the microphone is muted and the camera shows the whole body. The bar follows the soft keyboard every frame
// and keeps the caption above itself.
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.MainScene;

public sealed class KeyboardInputController : Component
{
    public const string Layout = "UI/KeyboardInput";
    public const string StyleSheetPath = "UI/KeyboardInput";
    public const string ContainerName = "keyboard-input-container";
    public const string CloseButtonName = "keyboard-close-button";
    public const string InputFieldName = "keyboard-input-field";
    public const string SendButtonName = "keyboard-send-button";
    public const string Placeholder = "Message...";
    /// <summary>On the main screen while the bar is open: the bar takes the place of the bottom bar, as the soft
    /// keyboard covers it on a phone.</summary>
    public const string KeyboardOpenClass = "keyboard-open";

    public Element? rootElement;
    public Element? keyboardInputContainer;
    public TextField? inputField;
    public Button? closeButton;
    public Element? sendButton;
    /// <summary>The height of the last keyboard area read, in pixels.</summary>
    public float lastKeyboardArea;
    public Element? displayTextContainer;
    public float originalDisplayTextMarginBottom;
    public bool hasStoredOriginalMargin;
    public GamePlay? gamePlay;
    public bool isKeyboardOpen;
    public bool isClosingKeyboard;

    /// <summary>The microphone's state when the bar opened; closing gives it back.</summary>
    bool _mutedBeforeOpen;

    EventCallback<GeometryChangedEvent>? _onCaptionGeometry;

    /// <summary>The soft keyboard's height in pixels; the platform's unless a test sets its own.</summary>
    public Func<int>? KeyboardHeightSource { get; set; }

    /// <summary>Builds the bar on the main screen's root (again on every enabling: the old bar goes first).</summary>
    public void Initialize(Element root, GamePlay gamePlayInstance)
    {
        keyboardInputContainer?.RemoveFromParent();
        rootElement = root;
        gamePlay = gamePlayInstance;
        isKeyboardOpen = false;
        isClosingKeyboard = false;
        lastKeyboardArea = 0;

        var resources = Engine.Resources;
        var layout = resources.HasLoader<LayoutDocument>() ? resources.Load<LayoutDocument>(Layout) : null;
        var container = layout?.Instantiate().Q(ContainerName);
        if (container is null)
        {
            DevLog.Error($"[KeyboardInputController] the layout '{Layout}' has no '{ContainerName}'; no typing bar");
            keyboardInputContainer = null;
            return;
        }
        container.RemoveFromParent();
        if (resources.HasLoader<StyleSheet>() && resources.Load<StyleSheet>(StyleSheetPath) is { } sheet) container.StyleSheets.Add(sheet);
        TavuUIComponentHelper.ApplyHeaderGradient(container, GradientMode.BottomToTop);
        keyboardInputContainer = container;
        closeButton = container.Q<Button>(CloseButtonName);
        inputField = container.Q<TextField>(InputFieldName);
        sendButton = container.Q(SendButtonName);
        if (inputField is not null)
        {
            inputField.Multiline = false;
            inputField.PlaceholderText = Placeholder;
        }
        // Under the call page, the dialog and the toasts, over the main screen.
        var screen = root.Q("main-screen");
        if (screen?.Parent == root) root.Insert(root.IndexOf(screen) + 1, container);
        else root.Add(container);

        // Enabled again: the caption keeps one listener, and the margin stored first stays the one given back.
        if (_onCaptionGeometry is not null) displayTextContainer?.UnregisterCallback(_onCaptionGeometry);
        _onCaptionGeometry ??= _ => StoreOriginalMargin();
        var caption = root.Q("display-text-container");
        if (caption != displayTextContainer) hasStoredOriginalMargin = false;
        displayTextContainer = caption;
        displayTextContainer?.RegisterCallback(_onCaptionGeometry);
        if (closeButton is not null) closeButton.Clicked += () => CloseKeyboard();
        sendButton?.RegisterCallback<PointerDownEvent>(e => { e.StopPropagation(); e.PreventDefault(); }, TrickleDown.TrickleDown);
        sendButton?.RegisterCallback<PointerUpEvent>(e =>
        {
            e.StopPropagation();
            e.PreventDefault();
            SendMessage();
        });
        inputField?.RegisterCallback<FocusOutEvent>(OnFieldFocusOut, TrickleDown.TrickleDown);
    }

    void StoreOriginalMargin()
    {
        if (hasStoredOriginalMargin || displayTextContainer is null) return;
        var margin = displayTextContainer.ResolvedStyle.MarginBottom;
        originalDisplayTextMarginBottom = float.IsNaN(margin) ? 0 : margin;
        hasStoredOriginalMargin = true;
    }

    // The field keeps the focus while the bar is open. The immediate stop keeps the field's own focus-out
    // handling from running, so it still looks focused.
    void OnFieldFocusOut(FocusOutEvent e)
    {
        if (!isKeyboardOpen || isClosingKeyboard) return;
        e.StopImmediatePropagation();
        e.PreventDefault();
        inputField?.Schedule.Execute(() =>
        {
            if (isKeyboardOpen && !isClosingKeyboard) inputField?.Focus();
        });
    }

    public void OpenKeyboard()
    {
        if (isKeyboardOpen) return;
        isKeyboardOpen = true;
        if (keyboardInputContainer is not null) keyboardInputContainer.Style.Display = DisplayStyle.Flex;
        rootElement?.Q("main-screen")?.AddClass(KeyboardOpenClass);
        if (inputField is not null)
        {
            inputField.Value = "";
            inputField.Focus();
        }
        _mutedBeforeOpen = gamePlay?.isMuted ?? false;
        gamePlay?.SetMicrophoneMuted(true);
        gamePlay?.SwitchToFullBody();
    }

    /// <summary>Hides the bar. Closed by the user, it gives the microphone back as it was and returns to the
    /// half-body camera; closed by the end of a call (<paramref name="leavingCall"/>), it leaves the microphone
    /// and the camera to the call's end.</summary>
    public void CloseKeyboard(bool leavingCall = false)
    {
        if (!isKeyboardOpen) return;
        isKeyboardOpen = false;
        isClosingKeyboard = true;
        if (keyboardInputContainer is not null) keyboardInputContainer.Style.Display = DisplayStyle.None;
        rootElement?.Q("main-screen")?.RemoveClass(KeyboardOpenClass);
        inputField?.Blur();
        isClosingKeyboard = false;
        if (inputField is not null) inputField.Value = "";

        if (keyboardInputContainer is not null) keyboardInputContainer.Style.Bottom = 0;
        if (displayTextContainer is not null) displayTextContainer.Style.MarginBottom = hasStoredOriginalMargin ? originalDisplayTextMarginBottom : 0;
        // The next opening reads the keyboard afresh, so a keyboard of the same height still lifts the bar.
        lastKeyboardArea = 0;

        if (leavingCall) return;
        gamePlay?.SetMicrophoneMuted(_mutedBeforeOpen);
        gamePlay?.SwitchToHalfBody();
    }

    /// <summary>Sends the field's text as a spoken turn and shows it as the caption; blanks send nothing.</summary>
    public void SendMessage()
    {
        var text = inputField?.Value?.Trim();
        if (string.IsNullOrEmpty(text)) return;
        gamePlay?.io?.Emit("message", new MessageEventPayload
        {
            message = text,
            client_mid = GamePlay.GenerateClientMid(),
            is_body_interaction = false,
            body_part_name = null,
            action = null,
        });
        gamePlay?.SetDisplayText(text);
        if (inputField is not null)
        {
            inputField.Value = "";
            inputField.Focus();
        }
    }

    /// <summary>The soft keyboard's height in pixels (0 on the desktop, whose keyboard covers nothing).</summary>
    public int GetKeyboardHeightAndroid() =>
        KeyboardHeightSource?.Invoke() ?? AppServices.Of(Engine)?.Platform?.Keyboard.GetHeight() ?? 0;

    protected override void OnUpdate()
    {
        if (!isKeyboardOpen || keyboardInputContainer is null) return;
        float h = GetKeyboardHeightAndroid();
        if (h == lastKeyboardArea) return;
        lastKeyboardArea = h;
        if (h <= 0)
        {
            keyboardInputContainer.Style.Bottom = 0;
            if (displayTextContainer is not null) displayTextContainer.Style.MarginBottom = Resolved(keyboardInputContainer.ResolvedStyle.Height);
            return;
        }
        float screen = gamePlay?.Document?.ScreenSize.Y ?? Engine.Screen.Height;
        float rootHeight = Resolved(rootElement?.ResolvedStyle.Height ?? 0);
        float units = screen > 0 ? h / screen * rootHeight : 0;
        keyboardInputContainer.Style.Bottom = units;
        if (displayTextContainer is not null) displayTextContainer.Style.MarginBottom = units;
    }

    static float Resolved(float v) => float.IsNaN(v) ? 0 : v;
}
