using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.Engine.Physics;

/// <summary>
/// A horizontal surface at its object's world height that bodies come to rest on. With a
/// <see cref="Size"/> of zero it is unbounded; otherwise it covers that x/z extent around its object.
/// </summary>
public sealed class FloorCollider : Component
{
    public Vector2 Size { get; set; }

    public bool Covers(Vector3 point)
    {
        if (Size == Vector2.Zero)
        {
            return true;
        }

        var c = Transform.Position;
        return MathF.Abs(point.X - c.X) <= Size.X / 2f && MathF.Abs(point.Z - c.Z) <= Size.Y / 2f;
    }
}
