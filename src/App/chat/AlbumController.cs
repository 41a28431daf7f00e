// The root of the album stack as the main screen opens it: the thread it shows. The album's grid and paging
// arrive with the chat's media screens, which replace this body.
using TavuUI;

namespace Tavu.App.Chat;

public class AlbumController : BlurredBackgroundViewController
{
    public AlbumController(string threadId)
    {
        ThreadId = threadId;
        Title = "Album";
    }

    public string ThreadId { get; }
}
