using System.Numerics;
using System.Text;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>
/// TrueType faces rasterised at the pixel sizes text is drawn at. Small sizes get their own atlas
/// (crisp at 1:1); above 64 px sizes share atlases 8 px apart and are scaled down a little with
/// bilinear filtering. Each atlas holds the characters drawn at its size so far and is built again
/// when a new one appears. Least recently used atlases are freed past a limit.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private const int MaxAtlases = 40;
    private const int MaxAtlasSize = 256;

    private readonly Dictionary<(string Path, int Size), Entry> _atlases = new();
    private readonly Dictionary<string, bool> _exists = new(StringComparer.Ordinal);
    private byte[] _longLine = [];
    private readonly ILogger _log;
    private long _tick;

    public FontCache(ILogger log)
    {
        _log = log;
    }

    /// <summary>Line advance as a multiple of the size; the headless renderer measures the same way.</summary>
    public const float LineHeight = 1.2f;

    public static int AtlasSize(float size)
    {
        int s = Math.Max(1, (int)MathF.Ceiling(size - 0.01f));
        if (s > 64)
        {
            s = (s + 7) / 8 * 8;
        }

        return Math.Min(s, MaxAtlasSize);
    }

    public Raylib_cs.Font? Get(Font font, float size, string text)
    {
        if (!Exists(font.Path))
        {
            return null;
        }

        int atlasSize = AtlasSize(size);
        var key = (font.Path, atlasSize);
        if (_atlases.TryGetValue(key, out var entry) && !entry.Lacks(text))
        {
            entry.LastUse = ++_tick;
            return entry.Font;
        }

        SortedSet<int> codepoints;
        if (entry is not null)
        {
            // A character this atlas lacks: it is built again with it.
            RL.UnloadFont(entry.Font);
            _atlases.Remove(key);
            codepoints = entry.Codepoints;
        }
        else
        {
            if (_atlases.Count >= MaxAtlases)
            {
                var oldest = _atlases.MinBy(kv => kv.Value.LastUse);
                RL.UnloadFont(oldest.Value.Font);
                _atlases.Remove(oldest.Key);
            }

            codepoints = InitialCodepoints();
        }

        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32)
            {
                codepoints.Add(rune.Value);
            }
        }

        var cps = codepoints.ToArray();
        var loaded = RL.LoadFontEx(font.Path, atlasSize, cps, cps.Length);
        RL.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        DropGlyphImages(loaded);
        entry = new Entry(loaded, codepoints) { LastUse = ++_tick };
        _atlases[key] = entry;
        return entry.Font;
    }

    public Vector2 Measure(Font font, string text, float size)
    {
        float width = 0;
        int lines = 1;
        if (Get(font, size, text) is { } f)
        {
            var rest = text.AsSpan();
            while (true)
            {
                int nl = rest.IndexOf('\n');
                var line = nl < 0 ? rest : rest[..nl];
                if (line.Length > 0)
                {
                    width = MathF.Max(width, MeasureLine(f, line, size));
                }

                if (nl < 0)
                {
                    break;
                }

                lines++;
                rest = rest[(nl + 1)..];
            }
        }
        else
        {
            lines += text.AsSpan().Count('\n');
        }

        return new Vector2(width, lines * size * LineHeight);
    }

    public void Draw(Font font, string text, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        if (Get(font, size, text) is not { } f)
        {
            return;
        }

        // Whole-pixel placement keeps glyphs that are drawn 1:1 on the pixel grid.
        var pos = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        var rest = text.AsSpan();
        while (true)
        {
            int nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            if (line.Length > 0)
            {
                DrawLine(f, line, pos, size, color);
            }

            if (nl < 0)
            {
                break;
            }

            pos.Y = MathF.Round(pos.Y + size * LineHeight);
            rest = rest[(nl + 1)..];
        }
    }

    public void Dispose()
    {
        foreach (var e in _atlases.Values)
        {
            RL.UnloadFont(e.Font);
        }

        _atlases.Clear();
    }

    /// <summary>Whether the font file exists, asked of the file system once per path (it was asked on every lookup).</summary>
    private bool Exists(string path)
    {
        if (_exists.TryGetValue(path, out bool exists))
        {
            return exists;
        }

        exists = File.Exists(path);
        _exists[path] = exists;
        if (!exists)
        {
            _log.LogError("Font file '{Path}' is missing; text in it is not drawn.", path);
        }

        return exists;
    }

    /// <summary>
    /// raylib keeps every glyph's bitmap in main memory after building the atlas (megabytes per
    /// large size); measuring and drawing use only the atlas and the glyph metrics.
    /// </summary>
    private static void DropGlyphImages(Raylib_cs.Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref var image = ref font.Glyphs[i].Image;
            RL.MemFree(image.Data);
            image.Data = null;
        }
    }

    private float MeasureLine(Raylib_cs.Font f, ReadOnlySpan<char> line, float size)
    {
        int max = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        Span<byte> buffer = max <= 1024 ? stackalloc byte[max] : LongLine(max);
        Terminate(line, buffer);
        fixed (byte* p = buffer)
        {
            return RL.MeasureTextEx(f, (sbyte*)p, size, 0).X;
        }
    }

    private void DrawLine(Raylib_cs.Font f, ReadOnlySpan<char> line, Vector2 pos, float size, Raylib_cs.Color color)
    {
        int max = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        Span<byte> buffer = max <= 1024 ? stackalloc byte[max] : LongLine(max);
        Terminate(line, buffer);
        fixed (byte* p = buffer)
        {
            RL.DrawTextEx(f, (sbyte*)p, pos, size, 0, color);
        }
    }

    /// <summary>raylib takes null-terminated UTF-8; lines are encoded on the stack, long ones into one reused buffer.</summary>
    private static void Terminate(ReadOnlySpan<char> line, Span<byte> buffer)
    {
        int n = Encoding.UTF8.GetBytes(line, buffer);
        buffer[n] = 0;
    }

    private Span<byte> LongLine(int size)
    {
        if (_longLine.Length < size)
        {
            _longLine = new byte[size];
        }

        return _longLine;
    }

    /// <summary>
    /// Every atlas starts with printable ASCII and grows with the characters actually drawn at its
    /// size: the whole Latin range up front took 16 MB of texture at 152 px. Fewer to start with
    /// goes wrong: raylib sizes the atlas by the glyphs' total area and its row packing then drops
    /// glyphs of a small set of large ones (a six-letter title lost two letters).
    /// </summary>
    private static SortedSet<int> InitialCodepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++)
        {
            set.Add(c);
        }

        return set;
    }

    private sealed class Entry(Raylib_cs.Font font, SortedSet<int> codepoints)
    {
        public Raylib_cs.Font Font { get; } = font;

        public SortedSet<int> Codepoints { get; } = codepoints;

        public bool Lacks(string text)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value >= 32 && !Codepoints.Contains(rune.Value))
                {
                    return true;
                }
            }

            return false;
        }

        public long LastUse { get; set; }
    }
}
