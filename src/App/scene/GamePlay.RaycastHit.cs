// The main scene controller's event for a touch on the 3D character that means an animation trigger: the
// tap classifier raises it, the character's trigger controller plays the trigger.
using System.Numerics;
using Tavu.Engine.World;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    /// <summary>A hit on a touch collider, the screen position (pixels from the bottom-left) and the trigger.</summary>
    public delegate void RaycastHitEvent(RaycastHit hit, Vector2 screenPos, string triggerName);

    public event RaycastHitEvent? OnRaycastHit;

    /// <summary>Raises <see cref="OnRaycastHit"/> for every listener.</summary>
    public void RaiseRaycastHit(RaycastHit hit, Vector2 screenPos, string triggerName) => OnRaycastHit?.Invoke(hit, screenPos, triggerName);
}
