using System.Numerics;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes;

/// <summary>
/// A photo surface of the theme: its object, where on that object the photo's centre lies (in the
/// object's own space; its face looks along the object's -z), and the side of its square photo.
/// </summary>
public sealed record PhotoSurface(string ObjectName, SceneNode Node, float Size)
{
    public Vector3 LocalCenter { get; init; }
}
