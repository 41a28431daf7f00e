// Platform: the phone's soft keyboard and vibration on the desktop. The physical keyboard covers nothing, and
// vibration becomes a developer-log line tests can count.
using Tavu.Engine.Core;

namespace Tavu.Engine.Platform;

public interface IKeyboardHeight
{
    /// <summary>The soft keyboard's height in physical pixels; never throws.</summary>
    int GetHeight();
}

public sealed class DesktopKeyboard : IKeyboardHeight
{
    public int GetHeight() => 0;
}

public sealed class Vibration
{
    public const string LogLine = "[Vibration] vibrate";

    public int Count { get; private set; }

    public void Vibrate()
    {
        Count++;
        DevLog.Info(LogLine);
    }
}
