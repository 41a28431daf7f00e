// The layers of the settings loader for its tests: a settings file in a folder of the test's own, and
// environment entries.
namespace Tavu.Tests.Shared;

public abstract class SettingsLayers : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tavu-settings-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    protected string Json(string text)
    {
        var p = Path.Combine(_dir, "appsettings.json");
        File.WriteAllText(p, text);
        return p;
    }

    protected static KeyValuePair<string, string?> Env(string k, string v) => new(k, v);
}
