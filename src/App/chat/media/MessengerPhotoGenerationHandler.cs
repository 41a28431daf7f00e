// Binds the open chat's snapshot button to the photo tracker: a tap asks for a snapshot, the icon turns into a
// spinner while the thread's request is in flight, and the button is disabled meanwhile.
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace Tavu.App.Chat;

/// <summary>
/// Bind finds the elements, subscribes to the tracker and sets the button to match the thread's
/// current request. From then on the tracker's OnStarted and OnCleared events, filtered by thread
/// id, switch between ShowSpinner and ResetSpinnerUI. The tracker owns the in-flight state and this
/// class only mirrors it. Dispose ends the subscriptions and the animation.
/// </summary>
public sealed class MessengerPhotoGenerationHandler(Component host)
{
    readonly Component _host = host;
    Element? _button;
    Element? _spinner;
    Element? _icon;
    /// <summary>
    /// Doubles as the state behind IsSpinning, so it has to be null whenever no animation runs.
    /// </summary>
    Routine? _spinnerRoutine;
    string? _threadId;
    Element? _boundButton;

    /// <summary>
    /// May be called again for another thread or another root.
    /// </summary>
    public void Bind(Element root, string threadId)
    {
        _threadId = threadId;
        _button = root.Q("composer-action-snapshot");
        _spinner = root.Q("snapshot-spinner");
        _icon = root.Q("snapshot-icon");
        // Binding the same button twice must not register a second callback, or one tap would run
        // OnClicked twice. The callback reads _threadId when tapped, so it follows a later Bind to
        // another thread.
        if (_button is not null && _boundButton != _button)
        {
            _button.RegisterCallback<ClickEvent>(_ => OnClicked());
            _boundButton = _button;
        }
        var tracker = PhotoGenerationService.Of(_host.Engine);
        // Removing a handler that is not subscribed does nothing, so removing and then adding
        // leaves exactly one subscription however often Bind runs.
        tracker.OnCleared -= OnCleared;
        tracker.OnStarted -= OnStarted;
        tracker.OnCleared += OnCleared;
        tracker.OnStarted += OnStarted;
        // Brings the spinner back when a chat is opened while its request is still running.
        if (tracker.IsInFlight(threadId)) ShowSpinner();
        else ResetSpinnerUI();
    }

    /// <summary>
    /// Stays false when the root has no spinner element, even while the button is disabled.
    /// </summary>
    public bool IsSpinning => _spinnerRoutine is not null;

    void OnClicked()
    {
        if (_threadId is null) return;
        var tracker = PhotoGenerationService.Of(_host.Engine);
        if (tracker.IsInFlight(_threadId)) return;
        ShowSpinner();
        tracker.Send(_threadId, "snapshot");
    }

    void OnStarted(string threadId) { if (threadId == _threadId) ShowSpinner(); }

    void OnCleared(string threadId) { if (threadId == _threadId) ResetSpinnerUI(); }

    void ShowSpinner()
    {
        if (_icon is not null) _icon.Style.Display = DisplayStyle.None;
        if (_spinner is not null)
        {
            _spinner.Style.Display = DisplayStyle.Flex;
            // A tap and the tracker's start event can both lead here; without the stop, the
            // earlier routine would keep running with its handle lost.
            _host.StopRoutine(_spinnerRoutine);
            _spinnerRoutine = _host.StartRoutine(AnimateSpinner(_spinner));
        }
        _button?.SetEnabled(false);
    }

    void ResetSpinnerUI()
    {
        _host.StopRoutine(_spinnerRoutine);
        _spinnerRoutine = null;
        if (_spinner is not null) _spinner.Style.Display = DisplayStyle.None;
        if (_icon is not null) _icon.Style.Display = DisplayStyle.Flex;
        _button?.SetEnabled(true);
    }

    /// <summary>
    /// Turns 360 degrees per second of clock time, so a frame of 1/60 s adds -6 degrees whatever
    /// the frame rate. The loop has no end of its own and runs until StopRoutine.
    /// </summary>
    System.Collections.IEnumerator AnimateSpinner(Element spinner)
    {
        float angle = 0;
        while (true)
        {
            angle -= 360 * (float)_host.Engine.Clock.DeltaTime;
            spinner.Style.Rotate = angle;
            yield return null;
        }
    }

    /// <summary>
    /// An image that arrives with no request in flight for this thread changes nothing.
    /// </summary>
    public void OnImageReceived()
    {
        if (_threadId is null) return;
        var tracker = PhotoGenerationService.Of(_host.Engine);
        if (!tracker.IsInFlight(_threadId)) return;
        tracker.ClearInFlight(_threadId);
        ResetSpinnerUI();
    }

    /// <summary>
    /// Without unsubscribing, the tracker would keep this handler referenced and go on calling it.
    /// The request itself is not cancelled, so a later Bind can still find it in flight.
    /// </summary>
    public void Dispose()
    {
        var tracker = PhotoGenerationService.Of(_host.Engine);
        tracker.OnCleared -= OnCleared;
        tracker.OnStarted -= OnStarted;
        _host.StopRoutine(_spinnerRoutine);
        _spinnerRoutine = null;
    }
}
