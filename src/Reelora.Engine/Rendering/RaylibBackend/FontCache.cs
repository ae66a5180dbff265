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
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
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
        if (_missing.Contains(font.Path))
        {
            return null;
        }

        if (!File.Exists(font.Path))
        {
            _missing.Add(font.Path);
            _log.LogError("Font file '{Path}' is missing; text in it is not drawn.", font.Path);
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
            entry = new Entry(loaded);
            _atlases[key] = entry;
        }

        entry.LastUse = ++_tick;
        return entry.Font;
    }

    public Vector2 Measure(Font font, string text, float size)
    {
        var lines = text.Split('\n');
        float width = 0;
        if (Get(font, size, text) is { } f)
        {
            foreach (var line in lines)
            {
                if (line.Length > 0)
                {
                    width = MathF.Max(width, RL.MeasureTextEx(f, line, size, 0).X);
                }
            }
        }

        return new Vector2(width, lines.Length * size * LineHeight);
    }

    public void Draw(Font font, string text, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        if (Get(font, size, text) is not { } f)
        {
            return;
        }

        // Whole-pixel placement keeps glyphs that are drawn 1:1 on the pixel grid.
        var pos = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        foreach (var line in text.Split('\n'))
        {
            if (line.Length > 0)
            {
                RL.DrawTextEx(f, line, pos, size, 0, color);
            }

            pos.Y = MathF.Round(pos.Y + size * LineHeight);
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
