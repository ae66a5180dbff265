using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>
/// Finishes a scene rendered into a target (a film's picture): its edges smoothed and a glow laid
/// around its light sources, in the target's own colour texture, which is what the window shows,
/// the recorder reads back and the YUV conversion takes.
///
/// Films are single-sampled (multisampling cost 2.6x a frame on the software GL), so edges are
/// smoothed afterwards from the picture, by one full-size pass (finish.frag). On the software GL
/// every full-size pass costs a sizeable share of the scene pass, so there is only that one, and it
/// skips what it must not touch: the scene pass marks pictures drawn unlit (photos) in the
/// stencil, and the finishing pass, stencil-tested, never runs on them (the GL drops those pixels
/// before shading), so a photo keeps its own pixels and costs little here. The pass reads a copy of
/// the picture (a framebuffer copy) and writes the rest over the picture in place.
///
/// The glow is drawn at a quarter of the size from the emissive surfaces alone (lamps, diyas,
/// light lettering, fireworks): the scene's depth is copied down to that size, so that what stands
/// in front of a light hides its glow; the emissive surfaces are drawn again with their own shader
/// against it, blurred once each way there, and screened over the picture by the finishing pass.
/// Nothing else of the scene is drawn twice, and the scene's shaders are as they are elsewhere.
/// </summary>
internal sealed unsafe class FilmFinish : IDisposable
{
    // The step between the glow blur's taps, in quarter-size pixels of a 1080-pixel-wide (or high)
    // film, so that the glow spreads over the same share of the picture at any size.
    private const float Spacing = 1.75f;
    private const float ReferenceShortSide = 1080f;

    private readonly GpuResources _gpu;
    private readonly string _directory;
    private readonly Dictionary<(int Width, int Height), Buffers> _buffers = new();
    private readonly Dictionary<(bool Smoothing, bool Glow), Shader> _finishes = new();
    private Shader _blur;
    private string _finishSource = "";
    private bool _tried;
    private bool _loaded;

    public FilmFinish(GpuResources gpu, string shaderDirectory)
    {
        _gpu = gpu;
        _directory = shaderDirectory;
    }

    /// <summary>Smooth the film's edges.</summary>
    public bool Smoothing { get; set; }

    /// <summary>Lay the glow of light sources over the film.</summary>
    public bool Glow { get; set; }

    /// <summary>How strongly the blurred light is screened over the picture.</summary>
    public float GlowStrength { get; set; } = 0.9f;

    /// <summary>
    /// Gives a render texture a depth and stencil buffer in place of its depth-only one, so that a
    /// scene pass into it can mark what the finishing pass leaves alone.
    /// </summary>
    public static void AttachDepthStencil(RenderTexture2D rt)
    {
        uint buffer;
        GlNative.GenRenderbuffers(1, &buffer);
        GlNative.BindRenderbuffer(GlNative.Renderbuffer, buffer);
        GlNative.RenderbufferStorage(GlNative.Renderbuffer, GlNative.Depth24Stencil8, rt.Texture.Width, rt.Texture.Height);
        GlNative.BindRenderbuffer(GlNative.Renderbuffer, 0);
        Rlgl.EnableFramebuffer(rt.Id);
        GlNative.FramebufferRenderbuffer(GlNative.Framebuffer, GlNative.DepthStencilAttachment, GlNative.Renderbuffer, buffer);
        bool complete = Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        // raylib frees whatever is attached as depth when it unloads the target; the depth-only
        // buffer it made is no longer attached, so it is freed here.
        uint old = rt.Depth.Id;
        if (old != 0 && old != buffer)
        {
            GlNative.DeleteRenderbuffers(1, &old);
        }

        if (!complete)
        {
            throw new InvalidOperationException($"The GPU refused a depth and stencil buffer for a {rt.Texture.Width} x {rt.Texture.Height} target.");
        }
    }

