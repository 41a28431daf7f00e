// The chat's photo requests on the main connection.
using Tavu.App.Chat;
using Tavu.Engine.Net;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    partial void InitializePhotoRequests(SocketClient client) => PhotoGenerationService.Of(Engine).Initialize(client);
}
