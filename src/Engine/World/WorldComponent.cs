// World: the base of world content on scene objects (renderers, colliders, cameras, lights, post volumes). Each
// is listed by its engine's world scene only while it is enabled on an active object, so deactivating, disabling
// or destroying takes it out of drawing and ray casts, and reactivating puts it back.
using Tavu.Engine.Core;

namespace Tavu.Engine.World;

public abstract class WorldComponent : Component
{
    Transform? _transform;

    /// <summary>The transform of the object this is on.</summary>
    public Transform Transform
    {
        get
        {
            if (!Alive(_transform) || _transform!.Owner != Owner) _transform = Owner.Transform;
            return _transform;
        }
    }

    /// <summary>The world scene this registers with: its engine's.</summary>
    public WorldScene Scene => WorldSystem.Of(Engine).Scene;

    protected override void OnEnable() => Scene.Register(this);
    protected override void OnDisable() => Scene.Unregister(this);
}
