namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>The framebuffer behind a <see cref="RenderTarget"/>.</summary>
internal sealed class GpuTarget(Raylib_cs.RenderTexture2D target)
{
    public Raylib_cs.RenderTexture2D Target { get; } = target;
}
