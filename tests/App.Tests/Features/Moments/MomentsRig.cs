using System.Net.Http.Json;
using System.Text.Json;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;

namespace Tavu.App.Tests.Features.Moments;

static class MomentsRig
{
    /// <summary>The ids of the companions the backend lists, in its order.</summary>
    public static List<long> CompanionIds(string baseUrl) => Task.Run(async () =>
    {
        using var http = new HttpClient();
        var list = await http.GetFromJsonAsync<JsonElement>(baseUrl + "/api/tavus");
        return list.EnumerateArray().Select(c => long.Parse(c.GetProperty("id").ToString())).ToList();
    }).GetAwaiter().GetResult();

    public static AppHarness SignedIn(string baseUrl, long companion = 7)
    {
        var app = new AppHarness(baseUrl);
        app.SignUpNew("moments");
        app.Storage.SetLong(LSKey.SelectedCharacterID, companion);
        return app;
    }

    public static string Page(int cursor, bool hasMore, params int[] ids) => JsonSerializer.Serialize(new
    {
        cursor,
        has_more = hasMore,
        items = ids.Select(id => new { id, caption = "c" + id, type = "single_photo", media_urls = new[] { "https://example.test/" + id + ".png" } }),
    });
}
