// The typing bar of a call: found on this object or added to it when enabled, opened by the keyboard button and
// hidden by the end of a call.
using Tavu.Engine.UI;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    public KeyboardInputController? keyboardInputController;

    partial void CreateKeyboardInputController(Element root)
    {
        keyboardInputController = Owner.Get<KeyboardInputController>() ?? Owner.AddComponent<KeyboardInputController>();
        keyboardInputController.Initialize(root, this);
    }

    partial void OpenKeyboard() => keyboardInputController?.OpenKeyboard();

    // The end of a call takes care of the microphone and the camera itself.
    partial void CloseKeyboard() => keyboardInputController?.CloseKeyboard(leavingCall: true);
}
