// Scene "Login": the launch screen with its video background and the two ways in.
using Tavu.Engine.Core;

namespace Tavu.App.Account;

public sealed class LoginScene : Scene
{
    protected override void Build() =>
        AccountDocuments.Build<LoginController>(Engine, nameof(LoginController),
            (owner, c) => c.uiDocument = AccountDocuments.Create(owner, "LoginDocument", "UI/Account/Login"));
}
