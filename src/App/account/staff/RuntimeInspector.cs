// The runtime inspector: a small panel above every screen with the frame rate and the managed memory in use,
// refreshed twice a second. It lives on a scene object of its own that survives scene loads; touches outside
// the panel pass through to what lies below.
using System.Globalization;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Account.Staff;

/// <summary>
/// Instance finds or creates the component, and OnCreate registers it. Show builds the document and
/// starts a measuring window; OnUpdate then counts frames and refreshes the labels each time the
/// window is full. Hide discards the document but keeps the component, so a later Show starts
/// afresh.
/// </summary>
public sealed class RuntimeInspector : Component
{
    public const string ObjectName = "RuntimeInspector";
    public const string OverlayObjectName = "InspectorOverlay";
    public const float SortingOrder = 10000f;
    public const string PanelSettingsPath = "Panel Settings/PanelSettings";
    public const string FallbackPanelSettingsPath = "Panel Settings/CharacterScreenPanelSetting";
    const float BytesPerMB = 1048576f;

    /// <summary>
    /// Held per thread: code on another thread does not see this instance.
    /// </summary>
    [ThreadStatic] static RuntimeInspector? _instance;

    Element? _overlay;
    UIDocument? _uiDocument;
    SceneObject? _documentObject;
    bool _isVisible;
    /// <summary>
    /// The shortest measuring window in seconds. Being above zero, it also keeps the division in
    /// OnUpdate away from zero.
    /// </summary>
    float _updateInterval = 0.5f;
    float _lastUpdateTime;
    int _frameCount;
    float _fps;
    UIText? _fpsLabel;
    UIText? _memoryLabel;

    /// <summary>The live inspector of this engine, created (hidden) on first use.</summary>
    public static RuntimeInspector Instance
    {
        get
        {
            // An instance that is destroyed or belongs to another engine is not reused. The new
            // one is not assigned here, since OnCreate does the registering.
            if (Alive(_instance) && _instance!.Engine == EngineRuntime.Current) return _instance;
            var o = new SceneObject(EngineRuntime.Current, ObjectName) { KeepAcrossSceneLoads = true };
            return o.AddComponent<RuntimeInspector>();
        }
    }

    public bool IsVisible => _isVisible;
    public Element? Overlay => _overlay;
    public UIDocument? Document => _uiDocument;
    public string FpsText => _fpsLabel?.Text ?? "";
    public string MemoryText => _memoryLabel?.Text ?? "";

    /// <summary>The bytes the app's objects occupy now; replaceable so a test can give an exact figure.</summary>
    public Func<long> MemoryBytes { get; set; } = () => GC.GetTotalMemory(false);

    protected override void OnCreate()
    {
        // A second inspector on the same engine removes its own scene object and leaves the first
        // registered. One left over from another engine, or no longer alive, is simply replaced.
        if (Alive(_instance) && _instance!.Engine == Engine && _instance != this)
        {
            Owner.Destroy();
            return;
        }
        _instance = this;
        // Set here as well as in Instance, so an inspector added to a scene object directly also
        // survives scene loads.
        Owner.KeepAcrossSceneLoads = true;
    }

    protected override void OnDestroy()
    {
        // The comparison matters for duplicates: one that destroyed itself in OnCreate must not
        // unregister the first.
        if (_instance == this) _instance = null;
    }

    public void Show()
    {
        // A repeated call changes nothing; otherwise a second document would be built and the
        // first lost from the fields Hide cleans up.
        if (_isVisible) return;
        _isVisible = true;
        BuildOverlay();
        // Starts the window at the moment of showing, so hidden time does not lower the first
        // figure. Until that window is full the labels read "--".
        _frameCount = 0;
        _lastUpdateTime = (float)Clock.RealtimeSinceStartup;
    }