    /// <summary>
    /// Draws the pass into <paramref name="target"/> and finishes it; with smoothing and glow both
    /// off, or without the finishing shaders, only draws it, as a window's scene pass is drawn.
    /// </summary>
    public void Render(SceneDrawer scenes, ScenePass pass, GpuTarget target, int width, int height)
    {
        // The glow fades out with the picture: a frame faded to black holds none of it.
        float glowStrength = GlowStrength * (1f - Math.Clamp(pass.Fade, 0f, 1f));
        bool glow = Glow && glowStrength > 0f && scenes.HasGlowSources(pass);
        bool finish = (Smoothing || glow) && pass.Camera is not null && Load();
        RL.BeginTextureMode(target.Target);
        scenes.Draw(pass, width, height, markPictures: finish);
        RL.EndTextureMode();
        if (!finish)
        {
            return;
        }

        var buffers = BuffersFor(width, height);
        Rlgl.DrawRenderBatchActive();
        Copy(target.Target.Id, buffers.Picture.Id, width, height, width, height, GlNative.ColorBufferBit);
        if (glow)
        {
            DrawGlow(scenes, pass, target, buffers, width, height);
        }

        var shader = FinishFor(Smoothing, glow);
        RL.BeginTextureMode(target.Target);
        Rlgl.DrawRenderBatchActive();
        // Every pixel it touches is replaced: blending would only add a read of the old ones.
        Rlgl.DisableColorBlend();
        GlNative.Enable(GlNative.StencilTest);
        GlNative.StencilFunc(GlNative.Equal, 0, 0xFF);
        GlNative.StencilOp(GlNative.Keep, GlNative.Keep, GlNative.Keep);
        RL.BeginShaderMode(shader);
        SetVec2(shader, "inverseSize", new Vector2(1f / width, 1f / height));
        if (glow)
        {
            // After the last flush of the batch: a flush unbinds the textures set beside the first.
            SetFloat(shader, "glowStrength", glowStrength);
            RL.SetShaderValueTexture(shader, RL.GetShaderLocation(shader, "glowTexture"), buffers.GlowA.Texture);
        }

        Cover(buffers.Picture.Texture, width, height);
        Rlgl.DrawRenderBatchActive();
        GlNative.Disable(GlNative.StencilTest);
        Rlgl.EnableColorBlend();
        RL.EndShaderMode();
        RL.EndTextureMode();
    }

    public void Dispose()
    {
        foreach (var b in _buffers.Values)
        {
            b.Dispose();
        }

        _buffers.Clear();
        if (_loaded)
        {
            RL.UnloadShader(_blur);
            foreach (var shader in _finishes.Values)
            {
                RL.UnloadShader(shader);
            }

            _finishes.Clear();
            _loaded = false;
        }
    }

    private void DrawGlow(SceneDrawer scenes, ScenePass pass, GpuTarget target, Buffers buffers, int width, int height)
    {
        int qw = buffers.GlowA.Texture.Width, qh = buffers.GlowA.Texture.Height;
        RL.BeginTextureMode(buffers.GlowA);
        RL.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.DrawRenderBatchActive();
        // The scene's depth, each quarter-size pixel taking one of the film's: a light behind a
        // surface is hidden from the glow as it is from the picture.
        Copy(target.Target.Id, buffers.GlowA.Id, width, height, qw, qh, GlNative.DepthBufferBit);
        Rlgl.EnableFramebuffer(buffers.GlowA.Id);
        scenes.DrawGlowSources(pass, width, height);
        RL.EndTextureMode();

        float scale = MathF.Min(width, height) / ReferenceShortSide;
        Rlgl.DisableColorBlend();
        Blur(buffers.GlowA, buffers.GlowB, new Vector2(Spacing * scale / qw, 0f));
        Blur(buffers.GlowB, buffers.GlowA, new Vector2(0f, Spacing * scale / qh));
        Rlgl.EnableColorBlend();
    }

    private void Blur(RenderTexture2D from, RenderTexture2D to, Vector2 step)
    {
        int w = to.Texture.Width, h = to.Texture.Height;
        RL.BeginTextureMode(to);
        RL.BeginShaderMode(_blur);
        SetVec2(_blur, "inverseSize", new Vector2(1f / w, 1f / h));
        SetVec2(_blur, "blurStep", step);
        Cover(from.Texture, w, h);
        RL.EndShaderMode();
        RL.EndTextureMode();
    }

