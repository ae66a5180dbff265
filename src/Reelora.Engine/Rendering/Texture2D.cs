namespace Reelora.Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>What a texture shows outside 0..1.</summary>
public enum WrapMode
{
    Repeat,
    Clamp,
}

/// <summary>
/// An RGBA8 image (row 0 is the top row). The renderer uploads it when it is first drawn and again
/// after <see cref="Apply"/>. Once uploaded, its pixels are dropped from main memory unless
/// <see cref="Readable"/> was set before that first draw: the GPU's copy is the one that is drawn,
/// and keeping both doubled the memory of every picture. Textures that are never drawn (the
/// studio's, a headless run's) keep their pixels.
/// </summary>
public sealed class Texture2D : IDisposable
{
    private static long _nextId;
    private byte[]? _pixels;

    public Texture2D(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} x {height}.");
        }

        Width = width;
        Height = height;
        _pixels = pixels ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA pixels, got {_pixels.Length}.", nameof(pixels));
        }
    }

    public string Name { get; set; } = "";

    public int Width { get; }

    public int Height { get; }

    /// <summary>The RGBA bytes, top row first; only while <see cref="HasPixels"/>.</summary>
    public byte[] Pixels => _pixels ?? throw PixelsGone("read");

    /// <summary>
    /// Keep the pixels in main memory after upload, for code that reads or changes them later
    /// (<see cref="GetPixel"/>, <see cref="SetPixel"/> + <see cref="Apply"/>). Set it before the
    /// texture is first drawn; pixels already dropped do not come back.
    /// </summary>
    public bool Readable { get; set; }

    /// <summary>Whether the pixels are still in main memory (false once uploaded, unless <see cref="Readable"/>).</summary>
    public bool HasPixels => _pixels is not null;

    /// <summary>Bumped by <see cref="Apply"/>, so the renderer knows to upload again.</summary>
    public int Version { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;

    public bool IsDisposed { get; private set; }

    /// <summary>A number no other texture of this process has, for telling frames apart.</summary>
    internal long Id { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>The backend's handle for this texture.</summary>
    internal object? RendererData { get; set; }

    /// <summary>Set by the backend to free its handle when the texture is disposed.</summary>
    internal Action<Texture2D>? ReleaseHook { get; set; }

    public static Texture2D Solid(Core.Color color, int size = 4)
    {
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                t.SetPixel(x, y, color);
            }
        }

        return t;
    }

    public void SetPixel(int x, int y, Core.Color c)
    {
        var pixels = _pixels ?? throw PixelsGone("change");
        int i = (y * Width + x) * 4;
        pixels[i] = ToByte(c.R);
        pixels[i + 1] = ToByte(c.G);
        pixels[i + 2] = ToByte(c.B);
        pixels[i + 3] = ToByte(c.A);
    }

    public Core.Color GetPixel(int x, int y)
    {
        var pixels = _pixels ?? throw PixelsGone("read");
        int i = (y * Width + x) * 4;
        return Core.Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Marks the pixels as changed, so the next draw uploads them again.</summary>
    public void Apply()
    {
        if (_pixels is null)
        {
            throw PixelsGone("apply changes to");
        }

        Version++;
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        ReleaseHook?.Invoke(this);
        ReleaseHook = null;
        RendererData = null;
        _pixels = null;
    }

    /// <summary>Called by the backend once the GPU holds the pixels.</summary>
    internal void Uploaded()
    {
        if (!Readable)
        {
            _pixels = null;
        }
    }

    private InvalidOperationException PixelsGone(string what) =>
        new($"Cannot {what} the pixels of texture '{Name}': they were dropped from memory when it was uploaded. Set Readable = true before it is first drawn to keep them.");

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