    public void Hide()
    {
        if (!_isVisible) return;
        _isVisible = false;
        _overlay?.RemoveFromParent();
        _overlay = null;
        // With the labels gone, FpsText and MemoryText return "".
        _fpsLabel = _memoryLabel = null;
        // The host object may already have been destroyed by other means, so it is checked before
        // Destroy.
        if (SceneObject.Alive(_documentObject)) _documentObject!.Destroy();
        _documentObject = null;
        _uiDocument = null;
    }

    public void Toggle()
    {
        if (_isVisible) Hide();
        else Show();
    }

    void BuildOverlay()
    {
        var resources = Engine.Resources;
        PanelSettings? panelSettings = null;
        // Panel settings are optional: without a loader, or when neither path yields any, the
        // document is created with null.
        if (resources.HasLoader<PanelSettings>())
            panelSettings = resources.Load<PanelSettings>(PanelSettingsPath) ?? resources.Load<PanelSettings>(FallbackPanelSettingsPath);
        _uiDocument = new UIDocument(panelSettings, OverlayObjectName) { SortingOrder = SortingOrder };
        TavuUIToolkit.AttachStyleSheet(_uiDocument, resources);
        if (resources.Load<StyleSheet>(InternalToolsLayout.StyleSheetPath) is { } sheet) _uiDocument.Root.StyleSheets.Add(sheet);
        // The document gets a scene object of its own, so Hide can destroy it without destroying
        // the inspector.
        _documentObject = new SceneObject(Engine, OverlayObjectName, Owner);
        _documentObject.AddComponent<DocumentHost>().SetDocument(_uiDocument);

        // Only this full layer ignores the pointer; the panel inside keeps its default mode and so
        // still receives presses.
        _overlay = new Element("inspector-overlay") { PickingMode = PickingMode.Ignore };
        var panel = new Element("inspector-panel");
        panel.Add(Label("inspector-title", "Runtime Inspector", UITextStyle.CaptionBold));
        panel.Add(_fpsLabel = Label("inspector-fps", "FPS: --", UITextStyle.Body2));
        panel.Add(_memoryLabel = Label("inspector-memory", "Memory: --", UITextStyle.Body2));
        // The panel takes its presses so they never reach the screen below; it does nothing with them.
        panel.RegisterCallback<PointerDownEvent>(e => e.StopPropagation());
        panel.RegisterCallback<ClickEvent>(e => e.StopPropagation());
        _overlay.Add(panel);
        _uiDocument.Root.Add(_overlay);
    }

    static UIText Label(string name, string text, UITextStyle style) => new(text, style) { Name = name, PickingMode = PickingMode.Ignore };

    /// <summary>
    /// The figure is an average over the window, not the last frame: 30 frames in 0.5 s give 60,
    /// and one frame that takes 2 s gives 0.5. The window ends on the first frame at or past the
    /// interval, so the division uses the measured time, not the nominal one.
    /// </summary>
    protected override void OnUpdate()
    {
        if (!_isVisible) return;
        _frameCount++;
        var now = (float)Clock.RealtimeSinceStartup;
        var elapsed = now - _lastUpdateTime;
        if (elapsed < _updateInterval) return;
        _fps = _frameCount / elapsed;
        _frameCount = 0;
        _lastUpdateTime = now;
        RefreshLabels();
    }

    void RefreshLabels()
    {
        if (_fpsLabel is not null) _fpsLabel.Text = FormatFps(_fps);
        if (_memoryLabel is not null) _memoryLabel.Text = FormatMemory(MemoryBytes());
    }

    /// <summary>
    /// One decimal with a point in every culture: 59.94 gives "FPS: 59.9".
    /// </summary>
    public static string FormatFps(float fps) => string.Format(CultureInfo.InvariantCulture, "FPS: {0:F1}", fps);

    /// <summary>
    /// The float divisor keeps the fraction: 157,286,400 bytes give "Memory: 150.0 MB".
    /// </summary>
    public static string FormatMemory(long bytes) =>
        string.Format(CultureInfo.InvariantCulture, "Memory: {0:F1} MB", bytes / BytesPerMB);
}
