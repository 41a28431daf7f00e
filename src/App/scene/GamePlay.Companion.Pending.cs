// The companion's steps that return a task, until the companion switch and character set-up are built in their
// own partial file (which replaces this one): no avatar is loaded and no character is ever held.
namespace Tavu.App.MainScene;

public partial class GamePlay
{
    Task LoadCharacterAvatar() => Task.CompletedTask;

    Task HideAndReleaseCharacter() => Task.CompletedTask;
}
