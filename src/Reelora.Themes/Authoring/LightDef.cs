using Reelora.Engine.Core;

namespace Reelora.Themes.Authoring;

/// <summary>A light on a node. Directional lights shine along the node's forward (+z) axis.</summary>
public sealed record LightDef(string Type, Color Color, float Intensity, float Range = 10)
{
    public static LightDef Ambient(Color color, float intensity) => new("Ambient", color, intensity);

    public static LightDef Directional(Color color, float intensity) => new("Directional", color, intensity);

    public static LightDef Point(Color color, float intensity, float range) => new("Point", color, intensity, range);
}
