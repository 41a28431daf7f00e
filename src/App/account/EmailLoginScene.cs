// Scene "EmailLoginScene": the sign-up and sign-in forms, one layout document each, one shown at a time.
using Tavu.Engine.Core;

namespace Tavu.App.Account;

public sealed class EmailLoginScene : Scene
{
    protected override void Build() =>
        AccountDocuments.Build<EmailLoginSceneController>(Engine, nameof(EmailLoginSceneController), (owner, c) =>
        {
            c.emailSignupUiDocument = AccountDocuments.Create(owner, "EmailSignupDocument", "UI/Account/EmailSignup");
            c.emailLoginUiDocument = AccountDocuments.Create(owner, "EmailLoginDocument", "UI/Account/EmailLogin");
        });
}
