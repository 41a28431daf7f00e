// The install id: one random id for the device, kept without a user prefix, so it survives sign-outs and
// account changes and goes only with the app's data.
namespace Tavu.App.Foundation;

public static class DeviceID
{
    public const string DEVICE_ID_KEY = "DeviceUUID";

    public static string Get() => Get(AppServices.Current);

    public static string Get(AppServices services)
    {
        var store = services.Preferences;
        if (store.HasKey(DEVICE_ID_KEY) && store.GetString(DEVICE_ID_KEY, "") is { Length: > 0 } id) return id;
        id = Guid.NewGuid().ToString("D");
        store.SetString(DEVICE_ID_KEY, id);
        store.Save();
        return id;
    }
}
