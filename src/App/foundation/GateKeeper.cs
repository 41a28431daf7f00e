// Whether the signed-in user is a staff account: the stored server user id is one of the configured ids.
namespace Tavu.App.Foundation;

public static class GateKeeper
{
    public static bool isInternalUser()
    {
        var services = AppServices.Current;
        var id = services.Storage.GetString(LSKey.TavuUserID);
        if (string.IsNullOrEmpty(id)) return false;
        foreach (var internalId in services.Settings.InternalAccountIds)
            if (string.Equals(internalId, id, StringComparison.Ordinal)) return true;
        return false;
    }

    public static bool enable2DVideoScene() => isInternalUser();
}
