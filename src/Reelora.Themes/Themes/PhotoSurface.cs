using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes;

/// <summary>A photo surface of the theme: its object, and the side of its square photo.</summary>
public sealed record PhotoSurface(string ObjectName, SceneNode Node, float Size);
