using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.Platform.WebViews;
using Tavu.Engine.Automation;
using Tavu.Engine.UI;
using Tavu.LocalBackend.Storage;
using Tavu.Tests.Shared;
using TavuUI;

namespace Tavu.App.Tests.Account;

/// <summary>The whole app on the headless host against the in-process backend, entered at an account scene,
/// with pages recorded by a fake web view and the launch picture in place of the video.</summary>
internal sealed class AccountRig : IDisposable
{
    public AccountRig(BackendFixture backend, Action<TavuSettings>? configure = null)
    {
        Backend = backend;
        App = new AppHarness(backend.BaseUrl, configure: configure);
        EngineSetup.Install(Engine, window: false);
        TavuUIToolkit.Install(Engine);
        // A video that cannot be prepared leaves the still picture: the same pixels on every run.
        if (Engine.GetSystem<VideoSystem>() is { } video) Engine.RemoveSystem(video);
        VideoSystem.Install(Engine, new FakeVideoFrameSource { ProbeError = "no video in these tests" });
        WebPresenter.Use(Engine, Pages);
        App.Initialize();
    }

    public BackendFixture Backend { get; }
    public AppHarness App { get; }
    public EngineRuntime Engine => App.Engine;
    public HeadlessHost Host => App.Host;
    public FakeWebViewHost Pages { get; } = new();
    public string? Scene => Engine.Scenes.ActiveName;

    public void Load(string scene)
    {
        App.Await(Engine.LoadScene(scene));
        Frames(2);
    }

    public void Frames(int n = 1) => Host.RunFrames(n);

    /// <summary>Runs frames until the scene is active (loopback replies need real time).</summary>
    public void WaitForScene(string scene) => App.RunUntil(() => Scene == scene);

    public Element Shown(string name) =>
        ScriptRunner.FindShown(Engine, name) ?? throw new Xunit.Sdk.XunitException($"no shown element named '{name}' in scene {Scene}");

    public T Shown<T>(string name) where T : Element => Assert.IsAssignableFrom<T>(Shown(name));

    public bool IsShown(string name) => ScriptRunner.FindShown(Engine, name) is not null;

    /// <summary>A press and a release at the centre of the shown element, as a finger would.</summary>
    public void Tap(string name)
    {
        var r = UiDump.ScreenRect(Shown(name))!.Value;
        Host.Tap(r.X + r.Width / 2, r.Y + r.Height / 2);
        Frames(2);
    }

    /// <summary>Taps the field and types into it through the input path.</summary>
    public void Type(string field, string text)
    {
        Tap(field);
        if (text.Length > 0) Host.Type(text);
        Frames(2);
    }

    public string Text(string name) => Shown(name) switch
    {
        Label l => l.Text,
        TextField f => f.Value,
        var e => throw new Xunit.Sdk.XunitException($"'{name}' is a {e.TypeName}"),
    };

    public List<string> OpenedPages => Pages.Opened.Select(v => v.Url).ToList();

    /// <summary>Sets which consents the backend requires of a new account.</summary>
    public void RequireConsents(params string[] keys) =>
        Backend.Backend.Services.GetRequiredService<Database>().Write(s =>
        {
            s.Exec("UPDATE consents SET required=0");
            foreach (var k in keys) s.Exec("UPDATE consents SET required=1 WHERE key=$k", ("$k", k));
        });

    /// <summary>The backend's stored profile of a user, by e-mail.</summary>
    public Dictionary<string, object?> StoredUser(string email) =>
        Backend.Backend.Services.GetRequiredService<Database>().Read(s => s.Query("SELECT * FROM users WHERE email=$e",
            r => Enumerable.Range(0, r.FieldCount).ToDictionary(r.GetName, i => r.IsDBNull(i) ? null : r.GetValue(i)), ("$e", email))).Single();

    public static List<string> Json(object? v) => JsonSerializer.Deserialize<List<string>>(v as string ?? "[]")!;

    /// <summary>Renders the screen and compares it with its committed picture.</summary>
    public void Screenshot(string name)
    {
        Assert.True(Host.Screenshot(Screenshots.PathFor(name)));
        Screenshots.Match(name, Screenshots.Raster);
    }

    public void Dispose() => App.Dispose();
}
