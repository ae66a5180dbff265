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
    private readonly Dictionary<string, ShaderProgram> _shaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProgram?> _resolved = new(StringComparer.Ordinal);
    private Raylib_cs.Material _handle;
    private long _pass;
    private (string Vertex, string Fragment)? _depthFiles;
    private ShaderProgram? _depth;
    private bool _depthTried;

    public SceneDrawer(GpuResources gpu)
    {
        _gpu = gpu;
        _handle = RL.LoadMaterialDefault();
    }

    public void RegisterShader(string name, string vertexPath, string fragmentPath, bool lit)
    {
        if (_shaders.Remove(name, out var old))
        {
            old.Dispose();
        }

        _resolved.Clear();
        _shaderFiles[name] = (vertexPath, fragmentPath, lit);
    }

    /// <summary>The shader pair of the depth pass (see <see cref="Draw"/>); without one, surfaces are shaded in a single pass.</summary>
    public void SetDepthShader(string vertexPath, string fragmentPath)
    {
        _depth?.Dispose();
        _depth = null;
        _depthTried = false;
        _depthFiles = (vertexPath, fragmentPath);
    }

    /// <summary>
    /// Draws the pass. Opaque surfaces go twice: first into the depth buffer alone, with a shader that
    /// shades nothing, then with their own shaders where they are the nearest ("less or equal" against
    /// that depth). The software GL rejects a hidden fragment before shading it, so each pixel runs the
    /// lit shader once, where in one pass every surface drawn before a nearer one was shaded for nothing.
    /// The same vertex shader gives both passes the same depths, so the nearest surface wins as before.
    /// </summary>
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

        bool depthFirst = pass.Opaque.Length > 1 && DepthProgram() is not null;
        try
        {
            if (depthFirst)
            {
                GlNative.ColorMask(0, 0, 0, 0);
                foreach (ref readonly var item in pass.Opaque)
                {
                    DrawDepth(item);
                }

                GlNative.ColorMask(1, 1, 1, 1);
                GlNative.DepthFunc(GlNative.LessOrEqual);
            }

            foreach (ref readonly var item in pass.Opaque)
            {
                DrawItem(item, pass.Lights);
            }

            if (depthFirst)
            {
                GlNative.DepthFunc(GlNative.Less);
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
            if (depthFirst)
            {
                GlNative.ColorMask(1, 1, 1, 1);
                GlNative.DepthFunc(GlNative.Less);
            }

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
        foreach (var s in _shaders.Values)
        {
            s.Dispose();
        }

        _depth?.Dispose();
        _depth = null;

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
        var program = ShaderFor(material.ShaderName);
        if (program is null)
        {
            return;
        }

        if (program.Lit && program.LightsPass != _pass)
        {
            program.LightsPass = _pass;
            program.Set(program.Ambient, lights.Ambient);
            program.Set(program.DirCount, lights.DirCount);
            program.Set(program.DirDirection, lights.DirDirection.AsSpan(0, Math.Max(1, lights.DirCount)));
            program.Set(program.DirColor, lights.DirColor.AsSpan(0, Math.Max(1, lights.DirCount)));
            program.Set(program.PointCount, lights.PointCount);
            program.Set(program.PointPosition, lights.PointPosition.AsSpan(0, Math.Max(1, lights.PointCount)));
            program.Set(program.PointColor, lights.PointColor.AsSpan(0, Math.Max(1, lights.PointCount)));
            program.Set(program.PointRange, lights.PointRange.AsSpan(0, Math.Max(1, lights.PointCount)));
        }

        var color = material.Color.ToVector4();
        if (!material.Transparent)
        {
            color.W = 1f;
        }

        program.Set(program.BaseColor, color);
        program.Set(program.Emission, new Vector3(material.EmissionColor.R, material.EmissionColor.G, material.EmissionColor.B));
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

    private void DrawDepth(in DrawItem item)
    {
        if (_gpu.MeshOf(item.Mesh) is not { } gpu || item.SubMesh >= gpu.Parts.Length || gpu.Parts[item.SubMesh] is not { } part
            || ShaderFor(item.Material.ShaderName) is null)
        {
            // A surface the shaded pass skips must not hide anything either.
            return;
        }

        var handle = _handle;
        handle.Shader = _depth!.Shader;
        handle.Maps[(int)MaterialMapIndex.Albedo].Texture = GpuResources.White;
        if (item.Material.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }

        RL.DrawMesh(part, handle, RlConvert.ToRl(item.World));
        if (item.Material.DoubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>The depth pass's program, loaded once; null when none was given or it did not load (the pass is then skipped).</summary>
    private ShaderProgram? DepthProgram()
    {
        if (_depthTried || _depthFiles is not { } files)
        {
            return _depth;
        }

        _depthTried = true;
        if (!File.Exists(files.Vertex) || !File.Exists(files.Fragment))
        {
            _gpu.WarnOnce("shaderfile:depth", $"The depth pass's shader files are missing ({files.Vertex}, {files.Fragment}); surfaces are shaded in one pass.");
            return null;
        }

        var shader = RL.LoadShader(files.Vertex, files.Fragment);
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            _gpu.WarnOnce("shaderbad:depth", "The depth pass's shader did not compile; surfaces are shaded in one pass.");
            return null;
        }

        _depth = new ShaderProgram("depth", shader, lit: false);
        return _depth;
    }

    /// <summary>The program for a shader name, resolved once per name (a miss too, so it costs nothing per frame).</summary>
    private ShaderProgram? ShaderFor(string name)
    {
        if (_resolved.TryGetValue(name, out var program))
        {
            return program;
        }

        program = Load(name);
        _resolved[name] = program;
        return program;
    }

    private ShaderProgram? Load(string name)
    {
        if (!_shaderFiles.TryGetValue(name, out var files))
        {
            _gpu.WarnOnce("shader:" + name, $"No shader is named '{name}'; drawing with {Material.LitShader} instead.");
            return name == Material.LitShader ? null : ShaderFor(Material.LitShader);
        }

        if (!File.Exists(files.Vertex) || !File.Exists(files.Fragment))
        {
            _gpu.WarnOnce("shaderfile:" + name, $"The files of shader '{name}' are missing ({files.Vertex}, {files.Fragment}); its surfaces are not drawn.");
            return null;
        }

        var shader = RL.LoadShader(files.Vertex, files.Fragment);
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            _gpu.WarnOnce("shaderbad:" + name, $"Shader '{name}' did not compile; its surfaces are not drawn.");
            return null;
        }

        var program = new ShaderProgram(name, shader, files.Lit);
        _shaders[name] = program;
        return program;
    }
}
