using System.Numerics;

namespace Reelora.Engine.Rendering;

/// <summary>
/// The lights a scene pass hands the lit shader: the sum of the ambient lights, the first
/// <see cref="MaxDirectional"/> directional lights, and the <see cref="MaxPoint"/> point lights
/// nearest the camera (by distance minus reach, so a wide light far away can still win).
/// Colours are premultiplied by intensity. The arrays are reused from pass to pass.
/// </summary>
public sealed class SceneLights
{
    public const int MaxDirectional = 4;
    public const int MaxPoint = 8;

    internal readonly Light[] DirLights = new Light[MaxDirectional];
    internal readonly Light[] PointLights = new Light[MaxPoint];

    public Vector3 Ambient { get; internal set; }

    /// <summary>Whether <see cref="Ambient"/> came from the scene's lights rather than the renderer's default.</summary>
    public bool SceneAmbient { get; internal set; }

    public int DirCount { get; internal set; }

    public int PointCount { get; internal set; }

    public Vector3[] DirDirection { get; } = new Vector3[MaxDirectional];

    public Vector3[] DirColor { get; } = new Vector3[MaxDirectional];

    public Vector3[] PointPosition { get; } = new Vector3[MaxPoint];

    public Vector3[] PointColor { get; } = new Vector3[MaxPoint];

    public float[] PointRange { get; } = new float[MaxPoint];

    /// <summary>Whether a <see cref="SceneLook"/> shapes the light below (else the shader's plain path runs).</summary>
    public bool HasLook { get; internal set; }

    /// <summary>Ambient on surfaces facing straight up and straight down (both <see cref="Ambient"/> without a look).</summary>
    public Vector3 AmbientSky { get; internal set; }

    public Vector3 AmbientGround { get; internal set; }

    /// <summary>The look's fill light (zero colour: none), travelling in <see cref="FillDirection"/>.</summary>
    public Vector3 FillColor { get; internal set; }

    public Vector3 FillDirection { get; internal set; }

    public Vector3 RimColor { get; internal set; }

    /// <summary>Fog colour (authored sRGB) and density per scene unit.</summary>
    public Vector3 FogColor { get; internal set; }

    public float FogDensity { get; internal set; }

    public float Exposure { get; internal set; } = 1f;

    /// <summary>The directional lights chosen, in scene order.</summary>
    public ReadOnlySpan<Light> Directional => DirLights.AsSpan(0, DirCount);

    /// <summary>The point lights chosen, nearest first.</summary>
    public ReadOnlySpan<Light> Points => PointLights.AsSpan(0, PointCount);

    internal void Clear()
    {
        Array.Clear(DirLights);
        Array.Clear(PointLights);
        DirCount = 0;
        PointCount = 0;
        Ambient = Vector3.Zero;
        SceneAmbient = false;
        HasLook = false;
        AmbientSky = AmbientGround = FillColor = FillDirection = RimColor = FogColor = Vector3.Zero;
        FogDensity = 0f;
        Exposure = 1f;
    }
}
