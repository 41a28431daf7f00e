/*
 * Supports the chat tests with a recording observer and with seeded data. StoreObserver logs each
 * update reason beside the message ids held at that moment, while ChatSeed finds a companion over
 * HTTP, writes messages straight into the backend's ChatStore, and builds page JSON without a
 * backend.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tavu.App.Chat;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.LocalBackend.Api;

namespace Tavu.App.Tests.Chat;

/// <summary>Records why the store changed, and what the list held each time.</summary>
public sealed class StoreObserver : IMessageDataObservable
{
    public List<UpdateReason> Reasons { get; } = new();
    public MessageDataService? Store { get; set; }
    public List<List<string>> Seen { get; } = new();

    public void OnMessagesUpdate(UpdateReason reason)
    {
        Reasons.Add(reason);
        // Copies the ids into a new list, so later store changes leave earlier entries alone. With
        // Store unset it adds an empty list, keeping Seen and Reasons the same length.
        Seen.Add(Store?.Messages.Select(m => m.Mid).ToList() ?? []);
    }
}

public static class ChatSeed
{
    /// <summary>The first companion the backend lists.</summary>
    public static string CompanionId(string baseUrl) => Task.Run(async () =>
    {
        using var http = new HttpClient();
        var list = await http.GetFromJsonAsync<JsonElement>(baseUrl + "/api/tavus");
        return list.EnumerateArray().First().GetProperty("id").ToString();
    }).GetAwaiter().GetResult();

    /// <summary>The signed-in user's thread with the first companion.</summary>
    public static string ThreadOf(AppHarness app, string baseUrl) =>
        app.Storage.GetString(LSKey.TavuUserID) + "." + CompanionId(baseUrl);

    /// <summary>
    /// Takes the user id from the part before the first dot, which must be numeric. Senders
    /// alternate from the bot: a count of 3 gives m0 bot, m1 human, m2 bot.
    /// </summary>
    public static List<ChatMessage> Add(BackendFixture backend, string threadId, int count, string messageType = "text", string renderInfo = "")
    {
        var chat = backend.Backend.Services.GetRequiredService<ChatStore>();
        var userId = long.Parse(threadId.Split('.')[0]);
        return Enumerable.Range(0, count)
            .Select(i => chat.Add(threadId, userId, i % 2 == 0 ? "bot" : "human", "m" + i, messageType, renderInfo))
            .ToList();
    }

    public static string Page(int cursor, bool hasMore, params string[] mids) => JsonSerializer.Serialize(new
    {
        cursor,
        has_more = hasMore,
        messages = mids.Select(m => new { mid = m, thread_id = "t", content = "c-" + m, sender_type = "bot", message_type = "text" }),
    });
}
