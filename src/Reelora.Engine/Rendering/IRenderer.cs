using Reelora.Engine.Core;

namespace Reelora.Engine.Rendering;

/// <summary>
/// Draws a frame: the scene through a camera, into the window or an offscreen target, then 2D.
/// </summary>
public interface IRenderer
{
    /// <summary>The window's drawable size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    void BeginFrame();

    /// <summary>Renders the scene as <paramref name="camera"/> sees it; with a target, into it instead of the window.</summary>
    void RenderScene(Scene scene, Camera? camera, RenderTarget? target = null);

    /// <summary>Shows an offscreen target scaled to fit the window (filming shows what is recorded).</summary>
    void Blit(RenderTarget target);

    IDraw2D Begin2D();

    void End2D();

    void EndFrame();

    RenderTarget CreateRenderTarget(int width, int height);

    /// <summary>Reads a target back as RGBA8, top row first.</summary>
    void ReadPixels(RenderTarget target, byte[] destination);

    /// <summary>Saves what the window shows as PNG (screenshots, checks).</summary>
    void SaveScreenshot(string path);
}
