using BenchmarkDotNet.Attributes;
using Tavu.App.Chat;
using Tavu.App.Foundation;
using Tavu.Engine;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.Bench;

/// <summary>One frame of the app's own chat screen scrolling through a thread: its layout documents, stylesheets
/// and row binder, on the headless host with the app's services; the frame lays out and paints the UI layer as
/// the window's frame does. The list is virtualised and binds only the rows in view, so a thread of 10 000
/// messages should cost per frame what one of 100 costs.</summary>
[MemoryDiagnoser]
public class ChatThreadBench
{
    [Params(100, 10_000)]
    public int Messages { get; set; }

    string _dir = null!;
    HeadlessHost _host = null!;
    MessengerController _chat = null!;
    float _offset;

    static Message Make(int i) => (i % 25) switch
    {
        0 => new Message { Mid = "a" + i, Content = "You and Dovran are now friends", MessageType = "admin_message", SenderType = "system", IsLastMessageInGroup = true },
        7 => new Message { Mid = "p" + i, MessageType = "image", SenderType = "bot", IsLastMessageInGroup = true,
            RenderInfo = "{\"image_url\":\"https://example.invalid/p.png\"}" },
        _ => new Message { Mid = "m" + i, Content = ListBench.Messages[i * 7 % ListBench.Messages.Length], MessageType = "text",
            SenderType = i % 3 == 1 ? "human" : "bot", IsLastMessageInGroup = i % 2 == 0 },
    };

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("tavu-bench-chat-").FullName;
        _host = new HeadlessHost(new EngineSettings { DataDir = _dir });
        EngineSetup.Install(_host.Engine, window: false);
        TavuUIToolkit.Install(_host.Engine);
        // The app's services with a backend nobody answers on: the chat's first page fails and the list is filled below.
        Run(AppServices.StartAsync(_host.Engine, new TavuSettings { BackendUrl = "http://127.0.0.1:9" }));
        var owner = new SceneObject(_host.Engine, "UI");
        _chat = owner.AddComponent<MessengerController>();
        _host.RunFrames(2);
        var opening = _chat.ShowMessengerScreen("1.1");
        for (int i = 0; i < 2000 && !opening.IsCompleted; i++) { _host.RunFrame(); Thread.Sleep(1); }
        _chat.Store.Messages = Enumerable.Range(0, Messages).Select(Make).ToList();
        _chat.OnMessagesUpdate(UpdateReason.InitialLoad);
        _host.RunSeconds(1);
        if (_chat.messageListView!.Count != Messages) throw new InvalidOperationException("the list does not hold the thread");
    }

    void Run(Task task)
    {
        for (int i = 0; i < 30_000 && !task.IsCompleted; i++) { _host.RunFrame(); Thread.Sleep(1); }
        task.GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Scrolls on by a few messages' worth (wrapping at the end) and runs a frame.</summary>
    [Benchmark]
    public int Scroll_frame()
    {
        var sv = _chat.scrollView!;
        _offset += 97;
        if (_offset > sv.MaxOffset.Y) _offset = 0;
        sv.ScrollOffset = new(0, _offset);
        _host.RunFrame();
        return _chat.messageListView!.LiveRows.Count;
    }
}
