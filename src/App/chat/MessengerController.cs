// The scene's chat as the main scene reaches it: which thread is open, its messages, the typing line's text,
// and what the opening sends. The chat screen itself (slides, list, composer, header) arrives with the chat
// thread and replaces this component's body; until then the chat has no pixels.
using Tavu.App.Features;
using Tavu.App.MainScene;
using Tavu.Engine.Core;

namespace Tavu.App.Chat;

public partial class MessengerController : Component, IMessageDataObservable
{
    public GamePlay? gamePlay;
    /// <summary>Kept for the chat's feature gates; not read here.</summary>
    public LevelManager? levelManager;

    MessageDataService? _store;

    public MessageDataService Store => _store ??= new MessageDataService(this);
    public bool IsShown { get; private set; }
    public string? ThreadId { get; private set; }
    public ThemeConfig? Theme { get; private set; }
    /// <summary>The typing line's text while it shows, else null.</summary>
    public string? ActivityText { get; private set; }

    /// <summary>Opens the thread, loads its newest page, clears the chat badge, then sends the user's message and
    /// the companion's opener when given.</summary>
    public async Task ShowMessengerScreen(string threadId, string? userMessage = null, string? tavuMessage = null,
        string? entryPoint = null, string? context = null, ThemeConfig? theme = null)
    {
        IsShown = true;
        ThreadId = threadId;
        Theme = theme;
        await Store.StartSubscriptionForThread(threadId);
        gamePlay?.SetMessengerUnreadBadge(0);
        if (!string.IsNullOrEmpty(userMessage)) gamePlay?.SendUserMessage(threadId, userMessage, entryPoint, context, null);
        if (!string.IsNullOrEmpty(tavuMessage)) gamePlay?.SendTavuMessage(threadId, tavuMessage);
    }

    public void HideMessengerScreen()
    {
        if (!IsShown) return;
        IsShown = false;
        ActivityText = null;
        gamePlay?.OnMessengerTabClosed();
    }

    public void onReceiveTavuMessage(Message message)
    {
        Store.AddMessage(message);
        ActivityText = null;
    }

    public void showActivityIndicator(string? message)
    {
        var text = (message ?? "").TrimEnd('.');
        ActivityText = text.Length == 0 ? "Typing" : text;
    }

    public void OnMessagesUpdate(UpdateReason reason) { }
}
