// The typing bar of a call: found on this object or added to it when enabled, opened by the keyboard button and
// hidden by the end of a call.
using System.Numerics;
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

    /// <summary>Whether a press (screen pixels from the bottom-left) lands on the open typing bar, whose field and
    /// send button are no buttons and so would let it through to the character.</summary>
    bool IsOverOpenTypingBar(Vector2 screenPos) =>
        keyboardInputController is { isKeyboardOpen: true, keyboardInputContainer: { } bar }
        && UIHitDetection.IsScreenPositionOverUIElement(screenPos, bar, Document);

    partial void OpenKeyboard() => keyboardInputController?.OpenKeyboard();

    // The end of a call takes care of the microphone and the camera itself.
    partial void CloseKeyboard() => keyboardInputController?.CloseKeyboard(leavingCall: true);
}
