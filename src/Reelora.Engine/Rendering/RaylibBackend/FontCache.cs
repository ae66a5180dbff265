using System.Numerics;
using System.Text;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>
/// TrueType faces rasterised at the pixel sizes text is drawn at. Small sizes get their own atlas
/// (crisp at 1:1); above 64 px sizes share atlases 8 px apart and are scaled down a little with
/// bilinear filtering. Least recently used atlases are freed past a limit.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private const int MaxAtlases = 40;
    private const int MaxAtlasSize = 256;

    private readonly Dictionary<(string Path, int Size), Entry> _atlases = new();
    private readonly Dictionary<string, SortedSet<int>> _codepoints = new(StringComparer.Ordinal);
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

        var set = CodepointsOf(font.Path);
        bool grew = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && set.Add(rune.Value))
            {
                grew = true;
            }
        }

        int atlasSize = AtlasSize(size);
        var key = (font.Path, atlasSize);
        if (grew)
        {
            // New characters: every atlas of this face is rebuilt with them when next used.
            foreach (var k in _atlases.Keys.Where(k => k.Path == font.Path).ToArray())
            {
                RL.UnloadFont(_atlases[k].Font);
                _atlases.Remove(k);
            }
        }

        if (!_atlases.TryGetValue(key, out var entry))
        {
            if (_atlases.Count >= MaxAtlases)
            {
                var oldest = _atlases.MinBy(kv => kv.Value.LastUse);
                RL.UnloadFont(oldest.Value.Font);
                _atlases.Remove(oldest.Key);
            }

            var cps = set.ToArray();
            var loaded = RL.LoadFontEx(font.Path, atlasSize, cps, cps.Length);
            RL.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
            DropGlyphImages(loaded);
            entry = new Entry(loaded);
            _atlases[key] = entry;
        }

        entry.LastUse = ++_tick;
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

    private SortedSet<int> CodepointsOf(string path)
    {
        if (!_codepoints.TryGetValue(path, out var set))
        {
            set = new SortedSet<int>();
            for (int c = 32; c < 127; c++)
            {
                set.Add(c);
            }

            for (int c = 160; c < 384; c++)
            {
                set.Add(c);
            }

            foreach (int c in "‐–—‘’‚“”„†•…‰‹›€™←↑→↓✓".EnumerateRunes().Select(r => r.Value))
            {
                set.Add(c);
            }

            _codepoints[path] = set;
        }

        return set;
    }

    private sealed class Entry(Raylib_cs.Font font)
    {
        public Raylib_cs.Font Font { get; } = font;

        public long LastUse { get; set; }
    }
}
