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
    private readonly Dictionary<(string Name, LitVariant Variant), ShaderProgram?> _variants = new();
    // One slot more than the scene's directional lights: the look's fill travels as one of them.
    private readonly Vector3[] _dirDirection = new Vector3[SceneLights.MaxDirectional + 1];
    private readonly Vector3[] _dirColor = new Vector3[SceneLights.MaxDirectional + 1];
    private Vector3 _viewPosition;
    private readonly Vector3[] _pointPosition = new Vector3[SceneLights.MaxPoint];
    private readonly Vector3[] _pointColor = new Vector3[SceneLights.MaxPoint];
    private readonly float[] _pointRange = new float[SceneLights.MaxPoint];
    private Raylib_cs.Material _handle;
    private long _pass;
    private (string Vertex, string Fragment)? _depthFiles;
    private ShaderProgram? _depth;
    private bool _depthTried;
    private readonly List<(WeakReference<ParticleEmitter> Owner, GpuParticles Gpu)> _particleBuffers = new();
    private bool _marking;
    private int _mark;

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
    ///
    /// With <paramref name="markPictures"/> (a film that is finished afterwards, see <see cref="FilmFinish"/>)
    /// the target's stencil is left holding 1 where a surface drawn unlit (a photo, a picture) is
    /// what shows, 0 elsewhere.
    /// </summary>
    public void Draw(ScenePass pass, int width, int height, bool markPictures = false)
    {
        if (pass.Camera is not { } camera || width <= 0 || height <= 0)
        {
            RL.ClearBackground(new RlColor(0, 0, 0, 255));
            return;
        }

        RL.ClearBackground(RlConvert.ToRl(camera.BackgroundColor with { A = 1f }));
        if (markPictures)
        {
            GlNative.ClearStencil(0);
            GlNative.Clear(GlNative.StencilBufferBit);
        }

        if (pass.SkyTop.A > 0f)
        {
            // A gradient sky behind everything: the look's top colour down to the background colour.
            RL.DrawRectangleGradientV(0, 0, width, height, RlConvert.ToRl(pass.SkyTop with { A = 1f }), RlConvert.ToRl(camera.BackgroundColor with { A = 1f }));
            Rlgl.DrawRenderBatchActive();
        }

        _pass++;
        _viewPosition = pass.CameraWorld.Translation;
        Begin3D(pass, camera, width, height);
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

            if (markPictures)
            {
                // Each shaded surface writes its mark where it passes the depth test; the depth pass above wrote none.
                GlNative.Enable(GlNative.StencilTest);
                GlNative.StencilOp(GlNative.Keep, GlNative.Keep, GlNative.Replace);
                _mark = -1;
            }

            _marking = markPictures;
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

            if (pass.Particles.Length > 0)
            {
                var right = new Vector3(pass.CameraWorld.M11, pass.CameraWorld.M12, pass.CameraWorld.M13);
                var up = new Vector3(pass.CameraWorld.M21, pass.CameraWorld.M22, pass.CameraWorld.M23);
                Rlgl.DisableBackfaceCulling();
                foreach (var emitter in pass.Particles)
                {
                    DrawParticles(emitter, right, up);
                }

                Rlgl.EnableBackfaceCulling();
            }
        }
        finally
        {
            if (depthFirst)
            {
                GlNative.ColorMask(1, 1, 1, 1);
                GlNative.DepthFunc(GlNative.Less);
            }

            if (_marking)
            {
                GlNative.Disable(GlNative.StencilTest);
                _marking = false;
            }

            End3D();
        }

        if (pass.Fade > 0f)
        {
            // Black laid over the finished picture, in the target's own pixels (the 2D projection is back).
            RL.DrawRectangle(0, 0, width, height, new RlColor(0, 0, 0, (int)MathF.Round(pass.Fade * 255f)));
            Rlgl.DrawRenderBatchActive();
        }
    }

    /// <summary>Whether the pass holds anything drawn with the emissive shader (what glows in a film).</summary>
    public bool HasGlowSources(ScenePass pass)
    {
        foreach (ref readonly var item in pass.Opaque)
        {
            if (item.Material.ShaderName == Material.EmissiveShader)
            {
                return true;
            }
        }

        foreach (ref readonly var item in pass.Transparent)
        {
            if (item.Material.ShaderName == Material.EmissiveShader)
            {
                return true;
            }
        }

        foreach (var emitter in pass.Particles)
        {
            if (emitter.Material.ShaderName == Material.EmissiveShader)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Draws the pass's emissive surfaces and particles alone, added up over what is bound, under the
    /// pass's camera at the picture's aspect (<paramref name="width"/> x <paramref name="height"/>),
    /// whatever the bound target's size. The bound depth must hold the scene's (a copy, see
    /// <see cref="FilmFinish"/>): each surface is tested against it, pulled a little towards the
    /// camera so that it is not hidden by its own depth, and writes none.
    /// </summary>
    public void DrawGlowSources(ScenePass pass, int width, int height)
    {
        if (pass.Camera is not { } camera || width <= 0 || height <= 0)
        {
            return;
        }

        _pass++;
        _viewPosition = pass.CameraWorld.Translation;
        Begin3D(pass, camera, width, height);
        try
        {
            Rlgl.DisableDepthMask();
            GlNative.DepthFunc(GlNative.LessOrEqual);
            GlNative.Enable(GlNative.PolygonOffsetFill);
            GlNative.PolygonOffset(-1f, -4f);
            RL.BeginBlendMode(BlendMode.Additive);
            foreach (ref readonly var item in pass.Opaque)
            {
                if (item.Material.ShaderName == Material.EmissiveShader)
                {
                    DrawItem(item, pass.Lights);
                }
            }

            foreach (ref readonly var item in pass.Transparent)
            {
                if (item.Material.ShaderName == Material.EmissiveShader)
                {
                    DrawItem(item, pass.Lights);
                }
            }

            RL.EndBlendMode();
            if (pass.Particles.Length > 0)
            {
                var right = new Vector3(pass.CameraWorld.M11, pass.CameraWorld.M12, pass.CameraWorld.M13);
                var up = new Vector3(pass.CameraWorld.M21, pass.CameraWorld.M22, pass.CameraWorld.M23);
                Rlgl.DisableBackfaceCulling();
                foreach (var emitter in pass.Particles)
                {
                    if (emitter.Material.ShaderName == Material.EmissiveShader)
                    {
                        DrawParticles(emitter, right, up);
                    }
                }

                Rlgl.EnableBackfaceCulling();
            }
        }
        finally
        {
            GlNative.Disable(GlNative.PolygonOffsetFill);
            GlNative.PolygonOffset(0f, 0f);
            GlNative.DepthFunc(GlNative.Less);
            End3D();
        }
    }

    public void Dispose()
    {
        foreach (var s in _shaders)
        {
            s.Dispose();
        }

        _depth?.Dispose();
        _depth = null;
        foreach (var (owner, gpu) in _particleBuffers)
        {
            gpu.Unload();
            if (owner.TryGetTarget(out var emitter))
            {
                emitter.RendererData = null;
            }
        }

        _particleBuffers.Clear();

        _shaders.Clear();
        // Only the map array is ours: the shader and texture in the handle belong to the caches.
        RL.MemFree(_handle.Maps);
    }

    /// <summary>The pass's camera over the bound target: projection and view loaded, depth on, the engine's front faces kept.</summary>
    private static void Begin3D(ScenePass pass, Camera camera, int width, int height)
    {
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
    }

    private static void End3D()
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

    /// <summary>While the scene pass marks pictures: a surface drawn unlit marks 1, any other 0.</summary>
    private void Mark(Material material)
    {
        if (!_marking)
        {
            return;
        }

        int mark = material.ShaderName == Material.UnlitShader ? 1 : 0;
        if (mark != _mark)
        {
            _mark = mark;
            GlNative.StencilFunc(GlNative.Always, mark, 0xFF);
        }
    }

    private void DrawItem(in DrawItem item, SceneLights lights)
    {
        if (_gpu.MeshOf(item.Mesh) is not { } gpu || item.SubMesh >= gpu.Parts.Length || gpu.Parts[item.SubMesh] is not { } part)
        {
            return;
        }

        var material = item.Material;
        var variant = new LitVariant(
            lights.DirCount + (lights.FillColor != Vector3.Zero ? 1 : 0),
            BitOperations.PopCount((uint)item.PointLights),
            lights.HasLook,
            material.Specular > 0f);
        var program = ShaderFor(material.ShaderName, variant);
        if (program is null)
        {
            return;
        }

        if (program.Lit)
        {
            SetLights(program, lights, item.PointLights);
            if (variant.Specular)
            {
                program.Set(program.Specular, material.Specular);
                program.Set(program.Shininess, MathF.Max(1f, material.Shininess));
            }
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

        Mark(material);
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

    /// <summary>One emitter's live particles in one draw call, through its own unlit or emissive material.</summary>
    private void DrawParticles(ParticleEmitter emitter, Vector3 right, Vector3 up)
    {
        if (emitter.RendererData is not GpuParticles gpu || gpu.Capacity != emitter.Capacity)
        {
            if (emitter.RendererData is GpuParticles old)
            {
                old.Unload();
                _particleBuffers.RemoveAll(e => ReferenceEquals(e.Gpu, old));
            }

            SweepParticleBuffers();
            gpu = new GpuParticles(emitter.Capacity);
            emitter.RendererData = gpu;
            _particleBuffers.Add((new WeakReference<ParticleEmitter>(emitter), gpu));
        }

        var material = emitter.Material;
        if (ShaderFor(material.ShaderName, default) is not { } program)
        {
            return;
        }

        var (mesh, quads) = gpu.Fill(emitter, right, up);
        if (quads == 0)
        {
            return;
        }

        program.Set(program.BaseColor, material.Color.ToVector4());
        program.Set(program.Emission, Vector3.Zero);
        program.Set(program.UvTransform, new Vector4(1f, 1f, 0f, 0f));
        var handle = _handle;
        handle.Shader = program.Shader;
        handle.Maps[(int)MaterialMapIndex.Albedo].Texture = material.MainTexture is { } t ? _gpu.TextureOf(t) : GpuResources.White;
        handle.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);
        Mark(material);
        RL.BeginBlendMode(material.ShaderName == Material.EmissiveShader ? BlendMode.Additive : BlendMode.Alpha);
        RL.DrawMesh(mesh, handle, Matrix4x4.Identity);
        RL.EndBlendMode();
    }

    /// <summary>Frees the buffers of emitters that are gone (their scene ended) when a new one is made.</summary>
    private void SweepParticleBuffers()
    {
        _particleBuffers.RemoveAll(e =>
        {
            if (e.Owner.TryGetTarget(out var owner) && !owner.IsDestroyed)
            {
                return false;
            }

            e.Gpu.Unload();
            return true;
        });
    }

    private void DrawDepth(in DrawItem item)
    {
        if (_gpu.MeshOf(item.Mesh) is not { } gpu || item.SubMesh >= gpu.Parts.Length || gpu.Parts[item.SubMesh] is not { } part
            || ShaderFor(item.Material.ShaderName, default) is null)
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

    private void SetLights(ShaderProgram program, SceneLights lights, int pointMask)
    {
        if (program.LightsPass != _pass)
        {
            program.LightsPass = _pass;
            program.PointMask = -1;
            program.Set(program.Ambient, ColourSpace.ToLinear(lights.Ambient));
            program.Set(program.Exposure, lights.Exposure);
            int dirs = lights.DirCount;
            for (int i = 0; i < dirs; i++)
            {
                _dirDirection[i] = lights.DirDirection[i];
                _dirColor[i] = ColourSpace.ToLinear(lights.DirColor[i]);
            }

            if (lights.FillColor != Vector3.Zero)
            {
                _dirDirection[dirs] = lights.FillDirection;
                _dirColor[dirs] = ColourSpace.ToLinear(lights.FillColor);
                dirs++;
            }

            program.Set(program.DirDirection, _dirDirection.AsSpan(0, dirs));
            program.Set(program.DirColor, _dirColor.AsSpan(0, dirs));
            if (lights.HasLook)
            {
                program.Set(program.AmbientSky, ColourSpace.ToLinear(lights.AmbientSky));
                program.Set(program.AmbientGround, ColourSpace.ToLinear(lights.AmbientGround));
                program.Set(program.RimColor, ColourSpace.ToLinear(lights.RimColor));
                program.Set(program.FogColor, ColourSpace.ToLinear(lights.FogColor));
                program.Set(program.FogDensity, lights.FogDensity);
            }

            program.Set(program.ViewPosition, _viewPosition);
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
    /// frame). A lit shader is compiled once per <see cref="LitVariant"/> it is asked for, the light
    /// counts as constants: llvmpipe then unrolls the light loops, a surface pays for no light that
    /// does not reach it, and a scene without a look or a matte material skips those terms.
    /// </summary>
    private ShaderProgram? ShaderFor(string name, LitVariant variant)
    {
        if (!_resolved.TryGetValue(name, out var program))
        {
            program = Load(name, default);
            _resolved[name] = program;
        }

        if (program is not { Lit: true } || variant == default)
        {
            return program;
        }

        if (!_variants.TryGetValue((program.Name, variant), out var compiled))
        {
            compiled = Load(program.Name, variant);
            _variants[(program.Name, variant)] = compiled;
        }

        return compiled;
    }

    private ShaderProgram? Load(string name, LitVariant variant)
    {
        if (!_shaderFiles.TryGetValue(name, out var files))
        {
            _gpu.WarnOnce("shader:" + name, $"No shader is named '{name}'; drawing with {Material.LitShader} instead.");
            return name == Material.LitShader ? null : Load(Material.LitShader, variant);
        }

        if (!File.Exists(files.Vertex) || !File.Exists(files.Fragment))
        {
            _gpu.WarnOnce("shaderfile:" + name, $"The files of shader '{name}' are missing ({files.Vertex}, {files.Fragment}); its surfaces are not drawn.");
            return null;
        }

        var shader = RL.LoadShaderFromMemory(File.ReadAllText(files.Vertex), variant.Defined(File.ReadAllText(files.Fragment)));
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            _gpu.WarnOnce("shaderbad:" + name, $"Shader '{name}' did not compile; its surfaces are not drawn.");
            return null;
        }

        var program = new ShaderProgram(name, shader, files.Lit);
        _shaders.Add(program);
        return program;
    }

}
