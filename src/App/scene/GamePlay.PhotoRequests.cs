// The chat's photo requests on the main connection, and the server's modal, which also ends pending photo
// requests when it reports a refused or failed photo.
using Tavu.App.Chat;
using Tavu.App.Foundation;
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

    public static void ShowModal(ShowModalEventData data)
    {
        if (ModalPresenter.Instance is not { } modal) return;
        modal.Show(data.title ?? "", data.body ?? "",
            string.IsNullOrEmpty(data.primary_button_text) ? null : data.primary_button_text, () => OnButton(data.primary_button_id),
            string.IsNullOrEmpty(data.secondary_button_text) ? null : data.secondary_button_text, () => OnButton(data.secondary_button_id));
    }

    static void OnButton(string? buttonId)
    {
        if (string.Equals(buttonId, SuicidalSupportButtonId, StringComparison.Ordinal)
            && AppServices.Of(Tavu.Engine.Core.EngineRuntime.Current)?.Settings.HelplinePageUrl is { Length: > 0 } url)
            WebPresenter.OpenUrl(url);
        ModalPresenter.Instance?.Dismiss();
    }
}

public partial class GamePlay
{
    partial void InitializePhotoRequests(SocketClient client) => PhotoGenerationService.Of(Engine).Initialize(client);

    partial void OnShowModal(SocketEvent e)
    {
        if (e.Count == 0) return;
        if (ReadOrWarn<ShowModalEventData>(e) is not { } data) return;
        PhotoGenerationService.Of(Engine).HandleModal(data.modal_type);
        QuickCommunication.ShowModal(data);
    }
}
