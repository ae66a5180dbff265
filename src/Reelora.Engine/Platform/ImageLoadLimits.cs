namespace Reelora.Engine.Platform;

/// <summary>
/// Bounds on what an image load may cost. A file's header is read before any pixel, so a small
/// file that claims a huge picture is refused before it can ask for the memory.
/// </summary>
public sealed record ImageLoadLimits
{
    /// <summary>The most pixels a file's header may claim; beyond it the file is refused (120 MP covers phone cameras).</summary>
    public long MaxSourcePixels { get; init; } = 120_000_000;

    /// <summary>The most pixels decoded at once, after the format's own reduced-scale decoding.</summary>
    public long MaxDecodePixels { get; init; } = 64_000_000;

    /// <summary>The most pixels of the texture that comes out (16 MP, 64 MB of RGBA).</summary>
    public long MaxTexturePixels { get; init; } = 4096L * 4096L;

    /// <summary>
    /// The largest image file that is read at all: a 50 MP camera's uncompressed picture fits, a
    /// camera JPEG is a tenth of it. Checked before the file is read, so a huge file costs nothing.
    /// </summary>
    public long MaxFileBytes { get; init; } = 160_000_000;

    public static ImageLoadLimits Default { get; } = new();
}
