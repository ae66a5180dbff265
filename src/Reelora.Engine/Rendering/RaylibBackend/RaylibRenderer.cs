using System.Collections.Concurrent;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Reelora.Engine.Core;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>
/// Draws through raylib into the open window (or offscreen targets): the scene's mesh renderers
/// under its main camera with the named GLSL shaders, then 2D. Needs the window to exist first.
///
/// The engine's world is left-handed (camera looking along +z); GL is right-handed. The view
/// matrix mirrors z, which keeps +x on the right of the picture and turns the engine's clockwise
/// front faces into clockwise-on-screen triangles, so GL culls its "front" faces instead of its
/// back faces. Lighting is computed in the engine's own world space, which the mirror never touches.
///
/// Mesh UVs and <see cref="Texture2D"/> rows share one convention: (0, 0) is the top-left texel.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDraw2D, IDisposable
{
    private const int MaxDirectional = 4;
    private const int MaxPoint = 8;

    private readonly ILogger _log;
    private readonly Dictionary<string, (string Vertex, string Fragment, bool Lit)> _shaderFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderProgram> _shaders = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly List<(WeakReference<Mesh> Owner, GpuMesh Gpu)> _meshes = new();
    private readonly List<(WeakReference<Texture2D> Owner, GpuTexture Gpu)> _textures = new();
    private readonly ConcurrentQueue<Action> _releases = new();
    private readonly List<Rect> _clips = new();
    private readonly List<string> _screenshots = new();
    private readonly List<DrawCall> _opaque = new();
    private readonly List<DrawCall> _transparent = new();
    private readonly FontCache _fonts;
    private Raylib_cs.Material _defaultMaterialHandle;
    private long _pass;
    private long _frames;
    private bool _disposed;

    public RaylibRenderer(ILogger log, string? shaderDirectory = null)
    {
        _log = log;
        _fonts = new FontCache(log);
        var dir = shaderDirectory ?? Font.AssetPath("shaders");
        RegisterShader(Rendering.Material.LitShader, Path.Combine(dir, "mesh.vert"), Path.Combine(dir, "lit.frag"), lit: true);
        RegisterShader(Rendering.Material.UnlitShader, Path.Combine(dir, "mesh.vert"), Path.Combine(dir, "unlit.frag"), lit: false);
        RegisterShader(Rendering.Material.EmissiveShader, Path.Combine(dir, "mesh.vert"), Path.Combine(dir, "emissive.frag"), lit: false);
        _defaultMaterialHandle = RL.LoadMaterialDefault();
    }

    /// <summary>Light for surfaces when a scene has no ambient light of its own.</summary>
    public Core.Color DefaultAmbient { get; set; } = new(0.25f, 0.25f, 0.25f);

    public int Width => RL.GetRenderWidth();

    public int Height => RL.GetRenderHeight();

    Vector2 IDraw2D.Size => new(Width, Height);

    /// <summary>Frames drawn so far.</summary>
    public long FramesRendered => _frames;

    /// <summary>Adds a GLSL 330 shader pair under a name that materials can ask for.</summary>
    public void RegisterShader(string name, string vertexPath, string fragmentPath, bool lit)
    {
        if (_shaders.Remove(name, out var old))
        {
            old.Dispose();
        }

        _shaderFiles[name] = (vertexPath, fragmentPath, lit);
    }

    public void BeginFrame()
    {
        ProcessReleases();
        if (++_frames % 300 == 0)
        {
            SweepCollected();
        }

        RL.BeginDrawing();
        RL.ClearBackground(new RlColor(0, 0, 0, 255));
    }

    public void RenderScene(Scene scene, Camera? camera, RenderTarget? target = null)
    {
        if (target is not null)
        {
            var gpu = TargetOf(target);
            RL.BeginTextureMode(gpu.Target);
            DrawScene(scene, camera, target.Width, target.Height);
            RL.EndTextureMode();
        }
        else
        {
            DrawScene(scene, camera, Width, Height);
        }
    }

    public void Blit(RenderTarget target)
    {
        var gpu = TargetOf(target);
        RL.ClearBackground(new RlColor(0, 0, 0, 255));
        float scale = MathF.Min(Width / (float)target.Width, Height / (float)target.Height);
        float w = target.Width * scale, h = target.Height * scale;
        var dest = new Raylib_cs.Rectangle((Width - w) / 2f, (Height - h) / 2f, w, h);
        // GL keeps a framebuffer's rows bottom-up; a negative source height shows it upright.
        var src = new Raylib_cs.Rectangle(0, 0, target.Width, -target.Height);
        RL.DrawTexturePro(gpu.Target.Texture, src, dest, Vector2.Zero, 0, new RlColor(255, 255, 255, 255));
    }

    public IDraw2D Begin2D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        return this;
    }

    public void End2D()
    {
        if (_clips.Count > 0)
        {
            _clips.Clear();
            RL.EndScissorMode();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void EndFrame()
    {
        if (_screenshots.Count > 0)
        {
            WriteScreenshots();
        }

        RL.EndDrawing();
    }

    public RenderTarget CreateRenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A render target needs a positive size, not {width} x {height}.");
        }

        var target = new RenderTarget(width, height);
        var rt = RL.LoadRenderTexture(width, height);
        if (rt.Id == 0)
        {
            throw new InvalidOperationException($"The GPU refused a {width} x {height} render target.");
        }

        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        target.RendererData = new GpuTarget(rt);
        target.ReleaseHook = t => _releases.Enqueue(() => ReleaseTarget(t));
        return target;
    }

    public void ReadPixels(RenderTarget target, byte[] destination)
    {
        int rowBytes = target.Width * 4;
        if (destination.Length < rowBytes * target.Height)
        {
            throw new ArgumentException($"A {target.Width} x {target.Height} target needs {rowBytes * target.Height} bytes, got {destination.Length}.", nameof(destination));
        }

        var gpu = TargetOf(target);
        Rlgl.DrawRenderBatchActive();
        var data = (byte*)Rlgl.ReadTexturePixels(gpu.Target.Texture.Id, target.Width, target.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data is null)
        {
            throw new InvalidOperationException("Reading the render target back failed.");
        }

        try
        {
            // GL hands rows bottom-up; callers get the top row first.
            fixed (byte* dst = destination)
            {
                for (int y = 0; y < target.Height; y++)
                {
                    Buffer.MemoryCopy(data + (long)(target.Height - 1 - y) * rowBytes, dst + (long)y * rowBytes, rowBytes, rowBytes);
                }
            }
        }
        finally
        {
            RL.MemFree(data);
        }
    }

    /// <summary>
    /// Saves the window as PNG. Asked for during a frame, the file is written from that frame once
    /// it is complete; asked for between frames, from the next one.
    /// </summary>
    public void SaveScreenshot(string path) => _screenshots.Add(path);

    /// <summary>True while screenshots wait for the end of a frame.</summary>
    public bool ScreenshotsPending => _screenshots.Count > 0;

    public void FillRect(Rect rect, Core.Color color) => RL.DrawRectangleRec(RlConvert.ToRl(rect), RlConvert.ToRl(color));

    public void FillRoundedRect(Rect rect, float radius, Core.Color color)
    {
        float shorter = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0 || shorter <= 0)
        {
            FillRect(rect, color);
            return;
        }

        float roundness = MathF.Min(1f, 2f * radius / shorter);
        int segments = Math.Clamp((int)(radius / 2f), 6, 32);
        RL.DrawRectangleRounded(RlConvert.ToRl(rect), roundness, segments, RlConvert.ToRl(color));
    }

    public void DrawRectOutline(Rect rect, float thickness, Core.Color color) =>
        RL.DrawRectangleLinesEx(RlConvert.ToRl(rect), thickness, RlConvert.ToRl(color));

    public void FillEllipse(Rect bounds, Core.Color color)
    {
        var c = bounds.Center;
        float rx = bounds.Width / 2f, ry = bounds.Height / 2f;
        int segments = Math.Clamp((int)(MathF.Max(rx, ry) / 2f), 24, 128);
        Span<Vector2> points = stackalloc Vector2[segments + 2];
        points[0] = c;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            points[i + 1] = new Vector2(c.X + rx * MathF.Cos(a), c.Y + ry * MathF.Sin(a));
        }

        DrawFan(Rlgl.GetTextureIdDefault(), points, default, color);
    }

    public void DrawTexture(Texture2D texture, Rect dest, Rect sourceUv, Core.Color tint)
    {
        var tex = TextureOf(texture);
        var src = new Raylib_cs.Rectangle(sourceUv.X * texture.Width, sourceUv.Y * texture.Height, sourceUv.Width * texture.Width, sourceUv.Height * texture.Height);
        RL.DrawTexturePro(tex, src, RlConvert.ToRl(dest), Vector2.Zero, 0, RlConvert.ToRl(tint));
    }

    public void DrawTriangleFan(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Core.Color tint)
    {
        if (points.Length < 3)
        {
            return;
        }

        uint id = texture is null ? Rlgl.GetTextureIdDefault() : TextureOf(texture).Id;
        DrawFan(id, points, texture is null ? default : uvs, tint);
    }

    public void DrawText(Font font, string text, Vector2 topLeft, float size, Core.Color color)
    {
        if (!string.IsNullOrEmpty(text) && size > 0)
        {
            _fonts.Draw(font, text, topLeft, size, RlConvert.ToRl(color));
        }
    }

    public Vector2 MeasureText(Font font, string text, float size) =>
        string.IsNullOrEmpty(text) || size <= 0 ? new Vector2(0, Math.Max(0, size) * FontCache.LineHeight) : _fonts.Measure(font, text, size);

    public void PushClip(Rect rect)
    {
        var clip = _clips.Count > 0 ? _clips[^1].Intersect(rect) : rect;
        _clips.Add(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count > 0)
        {
            ApplyClip(_clips[^1]);
        }
        else
        {
            RL.EndScissorMode();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        ProcessReleases();
        foreach (var (_, gpu) in _meshes)
        {
            gpu.Unload();
        }

        foreach (var (owner, gpu) in _textures)
        {
            RL.UnloadTexture(gpu.Texture);
            if (owner.TryGetTarget(out var t))
            {
                t.RendererData = null;
                t.ReleaseHook = null;
            }
        }

        _meshes.Clear();
        _textures.Clear();
        foreach (var s in _shaders.Values)
        {
            s.Dispose();
        }

        _shaders.Clear();
        _fonts.Dispose();
        // Only the map array is ours: the shader and texture in the handle belong to the caches above.
        RL.MemFree(_defaultMaterialHandle.Maps);
    }

    private static void ApplyClip(Rect clip)
    {
        int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
        int x1 = (int)MathF.Ceiling(clip.XMax), y1 = (int)MathF.Ceiling(clip.YMax);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static void DrawFan(uint textureId, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Core.Color tint)
    {
        var c = RlConvert.ToRl(tint);
        bool hasUv = uvs.Length >= points.Length;
        // Each triangle goes down as a quad with its last corner twice: rlgl's batch keeps the
        // texture only for quads (starting a triangle batch falls back to its white texture).
        Rlgl.CheckRenderBatchLimit((points.Length - 2) * 4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(RlConvert.Quads);
        for (int i = 1; i + 1 < points.Length; i++)
        {
            Vertex(points[0], hasUv ? uvs[0] : Vector2.Zero, c);
            Vertex(points[i], hasUv ? uvs[i] : Vector2.Zero, c);
            Vertex(points[i + 1], hasUv ? uvs[i + 1] : Vector2.Zero, c);
            Vertex(points[i + 1], hasUv ? uvs[i + 1] : Vector2.Zero, c);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Vertex(Vector2 p, Vector2 uv, RlColor c)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private void DrawScene(Scene scene, Camera? camera, int width, int height)
    {
        if (camera is null || width <= 0 || height <= 0)
        {
            RL.ClearBackground(new RlColor(0, 0, 0, 255));
            return;
        }

        RL.ClearBackground(RlConvert.ToRl(camera.BackgroundColor with { A = 1f }));
        _pass++;

        var camTransform = camera.Transform;
        var camWorld = Matrix4x4.CreateFromQuaternion(camTransform.Rotation) * Matrix4x4.CreateTranslation(camTransform.Position);
        Matrix4x4.Invert(camWorld, out var view);
        view *= Matrix4x4.CreateScale(1, 1, -1);
        var proj = RlConvert.Perspective(camera.FieldOfView, width / (float)height, MathF.Max(1e-4f, camera.NearClip), camera.FarClip);
        var lights = CollectLights(scene, camTransform.Position);
        CollectDraws(scene, camTransform.Position);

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
            foreach (var item in _opaque)
            {
                DrawItem(item, lights);
            }

            // Transparent surfaces last, farthest first, reading but not writing depth.
            _transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var item in _transparent)
            {
                bool additive = item.Material.ShaderName == Rendering.Material.EmissiveShader;
                RL.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                DrawItem(item, lights);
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
            _opaque.Clear();
            _transparent.Clear();
        }
    }

    private void CollectDraws(Scene scene, Vector3 cameraPosition)
    {
        foreach (var r in scene.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.Enabled || r.Mesh is not { } mesh || r.SharedMaterials.Count == 0)
            {
                continue;
            }

            var gpu = MeshOf(mesh);
            if (gpu is null)
            {
                continue;
            }

            var world = r.Transform.LocalToWorld;
            var (min, max) = mesh.Bounds;
            float distance = Vector3.Distance(Vector3.Transform((min + max) / 2f, world), cameraPosition);
            var materials = r.SharedMaterials;
            for (int i = 0; i < gpu.Parts.Length && i < materials.Count; i++)
            {
                if (gpu.Parts[i] is not { } part || materials[i] is not { } material)
                {
                    continue;
                }

                var item = new DrawCall(part, material, world, distance);
                (material.Transparent ? _transparent : _opaque).Add(item);
            }
        }
    }

    /// <summary>The scene's lights for this pass; past the shader's limit, the point lights nearest the camera win.</summary>
    private SceneLights CollectLights(Scene scene, Vector3 cameraPosition)
    {
        var lights = new SceneLights();
        bool anyAmbient = false;
        var ambient = Vector3.Zero;
        var points = new List<(Light Light, float Distance)>();
        foreach (var l in scene.FindObjectsOfType<Light>())
        {
            if (!l.Enabled || l.Intensity <= 0)
            {
                continue;
            }

            var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            switch (l.Type)
            {
                case LightType.Ambient:
                    anyAmbient = true;
                    ambient += c;
                    break;
                case LightType.Directional when lights.DirCount < MaxDirectional:
                    lights.DirDirection[lights.DirCount] = Vector3.Normalize(l.Transform.Forward);
                    lights.DirColor[lights.DirCount] = c;
                    lights.DirCount++;
                    break;
                case LightType.Point:
                    points.Add((l, Vector3.Distance(l.Transform.Position, cameraPosition) - l.Range));
                    break;
            }
        }

        lights.Ambient = anyAmbient ? ambient : new Vector3(DefaultAmbient.R, DefaultAmbient.G, DefaultAmbient.B);
        foreach (var (l, _) in points.OrderBy(p => p.Distance).Take(MaxPoint))
        {
            int i = lights.PointCount++;
            lights.PointPosition[i] = l.Transform.Position;
            lights.PointColor[i] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            lights.PointRange[i] = MathF.Max(1e-3f, l.Range);
        }

        return lights;
    }

    private void DrawItem(DrawCall item, SceneLights lights)
    {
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

        var handle = _defaultMaterialHandle;
        handle.Shader = program.Shader;
        handle.Maps[(int)MaterialMapIndex.Albedo].Texture = material.MainTexture is { IsDisposed: false } t
            ? TextureOf(t)
            : new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        handle.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);

        if (material.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }

        RL.DrawMesh(item.Part, handle, RlConvert.ToRl(item.World));
        if (material.DoubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    private ShaderProgram? ShaderFor(string name)
    {
        if (_shaders.TryGetValue(name, out var program))
        {
            return program;
        }

        if (!_shaderFiles.TryGetValue(name, out var files))
        {
            WarnOnce("shader:" + name, $"No shader is named '{name}'; drawing with {Rendering.Material.LitShader} instead.");
            return name == Rendering.Material.LitShader ? null : ShaderFor(Rendering.Material.LitShader);
        }

        if (!File.Exists(files.Vertex) || !File.Exists(files.Fragment))
        {
            WarnOnce("shaderfile:" + name, $"The files of shader '{name}' are missing ({files.Vertex}, {files.Fragment}); its surfaces are not drawn.");
            _shaderFiles.Remove(name);
            return null;
        }

        var shader = RL.LoadShader(files.Vertex, files.Fragment);
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            WarnOnce("shaderbad:" + name, $"Shader '{name}' did not compile; its surfaces are not drawn.");
            _shaderFiles.Remove(name);
            return null;
        }

        program = new ShaderProgram(name, shader, files.Lit);
        _shaders[name] = program;
        return program;
    }

    private GpuMesh? MeshOf(Mesh mesh)
    {
        if (mesh.RendererData is GpuMesh gpu && gpu.Version == mesh.Version)
        {
            return gpu;
        }

        if (mesh.RendererData is GpuMesh stale)
        {
            stale.Unload();
            _meshes.RemoveAll(e => e.Gpu == stale);
            mesh.RendererData = null;
        }

        if (MeshUploader.Validate(mesh) is { } problem)
        {
            WarnOnce("mesh:" + mesh.Name + ":" + mesh.Version, $"Mesh '{mesh.Name}' is not drawn: {problem}.");
            return null;
        }

        gpu = MeshUploader.Upload(mesh);
        mesh.RendererData = gpu;
        _meshes.Add((new WeakReference<Mesh>(mesh), gpu));
        return gpu;
    }

    private RlTexture TextureOf(Texture2D texture)
    {
        if (texture.RendererData is not GpuTexture gpu)
        {
            fixed (byte* p = texture.Pixels)
            {
                var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = new GpuTexture(RL.LoadTextureFromImage(image), texture.Version);
            }

            texture.RendererData = gpu;
            texture.ReleaseHook = t => _releases.Enqueue(() => ReleaseTexture(t, gpu));
            _textures.Add((new WeakReference<Texture2D>(texture), gpu));
            ApplySampling(texture, gpu, force: true);
        }
        else if (gpu.Version != texture.Version)
        {
            fixed (byte* p = texture.Pixels)
            {
                RL.UpdateTexture(gpu.Texture, p);
            }

            gpu.Version = texture.Version;
            ApplySampling(texture, gpu, force: texture.FilterMode == FilterMode.Trilinear);
        }
        else
        {
            ApplySampling(texture, gpu, force: false);
        }

        return gpu.Texture;
    }

    private static void ApplySampling(Texture2D texture, GpuTexture gpu, bool force)
    {
        if (force || gpu.Filter != texture.FilterMode)
        {
            var tex = gpu.Texture;
            if (texture.FilterMode == FilterMode.Trilinear)
            {
                RL.GenTextureMipmaps(ref tex);
                gpu.Texture = tex;
            }

            RL.SetTextureFilter(gpu.Texture, texture.FilterMode switch
            {
                FilterMode.Point => TextureFilter.Point,
                FilterMode.Trilinear => TextureFilter.Trilinear,
                _ => TextureFilter.Bilinear,
            });
            gpu.Filter = texture.FilterMode;
        }

        if (force || gpu.Wrap != texture.WrapMode)
        {
            RL.SetTextureWrap(gpu.Texture, texture.WrapMode == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            gpu.Wrap = texture.WrapMode;
        }
    }

    private static GpuTarget TargetOf(RenderTarget target) =>
        !target.IsDisposed && target.RendererData is GpuTarget gpu
            ? gpu
            : throw new ObjectDisposedException(nameof(RenderTarget), "The render target was disposed or was not made by this renderer.");

    private void ReleaseTexture(Texture2D texture, GpuTexture gpu)
    {
        if (_textures.RemoveAll(e => e.Gpu == gpu) > 0)
        {
            RL.UnloadTexture(gpu.Texture);
        }
    }

    private static void ReleaseTarget(RenderTarget target)
    {
        if (target.RendererData is GpuTarget gpu)
        {
            RL.UnloadRenderTexture(gpu.Target);
            target.RendererData = null;
        }
    }

    private void ProcessReleases()
    {
        while (_releases.TryDequeue(out var release))
        {
            release();
        }
    }

    /// <summary>Frees GPU copies of meshes and textures whose engine objects were collected without being disposed.</summary>
    private void SweepCollected()
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            if (!_meshes[i].Owner.TryGetTarget(out _))
            {
                _meshes[i].Gpu.Unload();
                _meshes.RemoveAt(i);
            }
        }

        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (!_textures[i].Owner.TryGetTarget(out _))
            {
                RL.UnloadTexture(_textures[i].Gpu.Texture);
                _textures.RemoveAt(i);
            }
        }
    }

    private void WriteScreenshots()
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            foreach (var path in _screenshots)
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }

                if (!RL.ExportImage(image, path))
                {
                    _log.LogWarning("Writing the screenshot '{Path}' failed.", path);
                }
            }
        }
        finally
        {
            RL.UnloadImage(image);
            _screenshots.Clear();
        }
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key))
        {
            _log.LogWarning("{Message}", message);
        }
    }

    private readonly record struct DrawCall(Raylib_cs.Mesh Part, Material Material, Matrix4x4 World, float Distance);

    private sealed class SceneLights
    {
        public Vector3 Ambient;
        public int DirCount;
        public readonly Vector3[] DirDirection = new Vector3[MaxDirectional];
        public readonly Vector3[] DirColor = new Vector3[MaxDirectional];
        public int PointCount;
        public readonly Vector3[] PointPosition = new Vector3[MaxPoint];
        public readonly Vector3[] PointColor = new Vector3[MaxPoint];
        public readonly float[] PointRange = new float[MaxPoint];
    }
}
