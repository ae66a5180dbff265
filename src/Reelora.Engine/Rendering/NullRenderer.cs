using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.Engine.Rendering;

/// <summary>
/// A renderer that draws nothing, for the headless host. It runs the same scene pass and frame
/// recording as the window's renderer, so tests can check what a frame would draw
/// (<see cref="LastPass"/>, <see cref="LastFrameTexts"/>) and which frames would be skipped as idle.
/// A read-back gives zeros except for its first eight bytes, which hold the number of the scene
/// render (1 for the first) that last drew the target, so a test can tell which picture it got;
/// with <see cref="ConvertsToYuv420"/> on, a YUV read-back gives the number that the target held
/// when it was last converted.
/// </summary>
public sealed class NullRenderer : IRenderer, IDraw2D
{
    private readonly List<Texture2D> _uploads = new();
    private readonly List<string> _textsThisFrame = new();
    private readonly FrameCommands _frame = new();
    private readonly PresentGate _gate;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<RenderTarget, object> _converted = new();
    private bool _forced;

    /// <param name="width">The pretended window width.</param>
    /// <param name="height">The pretended window height.</param>
    /// <param name="clock">Seconds for the idle rest limit; by default none passes, so only content decides.</param>
    public NullRenderer(int width = 1080, int height = 1920, Func<double>? clock = null)
    {
        Width = width;
        Height = height;
        _gate = new PresentGate(clock ?? (() => 0));
    }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>0: there is no GPU behind this renderer, so whoever caps images decides the size.</summary>
    public int MaxTextureSize => 0;

    /// <summary>Pretend to convert pictures to YUV 4:2:0 (off: there is no GPU pass, so recordings take RGBA).</summary>
    public bool ConvertsToYuv420 { get; set; }

    public int FramesRendered { get; private set; }

    public int SceneRenders { get; private set; }

    public long FramesDrawn => _gate.FramesDrawn;

    public long FramesSkipped => _gate.FramesSkipped;

    public bool LastFrameSkipped => _gate.LastFrameSkipped;

    /// <summary>What the last <see cref="RenderScene"/> chose to draw.</summary>
    public ScenePass LastPass { get; } = new();

    /// <summary>The fingerprint of the last finished frame.</summary>
    public ulong LastFingerprint { get; private set; }

    /// <summary>Texts drawn during the last complete frame, in drawing order.</summary>
    public IReadOnlyList<string> LastFrameTexts { get; private set; } = [];

    Vector2 IDraw2D.Size => new(Width, Height);

    public void BeginFrame()
    {
        _textsThisFrame.Clear();
        _frame.Reset(Width, Height);
        _forced = false;
    }

    public void RenderScene(Scene scene, Camera? camera, RenderTarget? target = null)
    {
        SceneRenders++;
        LastPass.Collect(scene, camera, target?.Width ?? Width, target?.Height ?? Height);
        if (target is null)
        {
            _frame.Scene(LastPass);
        }
        else
        {
            target.RendererData = (long)SceneRenders;
            _forced = true;
        }
    }

    public void Blit(RenderTarget target)
    {
        _frame.Blit(target);
        _forced = true;
    }

    public IDraw2D Begin2D()
    {
        _frame.Begin2D();
        return this;
    }

    public void End2D() => _frame.End2D();

    public void EndFrame()
    {
        FramesRendered++;
        LastFingerprint = _frame.Fingerprint;
        _gate.ShouldDraw(LastFingerprint, _forced);
        LastFrameTexts = _textsThisFrame.ToArray();
    }

    public RenderTarget CreateRenderTarget(int width, int height) => new(width, height);

    /// <summary>The textures handed to <see cref="Upload"/>, in order; there is no GPU, so they keep their pixels.</summary>
    public IReadOnlyList<Texture2D> Uploads => _uploads;

    public void Upload(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _uploads.Add(texture);
    }

    public void ReadPixels(RenderTarget target, Span<byte> destination, PixelRows rows = PixelRows.TopFirst)
    {
        ObjectDisposedException.ThrowIf(target.IsDisposed, target);
        _forced = true;
        destination.Clear();
        if (destination.Length >= sizeof(long) && target.RendererData is long render)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(destination, render);
        }
    }

    public bool CanConvertToYuv420(int width, int height) => ConvertsToYuv420 && Yuv420Layout.Fits(width, height);

    public void ConvertToYuv420(RenderTarget target)
    {
        ObjectDisposedException.ThrowIf(target.IsDisposed, target);
        if (!CanConvertToYuv420(target.Width, target.Height))
        {
            throw new NotSupportedException($"This renderer does not convert a {target.Width} x {target.Height} picture to YUV 4:2:0.");
        }

        _converted.AddOrUpdate(target, target.RendererData ?? 0L);
    }

    public void ReadYuv420(RenderTarget target, Span<byte> destination)
    {
        ObjectDisposedException.ThrowIf(target.IsDisposed, target);
        if (!_converted.TryGetValue(target, out var render))
        {
            throw new InvalidOperationException("The target was never converted to YUV 4:2:0.");
        }

        _forced = true;
        destination.Clear();
        if (destination.Length >= sizeof(long))
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(destination, (long)render);
        }
    }

    public void SaveScreenshot(string path) => _forced = true;

    public void FillRect(Rect rect, Color color) => _frame.FillRect(rect, color);

    public void FillRoundedRect(Rect rect, float radius, Color color) => _frame.FillRoundedRect(rect, radius, color);

    public void DrawRectOutline(Rect rect, float thickness, Color color) => _frame.DrawRectOutline(rect, thickness, color);

    public void FillEllipse(Rect bounds, Color color) => _frame.FillEllipse(bounds, color);

    public void DrawTexture(Texture2D texture, Rect dest, Rect sourceUv, Color tint) => _frame.DrawTexture(texture, dest, sourceUv, tint);

    public void DrawTriangleFan(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint) =>
        _frame.DrawTriangleFan(texture, points, uvs, tint);

    public void DrawText(Font font, string text, Vector2 topLeft, float size, Color color)
    {
        _textsThisFrame.Add(text);
        _frame.DrawText(font, text, topLeft, size, color);
    }

    /// <summary>An estimate close to the shipped sans face (about 0.55 em per character), enough for layout tests.</summary>
    public Vector2 MeasureText(Font font, string text, float size)
    {
        var lines = text.Split('\n');
        return new Vector2(lines.Max(l => l.Length) * size * 0.55f, lines.Length * size * 1.2f);
    }

    public void PushClip(Rect rect) => _frame.PushClip(rect);

    public void PopClip() => _frame.PopClip();
}
