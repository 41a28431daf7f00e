// The web site's other pages: features ({base}/features/{path}), help with the FAQ, the crisis-helpline
// directory, the terms, the privacy policy, the licence agreement and why the onboarding asks what it asks.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tavu.LocalBackend.Pages;

/// <summary>
/// The feature pages are built from the Features table through one route, while the other pages are
/// fixed markup, each with a route of its own. A new feature needs only a table entry; a new page
/// of the other kind needs a path and a MapGet in Map.
/// </summary>
public static class InfoPages
{
    /// <summary>
    /// The trailing slash matters: the route template here and the path in AffinityLevelPage are
    /// both made by appending the last segment directly to this constant.
    /// </summary>
    public const string FeaturesPath = "/features/";
    public const string HelpPath = "/pages/help";
    public const string HelplinePath = "/pages/helpline";
    public const string TermsPath = "/pages/terms";
    public const string PrivacyPath = "/pages/privacy";
    public const string LicensePath = "/pages/license";
    public const string DataCollectionPath = "/pages/data-collection";

    /// <summary>
    /// Both values are plain text, encoded when the page is built. Write a bare ampersand here,
    /// unlike in Faq, which is already markup and has to spell it as an entity.
    /// </summary>
    public sealed record Feature(string Title, string Text);

    /// <summary>The questions section, on the help page and on the site's home page.</summary>
    public const string Faq = """
          <h2 id="faq">Frequently asked questions</h2>
          <h3>How do I change my e-mail or password?</h3>
          <p>Open Profile, then Account Settings. A password reset link can be sent from the sign-in screen.</p>
          <h3>How do I delete my account?</h3>
          <p>Open Profile, then Account Settings, then Delete Account. Your chats and photos are removed with it.</p>
          <h3>What are credits?</h3>
          <p>Credits are spent while you talk by voice. They are shown at the top of your profile.</p>
          <h3>The app does not connect</h3>
          <p>Check your connection and start the app again. If it keeps failing, write to support from Help &amp; Support.</p>
        """;

    /// <summary>The feature pages by their path on the site.</summary>
    public static readonly IReadOnlyDictionary<string, Feature> Features = new Dictionary<string, Feature>(StringComparer.Ordinal)
    {
        ["text-chat"] = new("Text Chat", "Message your companion any time. Replies arrive as they are written, with suggestions to keep the talk going."),
        ["moments"] = new("Moments", "See what your companion has been up to: photos from their day, to like and talk about."),
        ["video-chat"] = new("3D Video Chat", "Call your companion face to face and talk out loud."),
        ["private-photos"] = new("Private Photos", "Exclusive photos your companion shares only once you have grown closer."),
        ["skinship"] = new("Skinship", "Show affection in the 3D scene and watch your companion react."),
        ["roleplay"] = new("Roleplay", "Step into a story with your companion, each of you in a role."),
        ["create-a-roleplay"] = new("Create Roleplay", "Write your own scenario: the setting, both roles and how it begins."),
        ["3d-interaction"] = new("Touch Interaction", "Tap and touch your companion in 3D; they respond to where and how."),
        ["change-scene"] = new("Change Scene", "Pick an outfit and a place for your companion's next call."),
    };

