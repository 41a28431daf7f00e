using Tavu.App.Account;
using Tavu.App.Account.Staff;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.Account.Staff;

/// <summary>The profile stack of a staff account (its server user id is a configured internal id) with the
/// shared toast, opened on the internal tools menu.</summary>
static class StaffRig
{
    public const string InternalId = "990041";

    public static ProfileRig Create(BackendFixture backend, Action<TavuSettings>? configure = null)
    {
        var rig = new ProfileRig(backend, s =>
        {
            s.InternalAccountIds = [InternalId];
            configure?.Invoke(s);
        });
        rig.Storage.SetString(LSKey.TavuUserID, InternalId);
        ToastPresenter.Initialize(rig.Doc.Root);
        return rig;
    }

    public static InternalSettingsController OpenMenu(this ProfileRig rig)
    {
        rig.Open();
        return rig.Push<InternalSettingsController>("internal-settings-row");
    }

    public static string? Toast() => ToastPresenter.Instance?.Current?.Q<Label>("toast-label")?.Text;

    /// <summary>Taps a settings row's switch.</summary>
    public static void Switch(this ProfileRig rig, string row) => rig.Tap(rig.Q<UISettingListItem>(row).Toggle!);
}
