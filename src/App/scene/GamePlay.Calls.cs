// The call button and the operations of the hang-out call that other screens reach. The energy gate stands
// here; the call itself (options sheet, call page, character, voice session) arrives with the call flow, which
// replaces the pending parts of this file.
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.Engine.Core;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    public const string CallFlowPendingLine = "[GamePlay] the hang-out call is not built yet; nothing started from ";

    public async Task OnCallButtonClicked()
    {
        var companion = CharacterManager.Instance?.GetActiveCharacterId() ?? 0;
        Logger.Instance.LogStr(LoggerEvent.connection_button_clicked, companion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (isSessionActive) { await ExitCallState(); return; }
        if (energy_points <= 0) { showLowEnergyModal(); return; }
        DevLog.Info(CallFlowPendingLine + "from_call_button");
    }

    public void InitiateCall(string entryPoint)
    {
        if (isSessionActive) return;
        if (energy_points <= 0) { showLowEnergyModal(); return; }
        DevLog.Info(CallFlowPendingLine + entryPoint);
    }

    public Task ExitCallState()
    {
        isSessionActive = false;
        waitingServerResponseForInitialCall = false;
        waitingServerResponseFromOnboardingCallPage = false;
        return Task.CompletedTask;
    }

    void Start3DVideoCall(string entryPoint) => DevLog.Info(CallFlowPendingLine + entryPoint);

    Task OnOnboardingHangupButtonClicked() => Task.CompletedTask;

    void OnMuteButtonClicked() { }
}
