using Reelora.Engine.Core;

namespace Reelora.Engine.Rendering;

/// <summary>A light: directional lights shine along their object's forward axis.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in scene units.</summary>
    public float Range { get; set; } = 10f;

    public bool Enabled { get; set; } = true;
}
