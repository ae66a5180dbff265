/*
 * Resolves the uniform locations of one shader when it is constructed and uploads values to them
 * through typed `Set` overloads. The constructor looks up each name through `Loc`, and callers
 * pass the resulting location properties back to `Set`. A uniform the shader lacks has location
 * -1, which `Set` skips, so one renderer path can feed shaders that use different uniforms.
 * `LightsPass` and `PointMask` are only stored here; the caller compares and updates them.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>A loaded mesh shader and the locations of the uniforms the renderer sets.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    /// <summary>
    /// Misses are cached too: a name that resolved to -1 is not asked for again.
    /// </summary>
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public ShaderProgram(string name, Shader shader, bool lit)
    {
        Name = name;
        // Must be assigned before the first `Loc` call, which queries this shader.
        Shader = shader;
        Lit = lit;
        BaseColor = Loc("baseColor");
        Emission = Loc("emission");
        UvTransform = Loc("uvTransform");
        Ambient = Loc("ambient");
        Exposure = Loc("exposure");
        AmbientSky = Loc("ambientSky");
        AmbientGround = Loc("ambientGround");
        RimColor = Loc("rimColor");
        FogColor = Loc("fogColor");
        FogDensity = Loc("fogDensity");
        ViewPosition = Loc("viewPosition");
        Specular = Loc("specular");
        Shininess = Loc("shininess");
        DirDirection = Loc("dirDirection");
        DirColor = Loc("dirColor");
        PointPosition = Loc("pointPosition");
        PointColor = Loc("pointColor");
        PointRange = Loc("pointRange");
    }

    public string Name { get; }

    public Shader Shader { get; }

    public bool Lit { get; }

    /// <summary>The render pass whose lights were last uploaded, so each pass sets them once.</summary>
    public long LightsPass { get; set; } = -1;

    /// <summary>The point lights (bits of the pass's list) last uploaded in that pass.</summary>
    public int PointMask { get; set; } = -1;

    public int BaseColor { get; }

    public int Emission { get; }

    public int UvTransform { get; }

    public int Ambient { get; }

    public int Exposure { get; }

    public int AmbientSky { get; }

    public int AmbientGround { get; }

    public int RimColor { get; }

    public int FogColor { get; }

    public int FogDensity { get; }

    public int ViewPosition { get; }

    public int Specular { get; }

    public int Shininess { get; }

    public int DirDirection { get; }

    public int DirColor { get; }

    public int PointPosition { get; }

    public int PointColor { get; }

    public int PointRange { get; }

    /// <summary>
    /// The vector is a by-value parameter on the stack, so its address can be taken without
    /// pinning.
    /// </summary>
    public void Set(int location, Vector4 v)
    {
        if (location >= 0)
        {
            RL.SetShaderValue(Shader, location, &v, ShaderUniformDataType.Vec4);
        }
    }

    public void Set(int location, Vector3 v)
    {
        if (location >= 0)
        {
            RL.SetShaderValue(Shader, location, &v, ShaderUniformDataType.Vec3);
        }
    }

    public void Set(int location, float v)
    {
        if (location >= 0)
        {
            RL.SetShaderValue(Shader, location, &v, ShaderUniformDataType.Float);
        }
    }

    public void Set(int location, int v)
    {
        if (location >= 0)
        {
            RL.SetShaderValue(Shader, location, &v, ShaderUniformDataType.Int);
        }
    }

    /// <summary>
    /// Uploads from the array's first element and only as many as the span holds: after eight
    /// values, a span of three leaves elements 3 to 7 as they were. An empty span uploads nothing,
    /// so the old values stay.
    /// </summary>
    public void Set(int location, ReadOnlySpan<Vector3> values)
    {
        if (location >= 0 && values.Length > 0)
        {
            // A span may view managed memory, so it stays pinned while raylib reads through the
            // pointer.
            fixed (Vector3* p = values)
            {
                RL.SetShaderValueV(Shader, location, p, ShaderUniformDataType.Vec3, values.Length);
            }
        }
    }

    public void Set(int location, ReadOnlySpan<float> values)
    {
        if (location >= 0 && values.Length > 0)
        {
            fixed (float* p = values)
            {
                RL.SetShaderValueV(Shader, location, p, ShaderUniformDataType.Float, values.Length);
            }
        }
    }

    /// <summary>
    /// Disposing unloads the shader passed to the constructor, so this object owns it from then on.
    /// </summary>
    public void Dispose() => RL.UnloadShader(Shader);

    private int Loc(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out int loc))
        {
            loc = RL.GetShaderLocation(Shader, uniform);
            _locations[uniform] = loc;
        }

        return loc;
    }
}
