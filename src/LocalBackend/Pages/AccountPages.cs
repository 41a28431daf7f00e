// The site's home page with its questions, the private-mode page the account settings link to, and stand-ins for
// the service's community and social profiles.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tavu.LocalBackend.Pages;

/// <summary>
/// The pages differ only in their text, so they sit in one table that Map turns into routes; the
/// home page is apart because it borrows the questions section from InfoPages.
/// </summary>
public static class AccountPages
{
    public const string HomePath = "/";
    public const string PrivateModePath = "/pages/private-mode";
    public const string FanChatPath = "/community/chat";
    public const string FanForumPath = "/community/forum";
    public const string InstagramPath = "/community/instagram";

    /// <summary>
    /// Title is plain text, which Html.Page encodes, while Body is finished markup that goes into
    /// the page as it is. An ampersand is therefore written bare in a title and as an entity in a
    /// body. A new row here is enough to get a new GET route.
    /// </summary>
    static readonly (string Path, string Title, string Body)[] Pages =
    [
        (PrivateModePath, "Private Mode", """
            <main>
              <h1>Private Mode</h1>
              <p>With Private Mode on, your chat history will not be read by anyone from Tavu Interactive, except for essential safety monitoring.</p>
              <h2>What still happens</h2>
              <p>Automated checks look for content that breaks the law or puts someone in danger. Your companion still remembers your talks.</p>
              <h2>Turning it off</h2>
              <p>Switch it off in Account Settings at any time.</p>
            </main>
            """),
        (FanChatPath, "Tavu community chat", """
            <main>
              <h1>Tavu community chat</h1>
              <p>Meet other Tavu users, share your favourite moments and hear about new companions first.</p>
            </main>
            """),
        (FanForumPath, "Tavu community forum", """
            <main>
              <h1>Tavu community forum</h1>
              <p>Stories, tips and feature wishes from the Tavu community.</p>
            </main>
            """),
        (InstagramPath, "@tavu.app", """
            <main>
              <h1>@tavu.app</h1>
              <p>Send us a direct message: the support team answers within 24 to 48 hours.</p>
            </main>
            """),
    ];

    public static void Map(WebApplication app)
    {
        // The shared questions bring no main element of their own, so the opening tag comes from
        // the literal before them and the closing tag from the one after. Both joins must stay for
        // the markup to balance.
        app.MapGet(HomePath, (HttpContext http) => Html.Page(http, "Tavu", """
            <main>
              <h1>Tavu</h1>
              <p>Your companion, to talk to any time: by text, by voice and face to face in 3D.</p>
            """ + InfoPages.Faq + "</main>"));
        // The loop variables are new in each round, so each handler keeps the title and body of
        // its own row.
        foreach (var (path, title, body) in Pages)
            app.MapGet(path, (HttpContext http) => Html.Page(http, title, body));
    }
}
