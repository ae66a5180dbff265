namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>The framebuffer behind a <see cref="RenderTarget"/>, and the GL fence set when its last rendering was issued.</summary>
internal sealed class GpuTarget(Raylib_cs.RenderTexture2D target)
{
    public Raylib_cs.RenderTexture2D Target { get; } = target;

    /// <summary>Signalled by the GL once the target's last rendering is done (0: none pending).</summary>
    public nint Rendered { get; set; }
}
