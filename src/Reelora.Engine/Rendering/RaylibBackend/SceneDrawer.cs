using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>
/// Draws a <see cref="ScenePass"/> with the named GLSL shaders into whatever framebuffer is bound.
///
/// The engine's world is left-handed (camera looking along +z); GL is right-handed. The view
/// matrix mirrors z, which keeps +x on the right of the picture and turns the engine's clockwise
/// front faces into clockwise-on-screen triangles, so GL culls its "front" faces instead of its
/// back faces. Lighting is computed in the engine's own world space, which the mirror never touches.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private readonly GpuResources _gpu;
    private readonly Dictionary<string, (string Vertex, string Fragment, bool Lit)> _shaderFiles = new(StringComparer.Ordinal);
    private readonly List<ShaderProgram> _shaders = new();
    private readonly Dictionary<string, ShaderProgram?> _resolved = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProgram?[]> _variants = new(StringComparer.Ordinal);
    private readonly Vector3[] _dirColor = new Vector3[SceneLights.MaxDirectional];
    private readonly Vector3[] _pointPosition = new Vector3[SceneLights.MaxPoint];
    private readonly Vector3[] _pointColor = new Vector3[SceneLights.MaxPoint];
    private readonly float[] _pointRange = new float[SceneLights.MaxPoint];
    private Raylib_cs.Material _handle;
    private long _pass;

    public SceneDrawer(GpuResources gpu)
    {
        _gpu = gpu;
        _handle = RL.LoadMaterialDefault();
    }

    public void RegisterShader(string name, string vertexPath, string fragmentPath, bool lit)
    {
        foreach (var old in _shaders.Where(p => p.Name == name).ToList())
        {
            old.Dispose();
            _shaders.Remove(old);
        }

        _resolved.Clear();
        _variants.Clear();
        _shaderFiles[name] = (vertexPath, fragmentPath, lit);
    }

    public void Draw(ScenePass pass, int width, int height)
    {
        if (pass.Camera is not { } camera || width <= 0 || height <= 0)
        {
            RL.ClearBackground(new RlColor(0, 0, 0, 255));
            return;
        }

        RL.ClearBackground(RlConvert.ToRl(camera.BackgroundColor with { A = 1f }));
        _pass++;
        Matrix4x4.Invert(pass.CameraWorld, out var view);
        view *= Matrix4x4.CreateScale(1, 1, -1);
        var proj = RlConvert.Perspective(camera.FieldOfView, width / (float)height, MathF.Max(1e-4f, camera.NearClip), camera.FarClip);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(RlConvert.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        // As raylib's own 3D mode: the projection is saved and restored, the model-view is simply
        // reset afterwards (pushing it would move rlgl onto its batch transform instead).
        Rlgl.MatrixMode(RlConvert.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(RlConvert.CullFaceFront);

        try
        {
            foreach (ref readonly var item in pass.Opaque)
            {
                DrawItem(item, pass.Lights);
            }

            // Transparent surfaces last, farthest first, reading but not writing depth.
            Rlgl.DisableDepthMask();
            foreach (ref readonly var item in pass.Transparent)
            {
                bool additive = item.Material.ShaderName == Material.EmissiveShader;
                RL.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                DrawItem(item, pass.Lights);
                RL.EndBlendMode();
            }
        }
        finally
        {
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(RlConvert.CullFaceBack);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(RlConvert.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(RlConvert.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
        }

        if (pass.Fade > 0f)
        {
            // Black laid over the finished picture, in the target's own pixels (the 2D projection is back).
            RL.DrawRectangle(0, 0, width, height, new RlColor(0, 0, 0, (int)MathF.Round(pass.Fade * 255f)));
            Rlgl.DrawRenderBatchActive();
        }
    }

    public void Dispose()
    {
        foreach (var s in _shaders)
        {
            s.Dispose();
        }

        _shaders.Clear();
        // Only the map array is ours: the shader and texture in the handle belong to the caches.
        RL.MemFree(_handle.Maps);
    }

    private void DrawItem(in DrawItem item, SceneLights lights)
    {
        if (_gpu.MeshOf(item.Mesh) is not { } gpu || item.SubMesh >= gpu.Parts.Length || gpu.Parts[item.SubMesh] is not { } part)
        {
            return;
        }

        var material = item.Material;
        int points = BitOperations.PopCount((uint)item.PointLights);
        var program = ShaderFor(material.ShaderName, lights.DirCount, points);
        if (program is null)
        {
            return;
        }

        if (program.Lit)
        {
            SetLights(program, lights, item.PointLights);
        }

        var color = material.Color.ToVector4();
        if (!material.Transparent)
        {
            color.W = 1f;
        }

        program.Set(program.BaseColor, color);
        var emission = new Vector3(material.EmissionColor.R, material.EmissionColor.G, material.EmissionColor.B);
        program.Set(program.Emission, program.Lit ? ColourSpace.ToLinear(emission) : emission);
        program.Set(program.UvTransform, new Vector4(material.TextureScale, material.TextureOffset.X, material.TextureOffset.Y));

        var handle = _handle;
        handle.Shader = program.Shader;
        handle.Maps[(int)MaterialMapIndex.Albedo].Texture = material.MainTexture is { } t ? _gpu.TextureOf(t) : GpuResources.White;
        handle.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);

        if (material.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }

        RL.DrawMesh(part, handle, RlConvert.ToRl(item.World));
        if (material.DoubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void SetLights(ShaderProgram program, SceneLights lights, int pointMask)
    {
        if (program.LightsPass != _pass)
        {
            program.LightsPass = _pass;
            program.PointMask = -1;
            program.Set(program.Ambient, ColourSpace.ToLinear(lights.Ambient));
            program.Set(program.Exposure, 1f);
            for (int i = 0; i < lights.DirCount; i++)
            {
                _dirColor[i] = ColourSpace.ToLinear(lights.DirColor[i]);
            }

            program.Set(program.DirDirection, lights.DirDirection.AsSpan(0, lights.DirCount));
            program.Set(program.DirColor, _dirColor.AsSpan(0, lights.DirCount));
        }

        if (program.PointMask == pointMask)
        {
            return;
        }

        // Only the point lights that reach this surface, packed from slot 0: the variant loops over exactly these.
        program.PointMask = pointMask;
        int n = 0;
        for (int i = 0; i < lights.PointCount; i++)
        {
            if ((pointMask & (1 << i)) != 0)
            {
                _pointPosition[n] = lights.PointPosition[i];
                _pointColor[n] = ColourSpace.ToLinear(lights.PointColor[i]);
                _pointRange[n] = lights.PointRange[i];
                n++;
            }
        }

        program.Set(program.PointPosition, _pointPosition.AsSpan(0, n));
        program.Set(program.PointColor, _pointColor.AsSpan(0, n));
        program.Set(program.PointRange, _pointRange.AsSpan(0, n));
    }

    /// <summary>
    /// The program for a shader name, resolved once per name (a miss too, so it costs nothing per
    /// frame). A lit shader is compiled once per count of directional and point lights it is asked
    /// for, with the counts as constants: llvmpipe then unrolls the light loops and a surface pays
    /// for no light that does not reach it.
    /// </summary>
    private ShaderProgram? ShaderFor(string name, int dirCount, int pointCount)
    {
        if (!_resolved.TryGetValue(name, out var program))
        {
            program = Load(name, 0, 0);
            _resolved[name] = program;
        }

        if (program is not { Lit: true })
        {
            return program;
        }

        int key = (dirCount * (SceneLights.MaxPoint + 1)) + pointCount;
        var variants = _variants.TryGetValue(program.Name, out var list) ? list : _variants[program.Name] = new ShaderProgram?[(SceneLights.MaxDirectional + 1) * (SceneLights.MaxPoint + 1)];
        return variants[key] ??= dirCount == 0 && pointCount == 0 ? program : Load(program.Name, dirCount, pointCount);
    }

    private ShaderProgram? Load(string name, int dirCount, int pointCount)
    {
        if (!_shaderFiles.TryGetValue(name, out var files))
        {
            _gpu.WarnOnce("shader:" + name, $"No shader is named '{name}'; drawing with {Material.LitShader} instead.");
            return name == Material.LitShader ? null : Load(Material.LitShader, dirCount, pointCount);
        }

        if (!File.Exists(files.Vertex) || !File.Exists(files.Fragment))
        {
            _gpu.WarnOnce("shaderfile:" + name, $"The files of shader '{name}' are missing ({files.Vertex}, {files.Fragment}); its surfaces are not drawn.");
            return null;
        }

        var shader = RL.LoadShaderFromMemory(File.ReadAllText(files.Vertex), WithCounts(File.ReadAllText(files.Fragment), dirCount, pointCount));
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            _gpu.WarnOnce("shaderbad:" + name, $"Shader '{name}' did not compile; its surfaces are not drawn.");
            return null;
        }

        var program = new ShaderProgram(name, shader, files.Lit);
        _shaders.Add(program);
        return program;
    }

    /// <summary>The fragment source with the light counts defined right after its version line.</summary>
    internal static string WithCounts(string source, int dirCount, int pointCount)
    {
        int end = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n', StringComparison.Ordinal) + 1 : 0;
        var defines = string.Create(CultureInfo.InvariantCulture, $"#define DIR_COUNT {dirCount}\n#define POINT_COUNT {pointCount}\n");
        return end > 0 ? source[..end] + defines + source[end..] : defines + source;
    }
}
