/*
 * Checks the two paged reads of a chat thread: its messages and the album of the companion's
 * pictures. Both tests write rows straight into the server's ChatStore and read them back over
 * HTTP as the thread's owner, passing the cursor of one page to get the next older one. A thread
 * id is the user id, a dot and the companion's number, so a freshly signed-up user starts with a
 * thread of their own.
 */
using System.Net;

namespace Tavu.LocalBackend.Tests;

public class PagingTests : IClassFixture<BackendFixture>
{
    readonly TestBackend _b;
    public PagingTests(BackendFixture f) => _b = f.B;

    [Fact]
    public async Task Cursor_paging_walks_250_messages_newest_page_first_each_page_oldest_first()
    {
        var u = await _b.SignUpAsync();
        // Taken from the running server's services, so the rows added here are the ones the HTTP
        // endpoints read.
        var chat = (Api.ChatStore)_b.Server.Services.GetService(typeof(Api.ChatStore))!;
        var thread = $"{u.UserId}.3";
        for (var i = 0; i < 250; i++)
            chat.Add(thread, u.UserId, i % 3 == 0 ? "human" : "bot", $"m{i:D3}");
        // A row in the same user's other thread. It was added last, so it would lead the first
        // page if the query didn't filter by thread.
        chat.Add($"{u.UserId}.2", u.UserId, "bot", "other thread");

        var pages = new List<List<Message>>();
        // Zero asks for the newest page; later values are the cursor the server returned.
        var cursor = 0;
        while (true)
        {
            var r = await _b.GetAsync($"/api/tavu_app/messenger/messages?thread_id={thread}&cursor={cursor}", u.IdToken);
            Assert.Equal(HttpStatusCode.OK, r.Status);
            var page = AppJson.Read<MessageApiResponse>(r.Text);
            pages.Add(page.Messages);
            if (!page.HasMore) break;
            // Stops a server that keeps answering HasMore from looping the test for ever.
            Assert.True(pages.Count < 20, "paging does not end");
            cursor = page.Cursor;
        }

        // Only the last page may be short.
        Assert.All(pages.SkipLast(1), p => Assert.Equal(Api.ChatStore.PageSize, p.Count));
        // Prepending each older page in front, as the chat's store does, gives the whole thread in order.
        var all = new List<Message>();
        foreach (var p in pages) all.InsertRange(0, p);
        // The contents m000 to m249 must appear in exactly this order, which catches a row skipped
        // or repeated at a page edge as well as a wrong order inside a page.
        Assert.Equal(Enumerable.Range(0, 250).Select(i => $"m{i:D3}"), all.Select(m => m.Content));
        Assert.Equal(250, all.Select(m => m.Mid).Distinct().Count());
        Assert.All(all, m => Assert.Equal(thread, m.ThreadId));
        // A run of one sender ends where the next message comes from the other side (across page edges too).
        for (var i = 0; i < all.Count; i++)
            Assert.Equal(i == all.Count - 1 || all[i + 1].SenderType != all[i].SenderType, all[i].IsLastMessageInGroup);

        // A cursor at the oldest message gives an empty page without more.
        var empty = AppJson.Read<MessageApiResponse>((await _b.GetAsync($"/api/tavu_app/messenger/messages?thread_id={thread}&cursor=1", u.IdToken)).Text);
        Assert.Empty(empty.Messages);
        Assert.False(empty.HasMore);
    }

    [Fact]
    public async Task The_album_pages_the_companions_pictures_newest_first()
    {
        var u = await _b.SignUpAsync();
        var chat = (Api.ChatStore)_b.Server.Services.GetService(typeof(Api.ChatStore))!;
        var thread = $"{u.UserId}.1";
        // Adds p0 to p14. The picture's address sits in the JSON of the last argument, and the
        // text is empty.
        for (var i = 0; i < 15; i++) chat.Add(thread, u.UserId, "bot", "", "image", $"{{\"image_url\":\"http://127.0.0.1:1/p{i}.png\"}}");
        chat.Add(thread, u.UserId, "human", "", "image", "{\"image_url\":\"http://127.0.0.1:1/mine.png\"}");
        // Neither the user's own picture nor a row whose details aren't JSON may appear. Both are
        // newer than p14, so counting either would displace it from the first place.
        chat.Add(thread, u.UserId, "bot", "", "image", "not json");

        var first = AppJson.Read<AlbumPageResponseData>((await _b.GetAsync($"/api/tavu_app/album/media?thread_id={thread}&limit=12", u.IdToken)).Text);
        Assert.Equal(12, first.Items.Count);
        Assert.True(first.HasMore);
        Assert.Equal("http://127.0.0.1:1/p14.png", first.Items[0].MediaUrls[0]);
        // The first page took 12 of the 15 pictures, p14 down to p3, so its cursor must lead to
        // the three that remain.
        var second = AppJson.Read<AlbumPageResponseData>((await _b.GetAsync($"/api/tavu_app/album/media?thread_id={thread}&limit=12&cursor={first.NextCursor}", u.IdToken)).Text);
        Assert.Equal(["http://127.0.0.1:1/p2.png", "http://127.0.0.1:1/p1.png", "http://127.0.0.1:1/p0.png"], second.Items.Select(i => i.MediaUrls[0]));
        Assert.False(second.HasMore);
    }
}
