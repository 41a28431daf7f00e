// The messages of the chat thread on screen: loaded pages in display order (oldest first), the cursor of the
// next older page, the has-more flag, and one observer told after every change why the list changed.
// Opening another thread empties the list first, and a reply for a thread that is no longer open changes
// nothing, so one thread never shows or pages with another's messages.
using System.Globalization;
using System.Text.Json;
using Tavu.App.Foundation;

namespace Tavu.App.Chat;

public sealed class MessageDataService
{
    public const string MessagesEndpoint = "/api/tavu_app/messenger/messages";

    string? _threadId;
    readonly IMessageDataObservable _observer;
    int _cursor;

    public MessageDataService(IMessageDataObservable observer)
    {
        _observer = observer ?? throw new ArgumentNullException(nameof(observer));
    }

    /// <summary>The loaded messages, oldest first. A first page replaces the list object.</summary>
    public List<Message> Messages { get; set; } = new();

    public bool hasMore { get; set; }

    /// <summary>The thread whose messages the store holds.</summary>
    public string? ThreadId => _threadId;

    /// <summary>The cursor the next older page is asked with.</summary>
    public int Cursor => _cursor;

    /// <summary>Opens a thread: loads its newest page, then tells the observer <see cref="UpdateReason.InitialLoad"/>
    /// whether the load succeeded or not.</summary>
    public async Task StartSubscriptionForThread(string threadId)
    {
        if (!string.Equals(threadId, _threadId, StringComparison.Ordinal))
        {
            Messages.Clear();
            _cursor = 0;
            hasMore = false;
        }
        _threadId = threadId;
        await FetchMessages(0);
        _observer.OnMessagesUpdate(UpdateReason.InitialLoad);
    }

    /// <summary>Loads one page; false (and nothing changed) when the request fails, the reply cannot be read, or the
    /// thread changed while it was under way.</summary>
    public async Task<bool> FetchMessages(int cursor)
    {
        var thread = _threadId ?? "";
        var query = new Dictionary<string, string>
        {
            ["thread_id"] = thread,
            ["cursor"] = cursor.ToString(CultureInfo.InvariantCulture),
        };
        var (ok, text) = await HTTPRequest.Get(MessagesEndpoint, query);
        if (!ok || string.IsNullOrEmpty(text)) return false;
        MessageApiResponse? page;
        try { page = HTTPRequest.ParseResponse<MessageApiResponse>(text); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or JsonException) { return false; }
        if (page is null) return false;
        if (!string.Equals(thread, _threadId ?? "", StringComparison.Ordinal)) return false;
        _cursor = page.Cursor;
        var messages = page.Messages ?? new List<Message>();
        messages.RemoveAll(m => m is null);
        if (cursor == 0) Messages = messages;
        else Messages.InsertRange(0, messages);
        hasMore = page.HasMore;
        return true;
    }

    /// <summary>Loads the next older page, then tells the observer <see cref="UpdateReason.FetchPreviousMessages"/>.</summary>
    public async Task FetchPreviousMessages()
    {
        await FetchMessages(_cursor);
        _observer.OnMessagesUpdate(UpdateReason.FetchPreviousMessages);
    }

    public void AddMessage(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Messages.Add(message);
        _observer.OnMessagesUpdate(UpdateReason.NewMessage);
    }

    /// <summary>Removes the oldest message with this mid; true when one was removed.</summary>
    public bool RemoveMessageByMid(string? mid)
    {
        if (string.IsNullOrEmpty(mid)) return false;
        var index = Messages.FindIndex(m => string.Equals(m.Mid, mid, StringComparison.Ordinal));
        if (index < 0) return false;
        Messages.RemoveAt(index);
        _observer.OnMessagesUpdate(UpdateReason.NewMessage);
        return true;
    }

    /// <summary>Empties the list the screen is bound to (the same object) and stops paging until the next first page.</summary>
    public void ClearMessages()
    {
        Messages.Clear();
        _cursor = 0;
        hasMore = false;
        _observer.OnMessagesUpdate(UpdateReason.InitialLoad);
    }

    /// <summary>Kept for callers of the old interface: always a new empty list.</summary>
    public Task<List<Message>> GetMessages(string threadId) => Task.FromResult(new List<Message>());
}