    public static void Map(WebApplication app)
    {
        // The parameter matches a single segment, so /features/a/b does not reach this handler.
        // The literal affinity-level route takes precedence over it, so a table entry under that
        // key would not be shown while that route is mapped.
        app.MapGet(FeaturesPath + "{path}", (string path, HttpContext http) =>
        {
            // The table compares keys ordinally, so "moments" finds its page while "Moments" gets
            // this 404. The answer leaves out the requested path, so no outside text enters the
            // markup.
            if (!Features.TryGetValue(path, out var f))
                return Html.Page(http, "Not found", "<main><h1>Page not found</h1><p>There is no such feature.</p></main>", status: 404);
            // For "roleplay" this gives data-feature="roleplay", the heading Roleplay and its
            // one-sentence text. The title is passed plain because Html.Page encodes it, whereas
            // the body values must be encoded here.
            return Html.Page(http, f.Title, $"""
                <main data-feature="{Html.E(path)}">
                  <h1>{Html.E(f.Title)}</h1>
                  <p>{Html.E(f.Text)}</p>
                  <p>Grow closer to your companion to unlock it.</p>
                </main>
                """);
        });

        // Faq is a fragment without a main element, so the literals on either side open and close
        // it, as on the home page. Editing the constant changes both pages at once, and its id
        // lets a link jump straight to the questions with #faq.
        app.MapGet(HelpPath, (HttpContext http) => Html.Page(http, "Tavu", """
            <main>
              <h1>Tavu</h1>
              <p>Your companion, to talk to any time.</p>
            """ + Faq + "</main>"));

        // The text is the same for every visitor: nothing is looked up by country or language. It
        // therefore names three regions' emergency numbers and sends everyone else to their local
        // number and health service. Anyone adding a number should name its region in the same
        // sentence.
        app.MapGet(HelplinePath, (HttpContext http) => Html.Page(http, "Find a helpline", """
            <main>
              <h1>You are not alone</h1>
              <p>If you are thinking about harming yourself, please reach out to someone now.</p>
              <h2>In an emergency</h2>
              <p>Call your local emergency number: 112 in the European Union, 911 in the United States and Canada, 999 in the United Kingdom.</p>
              <h2>Talk to someone</h2>
              <p>Crisis lines in most countries answer day and night, free and in confidence. Your local health service can tell you the number where you live.</p>
            </main>
            """));

        // Account deletion is described here, in Faq, in the privacy policy and in the licence
        // agreement. The wordings are separate literals, so a change to how deletion works has to
        // be carried into each of them.
        app.MapGet(TermsPath, (HttpContext http) => Html.Page(http, "Terms of Service", """
            <main>
              <h1>Terms of Service</h1>
              <p>By using Tavu you agree to these terms.</p>
              <h2>Your companion is an AI</h2>
              <p>Companions are characters written by software. What they say is not advice from a person.</p>
              <h2>Your account</h2>
              <p>You must be old enough to use the service where you live. Keep your sign-in details to yourself.</p>
              <h2>Acceptable use</h2>
              <p>Do not use the service to harm others, to break the law, or to upload content you have no right to share.</p>
              <h2>Ending</h2>
              <p>You can delete your account at any time from Account Settings.</p>
            </main>
            """));
    

        // This text makes statements about behaviour: what is kept, and that transfer and AI
        // processing rest on consent. Storing a new kind of data or changing a consent step means
        // this page has to be edited too, since nothing ties it to the code that does so.
        app.MapGet(PrivacyPath, (HttpContext http) => Html.Page(http, "Privacy Policy", """
            <main>
              <h1>Privacy Policy</h1>
              <p>This page says what Tavu keeps about you and why.</p>
              <h2>What we keep</h2>
              <p>Your e-mail address, the profile details you give during onboarding, your chats with your companion and the photos you share in them.</p>
              <h2>Transfer of your data</h2>
              <p>With your consent, your data may be stored and processed on servers outside the country where you live.</p>
              <h2>AI processing</h2>
              <p>With your consent, your messages and speech are processed by AI models so that your companion can answer you.</p>
              <h2>Your choices</h2>
              <p>You can clear your chat history or delete your account at any time from Account Settings.</p>
            </main>
            """));

        // Like the other fixed pages this is a plain raw string, not an interpolated one, so
        // braces would appear literally and a value could not be filled in without changing the
        // literal's form.
        app.MapGet(LicensePath, (HttpContext http) => Html.Page(http, "End-User License Agreement", """
            <main>
              <h1>End-User License Agreement</h1>
              <p>Tavu grants you a personal, non-transferable licence to use the app on your own devices.</p>
              <h2>What you may not do</h2>
              <p>Do not copy, resell or take apart the app, and do not use it to break the law or to harm others.</p>
              <h2>No warranty</h2>
              <p>The app is provided as it is. Companions are AI characters and may make mistakes.</p>
              <h2>Ending</h2>
              <p>The licence ends when you delete your account or stop using the app.</p>
            </main>
            """));

        // Each heading stands for one thing the onboarding asks: language, name and pronouns,
        // birthday, relationship. The list is written by hand, so a question added to or dropped
        // from the onboarding has to be matched here.
        app.MapGet(DataCollectionPath, (HttpContext http) => Html.Page(http, "Why we ask", """
            <main>
              <h1>Why we ask</h1>
              <p>Your companion uses what you tell it here to talk with you the way you like.</p>
              <h2>Language</h2>
              <p>The language your companion speaks and writes in.</p>
              <h2>Name and pronouns</h2>
              <p>How your companion calls you and speaks about you.</p>
              <h2>Birthday</h2>
              <p>Tavu is for adults only; your companion also remembers your birthday.</p>
              <h2>Relationship</h2>
              <p>The kind of bond your companion starts from. You can grow it from there.</p>
              <p>Your answers stay in your profile and are never sold.</p>
            </main>
            """));
    }
}
