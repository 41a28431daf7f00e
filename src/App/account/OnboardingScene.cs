// Scene "Onboarding": the questionnaire a new account answers once, right after its sign-up.
using Tavu.Engine.Core;

namespace Tavu.App.Account;

public sealed class OnboardingScene : Scene
{
    protected override void Build() =>
        AccountDocuments.Build<OnboardingSceneController>(Engine, nameof(OnboardingSceneController),
            (owner, c) => c.uIDocument = AccountDocuments.Create(owner, "OnboardingDocument", "UI/Account/Onboarding"));
}
