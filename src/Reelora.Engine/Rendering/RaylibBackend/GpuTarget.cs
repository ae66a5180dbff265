namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>The framebuffer behind a <see cref="RenderTarget"/>, and the GL fence set when its last rendering was issued.</summary>
internal sealed class GpuTarget(Raylib_cs.RenderTexture2D target)
{
    public Raylib_cs.RenderTexture2D Target { get; } = target;

    /// <summary>
    /// The texture that holds the target's finished picture, which the YUV conversion reads: the
    /// target's own colour texture, unless a pass that finishes the picture after the 3D pass
    /// leaves its result in a texture of its own and points this at it.
    /// </summary>
    public Raylib_cs.Texture2D Finished { get; set; } = target.Texture;

    /// <summary>Signalled by the GL once the target's last rendering is done (0: none pending).</summary>
    public nint Rendered { get; set; }

    /// <summary>The picture's YUV 4:2:0 planes, packed four bytes a texel (made at the first conversion; null before).</summary>
    public GpuTarget? Planes { get; set; }
}
