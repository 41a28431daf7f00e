// The launch screen's controller: the e-mail button leads to the e-mail forms; the other button does nothing.
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Account;

/// <summary>
/// Two lifetimes run side by side here. The button handlers are bound in OnEnable and removed in
/// OnDisable, while the video background is created in OnStart and kept until OnDestroy, so
/// disabling the component does not tear it down. Without a document nothing is queried, bound,
/// created or logged.
/// </summary>
public sealed class LoginController : Component
{
    public UIDocument? uiDocument;
    VideoPlayer? videoPlayer;
    RenderTexture? renderTexture;
    Button? loginWithGoogleButton;
    Button? loginWithEmail;

    protected override void OnEnable()
    {
        if (uiDocument is null) return;
        loginWithEmail = uiDocument.Root.Q<Button>("loginWithEmail");
        loginWithGoogleButton = uiDocument.Root.Q<Button>("loginWithGoogleButton");
        // Each handler added here needs its counterpart in OnDisable, or enabling the component
        // again would make one click run it twice.
        if (loginWithEmail is not null) loginWithEmail.Clicked += OnLoginWithEmailClicked;
        if (loginWithGoogleButton is not null) loginWithGoogleButton.Clicked += OnLoginWithGoogleButton;
    }

    protected override void OnStart()
    {
        if (uiDocument is null) return;
        (videoPlayer, renderTexture) = TavuUIComponentHelper.SetupVideoBackground(Owner, AccountDocuments.ScreenRoot(uiDocument),
            AccountDocuments.LaunchImage, AccountDocuments.LaunchVideo);
        // Reached only with a document, so the impression is not logged for a screen that has
        // nothing to show.
        Logger.Instance.LogStr(LoggerEvent.login_page_impression, null);
    }

    protected override void OnDisable()
    {
        if (loginWithEmail is not null) loginWithEmail.Clicked -= OnLoginWithEmailClicked;
        if (loginWithGoogleButton is not null) loginWithGoogleButton.Clicked -= OnLoginWithGoogleButton;
    }

    protected override void OnDestroy()
    {
        TavuUIComponentHelper.CleanupVideoBackground(videoPlayer, renderTexture);
        videoPlayer = null;
        renderTexture = null;
    }

    void OnLoginWithEmailClicked() => Engine.LoadScene(SceneNames.EmailLoginScene).Forget("load EmailLoginScene");

    void OnLoginWithGoogleButton() { }
}
