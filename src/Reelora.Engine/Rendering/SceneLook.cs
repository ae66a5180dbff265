using Reelora.Engine.Core;

namespace Reelora.Engine.Rendering;

/// <summary>
/// Scene-wide light and atmosphere for the lit shader, set by theme content (registered as
/// "SceneLook"). The first enabled one on an active object counts. Every default leaves the scene as
/// it looks without one: flat ambient, no fill, rim or fog, the camera's plain background.
/// </summary>
public sealed class SceneLook : Component
{
    /// <summary>Colour at the top of the picture, fading to the camera's background colour at the bottom; alpha 0: no gradient.</summary>
    public Color SkyTop { get; set; } = Color.Clear;

    /// <summary>Tints the ambient light on surfaces facing up (the sky half of a hemisphere ambient).</summary>
    public Color SkyColor { get; set; } = Color.White;

    /// <summary>Tints the ambient light on surfaces facing down (light bounced off the ground).</summary>
    public Color GroundColor { get; set; } = Color.White;

    /// <summary>A fill light mirrored from the key (the first directional light) across the view, usually cool.</summary>
    public Color FillColor { get; set; } = new(0.62f, 0.72f, 1f);

    /// <summary>The fill's intensity; 0: none.</summary>
    public float FillStrength { get; set; }

    /// <summary>Light on the edges that face away from the camera.</summary>
    public Color RimColor { get; set; } = Color.White;

    /// <summary>The rim's intensity; 0: none.</summary>
    public float RimStrength { get; set; }

    /// <summary>The colour distant surfaces fade to; alpha 0: the camera's background colour (the sky at the horizon).</summary>
    public Color FogColor { get; set; } = Color.Clear;

    /// <summary>Exponential fog per scene unit (a surface d units away keeps e^(-d x density) of its own colour); 0: none.</summary>
    public float FogDensity { get; set; }

    /// <summary>Scales the light before the tone map.</summary>
    public float Exposure { get; set; } = 1f;

    public bool Enabled { get; set; } = true;

    public static SceneLook? Find(Scene scene)
    {
        foreach (var look in scene.ComponentsOfType<SceneLook>())
        {
            if (look.Enabled && !look.IsDestroyed && look.GameObject.ActiveInHierarchy)
            {
                return look;
            }
        }

        return null;
    }
}
