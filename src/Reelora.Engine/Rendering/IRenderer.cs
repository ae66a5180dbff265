using Reelora.Engine.Core;

namespace Reelora.Engine.Rendering;

/// <summary>
/// Draws a frame: the scene through a camera, into the window or an offscreen target, then 2D.
/// What the window shows is drawn at <see cref="EndFrame"/>; a frame that would look exactly like
/// the last presented one is not drawn at all (see <see cref="LastFrameSkipped"/>), unless it has
/// to be (a screenshot, a camera target, a read-back, a resized window, or about a second of rest).
/// Scenes rendered into a target are drawn at once, so they can be read back right after.
/// </summary>
public interface IRenderer
{
    /// <summary>The window's drawable size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>The largest texture side the GPU takes, in pixels; 0 when there is no GPU to ask.</summary>
    int MaxTextureSize { get; }

    /// <summary>Frames drawn and presented so far.</summary>
    long FramesDrawn { get; }

    /// <summary>Frames skipped so far because they equalled the last presented one.</summary>
    long FramesSkipped { get; }

    /// <summary>
    /// Whether the last finished frame was skipped as a copy of the one before: the screen is
    /// at rest, and a host may run its loop more slowly until something changes.
    /// </summary>
    bool LastFrameSkipped { get; }

    void BeginFrame();

    /// <summary>Renders the scene as <paramref name="camera"/> sees it; with a target, into it instead of the window.</summary>
    void RenderScene(Scene scene, Camera? camera, RenderTarget? target = null);

    /// <summary>Shows an offscreen target scaled to fit the window, letterboxed (filming shows what is recorded).</summary>
    void Blit(RenderTarget target);

    IDraw2D Begin2D();

    void End2D();

    void EndFrame();

    RenderTarget CreateRenderTarget(int width, int height);

    /// <summary>
    /// Puts <paramref name="texture"/> on the GPU now rather than when it is first drawn, so that a
    /// texture that is not kept readable leaves main memory at once (a photo shown only late in a
    /// film would otherwise hold its pixels until then). Main thread only; a renderer without a GPU
    /// keeps the pixels.
    /// </summary>
    void Upload(Texture2D texture)
    {
    }

    /// <summary>
    /// Copies a target's pixels as RGBA8 into <paramref name="destination"/> (at least width x
    /// height x 4 bytes), top row first unless asked otherwise; allocates nothing. It waits for the
    /// target's rendering to finish: call it once per frame, after the target was rendered (in
    /// <see cref="Game.AfterRender3D"/>).
    /// </summary>
    void ReadPixels(RenderTarget target, Span<byte> destination, PixelRows rows = PixelRows.TopFirst);

    /// <summary>Whether <see cref="ConvertToYuv420"/> can convert a target of this size (false: read it as RGBA).</summary>
    bool CanConvertToYuv420(int width, int height);

    /// <summary>
    /// Converts the target's finished picture (as it stands after its 3D pass and whatever finishes
    /// it) to planar YUV 4:2:0 (<see cref="Yuv420Layout"/>) on the GPU, into planes kept with the
    /// target for <see cref="ReadYuv420"/>. It only issues the work: call it right after the target
    /// was rendered, and read the planes then or a frame later, while the next picture is drawn.
    /// </summary>
    /// <exception cref="NotSupportedException">The renderer cannot (see <see cref="CanConvertToYuv420"/>).</exception>
    void ConvertToYuv420(RenderTarget target);

    /// <summary>
    /// Copies the planes of the target's last <see cref="ConvertToYuv420"/> into <paramref name="destination"/>
    /// (at least <see cref="Yuv420Layout.Bytes"/>), waiting for that conversion to finish; allocates nothing.
    /// </summary>
    void ReadYuv420(RenderTarget target, Span<byte> destination);

    /// <summary>Saves what the window shows as PNG (screenshots, checks).</summary>
    void SaveScreenshot(string path);
}
