using System.Numerics;

namespace Reelora.Themes.Themes;

/// <summary>Where a photo shows in world coordinates: its centre, the way its face looks, and its size.</summary>
public sealed record PhotoSurface(string ObjectName, Vector3 Center, Vector3 Facing, float Size);
