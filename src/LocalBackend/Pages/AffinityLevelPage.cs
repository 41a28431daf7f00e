// The feature page of the affinity levels ({base}/features/affinity-level): what the four levels are, the score
// each needs and what it opens. A literal route, so it is matched before the other feature pages.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tavu.LocalBackend.Pages;

public static class AffinityLevelPage
{
    public const string Path = InfoPages.FeaturesPath + "affinity-level";

    public static void Map(WebApplication app) =>
        app.MapGet(Path, (HttpContext http) => Html.Page(http, "Affinity Levels", """
            <main data-feature="affinity-level">
              <h1>Affinity Levels</h1>
              <p>Every message, like and call brings you and your companion closer. Your affinity grows with them, and each level opens more to share.</p>
              <h2>Crush</h2><p>From the start: text chat, moments and 3D video chat.</p>
              <h2>Date</h2><p>At 200 affinity: exclusive photos and skinship.</p>
              <h2>Relationship</h2><p>At 500 affinity: roleplays, and writing your own.</p>
              <h2>Married</h2><p>At 6000 affinity: the closest bond of all.</p>
            </main>
            """));
}
