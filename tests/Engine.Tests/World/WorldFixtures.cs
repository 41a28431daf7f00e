using System.Numerics;
using Tavu.Engine.World;

namespace Tavu.Engine.Tests.World;

/// <summary>New objects with a pose, for set-ups that used to build bare transforms.</summary>
static class Obj
{
    public static Transform Make(string name, Vector3? position = null, Quaternion? rotation = null, Vector3? scale = null, Transform? parent = null)
    {
        var t = Transform.Create(name, parent);
        if (position is { } p) t.LocalPosition = p;
        if (rotation is { } r) t.LocalRotation = r;
        if (scale is { } s) t.LocalScale = s;
        return t;
    }
}
