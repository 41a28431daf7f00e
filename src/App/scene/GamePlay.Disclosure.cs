// The main scene's part in the AI-companion disclosure: the socket's "authenticated" starts it for flagged users.
namespace Tavu.App.MainScene;

public partial class GamePlay
{
    partial void StartDisclosureForSession() => NYDisclosureController.Of(Engine).StartForSession();
}
