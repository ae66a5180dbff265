using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>
/// Draws through raylib into the open window (or offscreen targets): the scene's mesh renderers
/// under its main camera with the named GLSL shaders, then 2D. Needs the window to exist first.
///
/// A frame is recorded while it runs (the window's scene passes and the 2D steps) and drawn at
/// <see cref="EndFrame"/>; when it fingerprints the same as the last presented frame and nothing
/// forces a draw, no GL work happens and no buffer is swapped, only the window's events are
/// polled (which raylib's end of drawing would otherwise do). Scenes rendered into a target are
/// drawn at once, for read-back; such a frame is always drawn.
///
/// Mesh UVs and <see cref="Texture2D"/> rows share one convention: (0, 0) is the top-left texel.
/// Parts: <see cref="ScenePass"/> (what to draw), <see cref="SceneDrawer"/> (3D through the
/// shaders), <see cref="Painter2D"/> (2D), <see cref="GpuResources"/> (uploads and releases),
/// <see cref="PixelReader"/> (read-back), <see cref="FilmFinish"/> (a target's smoothing and glow),
/// <see cref="Yuv420Converter"/> (a recording's YUV planes).
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDraw2D, IDisposable
{
    private readonly ILogger _log;
    private readonly GpuResources _gpu;
    private readonly SceneDrawer _scenes;
    private readonly FilmFinish _finish;
    private readonly FontCache _fonts;
    private readonly Painter2D _painter;
    private readonly PixelReader _reader = new();
    private readonly Yuv420Converter _yuv;
    private readonly FrameCommands _frame = new();
    private readonly ScenePass _targetPass = new();
    private readonly PresentGate _gate;
    private readonly List<string> _screenshots = new();
    private int _drawnWidth = -1;
    private int _drawnHeight = -1;
    private bool _forced;
    private bool _blitted;
    private bool _disposed;

    public RaylibRenderer(ILogger log, string? shaderDirectory = null)
    {
        _log = log;
        _gpu = new GpuResources(log);
        _scenes = new SceneDrawer(_gpu);
        _fonts = new FontCache(log);
        _painter = new Painter2D(_gpu, _fonts);
        _gate = new PresentGate(RL.GetTime);
        var dir = shaderDirectory ?? Font.AssetPath("shaders");
        RegisterShader(Material.LitShader, Path.Combine(dir, "mesh.vert"), Path.Combine(dir, "lit.frag"), lit: true);
        RegisterShader(Material.UnlitShader, Path.Combine(dir, "mesh.vert"), Path.Combine(dir, "unlit.frag"), lit: false);
        RegisterShader(Material.EmissiveShader, Path.Combine(dir, "mesh.vert"), Path.Combine(dir, "emissive.frag"), lit: false);
        _scenes.SetDepthShader(Path.Combine(dir, "mesh.vert"), Path.Combine(dir, "depth.frag"));
        _finish = new FilmFinish(_gpu, dir);
        _yuv = new Yuv420Converter(Path.Combine(dir, "yuv420.frag"), log);
        Samples = GlNative.GetInteger(GlNative.Samples);
        unsafe
        {
            GlName = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)GlNative.GetString(GlNative.RendererName)) ?? "";
        }

        // Mesa's CPU rasterisers: llvmpipe here, softpipe and swrast elsewhere.
        SoftwareGl = GlName.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || GlName.Contains("softpipe", StringComparison.OrdinalIgnoreCase) || GlName.Contains("swrast", StringComparison.OrdinalIgnoreCase);
        MaxTextureSize = GlNative.GetInteger(GlNative.MaxTextureSize);
        _log.LogInformation("The window's framebuffer has {Samples} samples per pixel.", Samples);
    }

    /// <summary>Light for surfaces when a scene has no ambient light of its own.</summary>
    public Core.Color DefaultAmbient
    {
        get => _frame.DefaultAmbient;
        set
        {
            _frame.DefaultAmbient = value;
            _targetPass.DefaultAmbient = value;
        }
    }

    /// <summary>Asked from the window's GL once, when the renderer is made.</summary>
    public int MaxTextureSize { get; }

    public int Width => RL.GetRenderWidth();

    public int Height => RL.GetRenderHeight();

    Vector2 IDraw2D.Size => new(Width, Height);

    public long FramesDrawn => _gate.FramesDrawn;

    public long FramesSkipped => _gate.FramesSkipped;

    public bool LastFrameSkipped => _gate.LastFrameSkipped;

    /// <summary>The GL's name for its renderer (GL_RENDERER).</summary>
    public string GlName { get; }

    /// <summary>The GL rasterises on the CPU, where a shader pass runs on the cores that render the film.</summary>
    public bool SoftwareGl { get; }

    /// <summary>Samples per pixel of the window's framebuffer (0 or 1: no multisampling was granted).</summary>
    public int Samples { get; }

    /// <summary>Longest time a screen at rest goes without being drawn again, in seconds.</summary>
    public double MaxRestSeconds
    {
        get => _gate.MaxRestSeconds;
        set => _gate.MaxRestSeconds = value;
    }

    /// <summary>
    /// False for a window that is never shown (an offline export): a frame that shows a target (a
    /// film frame) is not drawn into it or swapped, which would cost a scaled copy of the film's
    /// frame and a present per frame for nothing. Scenes rendered into targets and their read-backs
    /// are unaffected, and a screenshot still draws its frame. Other frames (a theme loading) are
    /// drawn as usual, so what they show is uploaded and behaves as in a shown window.
    /// </summary>
    public bool DrawsWindow { get; set; } = true;

    /// <summary>
    /// Whether scenes rendered into a target (films) have their edges smoothed after drawing. The
    /// window's own scene pass is drawn as it is.
    /// </summary>
    public bool FilmSmoothing
    {
        get => _finish.Smoothing;
        set => _finish.Smoothing = value;
    }

    /// <summary>Whether the emissive surfaces of scenes rendered into a target (films) glow.</summary>
    public bool FilmGlow
    {
        get => _finish.Glow;
        set => _finish.Glow = value;
    }

    /// <summary>True while screenshots wait for the end of a frame.</summary>
    public bool ScreenshotsPending => _screenshots.Count > 0;

    public void Upload(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _gpu.TextureOf(texture);
    }

    /// <summary>Adds a GLSL 330 shader pair under a name that materials can ask for.</summary>
    public void RegisterShader(string name, string vertexPath, string fragmentPath, bool lit) =>
        _scenes.RegisterShader(name, vertexPath, fragmentPath, lit);

    public void BeginFrame()
    {
        _gpu.BeginFrame();
        _frame.Reset(Width, Height);
        _forced = false;
        _blitted = false;
    }

    public void RenderScene(Scene scene, Camera? camera, RenderTarget? target = null)
    {
        if (target is null)
        {
            var pass = _frame.RentPass();
            pass.Collect(scene, camera, Width, Height);
            _frame.Scene(pass);
            return;
        }

        var gpu = GpuResources.TargetOf(target);
        _forced = true;
        _targetPass.Collect(scene, camera, target.Width, target.Height);
        _finish.Render(_scenes, _targetPass, gpu, target.Width, target.Height);
        PixelReader.RenderingIssued(gpu);
    }

    public void Blit(RenderTarget target)
    {
        GpuResources.TargetOf(target);
        _forced = true;
        _blitted = true;
        _frame.Blit(target);
    }

    public IDraw2D Begin2D()
    {
        _frame.Begin2D();
        return this;
    }

    public void End2D() => _frame.End2D();

    public void EndFrame()
    {
        int width = Width, height = Height;
        bool forced = _forced || _screenshots.Count > 0 || width != _drawnWidth || height != _drawnHeight;
        if ((!DrawsWindow && _blitted && _screenshots.Count == 0) || !_gate.ShouldDraw(_frame.Fingerprint, forced))
        {
            RL.PollInputEvents();
            return;
        }

        _drawnWidth = width;
        _drawnHeight = height;
        RL.BeginDrawing();
        RL.ClearBackground(new RlColor(0, 0, 0, 255));
        Play(width, height);
        if (_screenshots.Count > 0)
        {
            WriteScreenshots();
        }

        RL.EndDrawing();
    }

    public RenderTarget CreateRenderTarget(int width, int height) => _gpu.CreateTarget(width, height);

    public void ReadPixels(RenderTarget target, Span<byte> destination, PixelRows rows = PixelRows.TopFirst)
    {
        _forced = true;
        _reader.Read(target, destination, rows);
    }

    public bool CanConvertToYuv420(int width, int height) => Yuv420Layout.Fits(width, height) && _yuv.Available;

    public void ConvertToYuv420(RenderTarget target)
    {
        _forced = true;
        _yuv.Convert(GpuResources.TargetOf(target), target.Width, target.Height);
    }

    public void ReadYuv420(RenderTarget target, Span<byte> destination)
    {
        var gpu = GpuResources.TargetOf(target);
        if (gpu.Planes is not { } planes)
        {
            throw new InvalidOperationException("The target was never converted to YUV 4:2:0.");
        }

        if (destination.Length < Yuv420Layout.Bytes(target.Width, target.Height))
        {
            throw new ArgumentException($"The YUV planes of a {target.Width} x {target.Height} picture need {Yuv420Layout.Bytes(target.Width, target.Height)} bytes, got {destination.Length}.", nameof(destination));
        }

        _forced = true;
        // The planes are written top row first, so they come back in the encoder's order as they are.
        _reader.Read(planes, target.Width / 4, target.Height * 3 / 2, destination, PixelRows.BottomFirst);
    }

    /// <summary>
    /// Saves the window as PNG. Asked for during a frame, the file is written from that frame once
    /// it is complete; asked for between frames, from the next one.
    /// </summary>
    public void SaveScreenshot(string path) => _screenshots.Add(path);

    public void FillRect(Rect rect, Core.Color color) => _frame.FillRect(rect, color);

    public void FillRoundedRect(Rect rect, float radius, Core.Color color) => _frame.FillRoundedRect(rect, radius, color);

    public void DrawRectOutline(Rect rect, float thickness, Core.Color color) => _frame.DrawRectOutline(rect, thickness, color);

    public void FillEllipse(Rect bounds, Core.Color color) => _frame.FillEllipse(bounds, color);

    public void DrawTexture(Texture2D texture, Rect dest, Rect sourceUv, Core.Color tint) => _frame.DrawTexture(texture, dest, sourceUv, tint);

    public void DrawTriangleFan(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Core.Color tint) =>
        _frame.DrawTriangleFan(texture, points, uvs, tint);

    public void DrawText(Font font, string text, Vector2 topLeft, float size, Core.Color color) => _frame.DrawText(font, text, topLeft, size, color);

    public Vector2 MeasureText(Font font, string text, float size) =>
        string.IsNullOrEmpty(text) || size <= 0 ? new Vector2(0, Math.Max(0, size) * FontCache.LineHeight) : _fonts.Measure(font, text, size);

    public void PushClip(Rect rect) => _frame.PushClip(rect);

    public void PopClip() => _frame.PopClip();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _gpu.Dispose();
        _scenes.Dispose();
        _finish.Dispose();
        _yuv.Dispose();
        _fonts.Dispose();
    }

    private void Play(int width, int height)
    {
        bool in2D = false;
        foreach (ref readonly var c in _frame.Commands)
        {
            switch (c.Kind)
            {
                case FrameCommandKind.Scene:
                    _scenes.Draw(c.Pass!, width, height);
                    break;
                case FrameCommandKind.Blit:
                    if (!c.Target!.IsDisposed)
                    {
                        Painter2D.Blit(c.Target, width, height);
                    }

                    break;
                case FrameCommandKind.Begin2D:
                    _painter.Begin();
                    in2D = true;
                    break;
                case FrameCommandKind.End2D:
                    _painter.End();
                    in2D = false;
                    break;
                default:
                    _painter.Play(c, _frame);
                    break;
            }
        }

        if (in2D)
        {
            _painter.End();
        }
    }

    private void WriteScreenshots()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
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

                // Written under a hidden name and renamed, so that whoever waits for the screenshot
                // never reads half a PNG (the encoder's format comes from the name's extension).
                string temporary = Path.Combine(dir ?? "", "." + Path.GetFileNameWithoutExtension(path) + ".part" + Path.GetExtension(path));
                try
                {
                    if (!RL.ExportImage(image, temporary))
                    {
                        _log.LogWarning("Writing the screenshot '{Path}' failed.", path);
                        File.Delete(temporary);
                        continue;
                    }

                    File.Move(temporary, path, overwrite: true);
                }
                catch (IOException ex)
                {
                    _log.LogWarning("Writing the screenshot '{Path}' failed: {Message}", path, ex.Message);
                }
            }
        }
        finally
        {
            RL.UnloadImage(image);
            _screenshots.Clear();
        }
    }
}
