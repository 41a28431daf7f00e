// Text fallback fonts: the emoji font and the user's language font group. This is the least stand-in until
// the font step is built: it loads nothing and completes at once.
namespace Tavu.App.Foundation;

public sealed class FontManager
{
    public static FontManager Instance => AppServices.Current.Fonts;

    public bool Initialized { get; private set; }

    public void Initialize() => Initialized = true;

    public Task EnsureLanguageReadyAsync(string? language) => Task.CompletedTask;
}
