using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Assets;
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace Tavu.App.Tests.Foundation;

/// <summary>An app whose asset delivery reads from an in-memory source, with its analytics told apart by a
/// fresh auth id (session ids repeat between apps on test clocks).</summary>
sealed class AssetRig : IDisposable
{
    public AssetRig(BackendFixture backend)
    {
        Backend = backend;
        App = new AppHarness(backend.BaseUrl);
        Delivery = AssetDelivery.Install(App.Engine, new AssetDelivery(App.Engine, Source, Path.Combine(App.DataDir, "asset-cache")));
        Tag = "t-" + Guid.NewGuid().ToString("N");
        App.Services.Logger.Init(Tag, "1");
    }

    public BackendFixture Backend { get; }
    public AppHarness App { get; }
    public FakeAssetSource Source { get; } = new();
    public AssetDelivery Delivery { get; }
    public string Tag { get; }
    public EngineRuntime Engine => App.Engine;

    public UIDocument Document(float order, string name)
    {
        var doc = new UIDocument(null, name) { SortingOrder = order };
        new SceneObject(Engine, name).AddComponent<DocumentHost>().SetDocument(doc);
        return doc;
    }

    public List<AnalyticsRow> Rows() => Backend.Analytics().Where(r => r.AuthId == Tag).ToList();

    /// <summary>The records of this app once the awaited events (a name once per expected record) and a
    /// marker sent after them arrived. Records may arrive in any order.</summary>
    public List<AnalyticsRow> SettledRows(params string[] awaited)
    {
        App.RunUntil(() => awaited.GroupBy(e => e).All(g => Rows().Count(r => r.EventName == g.Key) >= g.Count()));
        var marker = "m-" + Guid.NewGuid().ToString("N");
        App.Services.Logger.LogStr(LoggerEvent.error_message, marker);
        App.RunUntil(() => Rows().Any(r => r.Payload.Contains(marker)));
        return Rows().Where(r => r.EventName != "error_message").ToList();
    }

    public void Dispose() => App.Dispose();
}