    /// <summary>Copies a framebuffer's colour or depth into another's, scaled to the other's size by taking the nearest pixel.</summary>
    private static void Copy(uint from, uint to, int fromWidth, int fromHeight, int toWidth, int toHeight, int buffer)
    {
        GlNative.BindFramebuffer(GlNative.ReadFramebuffer, from);
        GlNative.BindFramebuffer(GlNative.DrawFramebuffer, to);
        GlNative.BlitFramebuffer(0, 0, fromWidth, fromHeight, 0, 0, toWidth, toHeight, buffer, GlNative.Nearest);
        GlNative.BindFramebuffer(GlNative.Framebuffer, 0);
    }

    /// <summary>One rectangle over the whole bound target, with <paramref name="source"/> as the shader's first texture.</summary>
    private static void Cover(Raylib_cs.Texture2D source, int width, int height) =>
        RL.DrawTexturePro(source, new Rectangle(0, 0, source.Width, source.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));

    private bool Load()
    {
        if (_tried)
        {
            return _loaded;
        }

        _tried = true;
        string blur = Path.Combine(_directory, "glowblur.frag"), finish = Path.Combine(_directory, "finish.frag");
        if (!File.Exists(blur) || !File.Exists(finish))
        {
            _gpu.WarnOnce("shaderfile:finish", $"The film's finishing shaders are missing in {_directory}; films are drawn without smoothing or glow.");
            return false;
        }

        _blur = RL.LoadShaderFromMemory(null, File.ReadAllText(blur));
        if (!Valid(_blur))
        {
            _gpu.WarnOnce("shaderbad:finish", "The film's glow blur shader did not compile; films are drawn without smoothing or glow.");
            return false;
        }

        _finishSource = File.ReadAllText(finish);
        _loaded = true;
        return true;
    }

    private static bool Valid(Shader shader) => shader.Id != 0 && RL.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>
    /// The finishing pass compiled with only what it does defined in: the software GL pays for every
    /// read in a branch not taken, so a uniform switch would charge the smoothing to a film without it.
    /// </summary>
    private Shader FinishFor(bool smoothing, bool glow)
    {
        if (_finishes.TryGetValue((smoothing, glow), out var shader))
        {
            return shader;
        }

        int end = _finishSource.IndexOf('\n', StringComparison.Ordinal) + 1;
        string source = _finishSource[..end] + $"#define SMOOTHING {(smoothing ? 1 : 0)}\n#define GLOW {(glow ? 1 : 0)}\n" + _finishSource[end..];
        shader = RL.LoadShaderFromMemory(null, source);
        if (!Valid(shader))
        {
            throw new InvalidOperationException($"The film's finishing pass did not compile with smoothing {smoothing} and glow {glow}.");
        }

        _finishes[(smoothing, glow)] = shader;
        return shader;
    }

    private Buffers BuffersFor(int width, int height)
    {
        if (!_buffers.TryGetValue((width, height), out var buffers))
        {
            int qw = (width + 3) / 4, qh = (height + 3) / 4;
            var glowA = Texture(RL.LoadRenderTexture(qw, qh));
            AttachDepthStencil(glowA);
            buffers = new Buffers(Texture(RL.LoadRenderTexture(width, height)), glowA, Texture(RL.LoadRenderTexture(qw, qh)));
            _buffers[(width, height)] = buffers;
        }

        return buffers;
    }

    private static RenderTexture2D Texture(RenderTexture2D rt)
    {
        if (rt.Id == 0)
        {
            throw new InvalidOperationException($"The GPU refused a {rt.Texture.Width} x {rt.Texture.Height} buffer for the film's finishing pass.");
        }

        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        return rt;
    }

    private static void SetVec2(Shader shader, string name, Vector2 value) =>
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, name), &value, ShaderUniformDataType.Vec2);

    private static void SetFloat(Shader shader, string name, float value) =>
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, name), &value, ShaderUniformDataType.Float);

    /// <summary>The copy of the picture the finishing pass reads, and the two quarter-size glow buffers (the first with a depth copy), for one film size.</summary>
    private sealed record Buffers(RenderTexture2D Picture, RenderTexture2D GlowA, RenderTexture2D GlowB) : IDisposable
    {
        public void Dispose()
        {
            RL.UnloadRenderTexture(Picture);
            RL.UnloadRenderTexture(GlowA);
            RL.UnloadRenderTexture(GlowB);
        }
    }
}
