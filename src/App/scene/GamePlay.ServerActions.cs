// What the server puts in front of the user or makes the character do: the server's modal, which also ends the
// chat's pending photo requests when it reports a refused or failed photo, and the actions on the set-up 3D
// character.
using Tavu.App.Chat;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Net;
using TavuUI;

namespace Tavu.App.MainScene;

public sealed class ShowModalEventData
{
    public string? title { get; set; }
    public string? body { get; set; }
    public string? primary_button_text { get; set; }
    public string? secondary_button_text { get; set; }
    public string? modal_type { get; set; }
    public string? primary_button_id { get; set; }
    public string? secondary_button_id { get; set; }
}

public static class QuickCommunication
{
    public const string SuicidalSupportButtonId = "suicidal_support";

    /// <summary>The server's texts in the shared dialog (which replaces any dialog shown); a button without a
    /// label is hidden.</summary>
    public static void ShowModal(ShowModalEventData data)
    {
        if (ModalPresenter.Instance is not { } modal) return;
        modal.Show(data.title ?? "", data.body ?? "",
            string.IsNullOrEmpty(data.primary_button_text) ? null : data.primary_button_text, () => OnButton(data.primary_button_id),
            string.IsNullOrEmpty(data.secondary_button_text) ? null : data.secondary_button_text, () => OnButton(data.secondary_button_id));
    }

    /// <summary>"suicidal_support" opens the helpline directory first; every button closes the dialog.</summary>
    static void OnButton(string? buttonId)
    {
        if (string.Equals(buttonId, SuicidalSupportButtonId, StringComparison.Ordinal)) OpenHelplinePage();
        ModalPresenter.Instance?.Dismiss();
    }

    // The in-app web view shows web pages only: an address of any other kind is refused.
    static void OpenHelplinePage()
    {
        var url = AppServices.Of(EngineRuntime.Current)?.Settings.HelplinePageUrl;
        if (string.IsNullOrEmpty(url)) return;
        if (!SettingsLoader.IsAllowedHttpAddress(url, out var why))
        {
            DevLog.Warn($"[QuickCommunication] the helpline page '{url}' is not opened: {why}");
            return;
        }
        WebPresenter.OpenUrl(url);
    }
}

public partial class GamePlay
{
    /// <summary>Carries out the server's actions; exists while a character is set up.</summary>
    public ActionPerformer? actionPerformer;

    partial void OnShowModal(SocketEvent e)
    {
        if (e.Count == 0) return;
        if (ReadOrWarn<ShowModalEventData>(e) is not { } data) return;
        PhotoGenerationService.Of(Engine).HandleModal(data.modal_type);
        QuickCommunication.ShowModal(data);
    }

    partial void OnAction(SocketEvent e)
    {
        if (e.Count == 0) return;
        try
        {
            if (e.Get<ActionSocketPayload>(0, WireJson.Reader) is not { } action)
            {
                Logger.Instance.LogStr(LoggerEvent.error_parsing_character_action_payload, null);
                return;
            }
            (actionPerformer ?? throw new InvalidOperationException("no character is set up for the action")).Perform(action);
        }
        catch (Exception ex)
        {
            Logger.Instance.LogException(LoggerEvent.error_parsing_character_action_payload, ex);
        }
    }

    partial void CreateActionPerformer() => actionPerformer = new ActionPerformer(animator, character!, emoter);

    partial void ClearCharacterParts() => actionPerformer = null;
}
