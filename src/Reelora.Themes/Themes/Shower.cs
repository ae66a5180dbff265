using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Themes.Authoring;
using Reelora.Themes.Painting;
using SkiaSharp;

namespace Reelora.Themes.Themes;

/// <summary>
/// Pieces (petals, specks, sparks, twinkling strings of lights) painted on a clear upright sheet and
/// flipped over four frames, so the picture keeps moving while the camera rests on a shot. The
/// pieces are the mesh's second material: a flip-book on a renderer's first material stood still in
/// the film, so the first is only the thin footing strip along the sheet's foot.
/// Sizes and travel are in world units, so a piece looks the same size whatever the sheet's size.
/// </summary>
public sealed record Shower
{
    private const int Frames = 4;
    private const int TextureWidth = 512;

    private Shower(IReadOnlyList<string> colours, int count, float small, float large, bool rising, int bulbs)
    {
        Colours = colours;
        Count = count;
        Small = small;
        Large = large;
        Rises = rising;
        Bulbs = bulbs;
    }

    /// <summary>The pieces' colours, taken in turn.</summary>
    public IReadOnlyList<string> Colours { get; init; }

    /// <summary>How many pieces (for strings of lights: how many strings).</summary>
    public int Count { get; init; }

    /// <summary>Half the width of the smallest piece (for lights: a lit bulb's radius).</summary>
    public float Small { get; init; }

    /// <summary>Half the width of the largest piece.</summary>
    public float Large { get; init; }

    /// <summary>A piece's height over its width: 1 is a round speck, below 1 a petal on its side.</summary>
    public float Squash { get; init; } = 1f;

    /// <summary>How far the largest piece moves a frame; smaller ones, as if further off, move less.</summary>
    public float Drop { get; init; } = 1f;

    /// <summary>Frames flipped a second.</summary>
    public float Speed { get; init; } = 6f;

    /// <summary>Whether the pieces rise (sparks) instead of falling.</summary>
    public bool Rises { get; init; }

    /// <summary>Bulbs on each string; 0 for loose pieces.</summary>
    public int Bulbs { get; init; }

    /// <summary>Pieces drifting down, each <paramref name="small"/> to <paramref name="large"/> across half its width.</summary>
    public static Shower Falling(IReadOnlyList<string> colours, int count, float small, float large) => new(colours, count, small, large, false, 0);

    /// <summary>Sparks drifting up, each <paramref name="small"/> to <paramref name="large"/> across half its width.</summary>
    public static Shower Rising(IReadOnlyList<string> colours, int count, float small, float large) => new(colours, count, small, large, true, 0);

    /// <summary>
    /// <paramref name="strings"/> hanging strings of <paramref name="bulbs"/> lights each; every frame lights
    /// a different half of the bulbs, so the strings twinkle.
    /// </summary>
    public static Shower Strings(IReadOnlyList<string> colours, int strings, int bulbs, float radius) => new(colours, strings, radius, radius, false, bulbs);

    /// <summary>
    /// A sheet <paramref name="width"/> by <paramref name="height"/> whose foot is at <paramref name="foot"/>
    /// (in <paramref name="parent"/>'s space, facing -z), standing in a thin strip of <paramref name="footing"/>.
    /// Without a footing the strip is sunk under the parent's ground (for a sheet raised above it),
    /// out of sight. The pieces are drawn from a seed named <paramref name="name"/>, so the same
    /// theme always paints the same shower.
    /// </summary>
    public SceneNode Add(ThemeBuilder b, SceneNode parent, string name, Vector3 foot, float width, float height, MaterialDef? footing = null)
    {
        // The picture keeps the sheet's shape, so a round speck stays round.
        int textureHeight = Math.Clamp((int)MathF.Round(TextureWidth * height / width / 32f) * 32, 64, 1024);
        float pixels = TextureWidth / width;
        var frames = new List<TextureDef>();
        for (int f = 0; f < Frames; f++)
        {
            int frame = f;
            frames.Add(b.Tex($"{name}{f}", TextureWidth, textureHeight, (c, w, h) =>
            {
                if (Bulbs > 0)
                {
                    PaintStrings(c, w, h, frame, name, pixels);
                }
                else
                {
                    PaintPieces(c, w, h, frame, name, pixels);
                }
            }));
        }

        var sheet = b.Mat(name, "#FFFFFFFF", MaterialDef.Unlit, frames[0]);
        sheet.Color = new Color(1, 1, 1, 0.99f);
        float strip = footing is null ? -foot.Y - 0.3f : 0.05f;
        var node = parent.Add(name, b.Mesh($"{name}Sheet", m =>
        {
            m.Box(0, new Vector3(0, strip, 0), new Vector3(width, 0.1f, 0.4f));
            m.Panel(1, new Vector3(0, height / 2f, 0), width, height);
        }), footing ?? b.Mat($"{name}Foot", "#3A3A3AFF"), sheet).At(foot);
        b.Flipbook(node, sheet, frames, Speed);
        return node;
    }

    private void PaintPieces(SKCanvas c, int w, int h, int frame, string seed, float pixels)
    {
        // Every frame draws the same pieces from the same seed, each a little further along.
        var rng = Rng.For(seed);
        for (int i = 0; i < Count; i++)
        {
            float x = rng.Range(0, w), y0 = rng.Range(0, h), r = rng.Range(Small, Large) * pixels, turn = rng.Range(0, 360);
            float travel = frame * Drop * pixels * (0.6f + 0.4f * r / (Large * pixels));
            float y = ((Rises ? y0 - travel : y0 + travel) % h + h) % h;
            using var paint = Painter.Fill(Painter.Hex(Colours[i % Colours.Count]).WithAlpha(238));
            c.Save();
            c.Translate(x + MathF.Sin(y / pixels * 1.5f + i) * r, y);
            c.RotateDegrees(turn + frame * (i % 2 == 0 ? 30 : -30));
            c.DrawOval(0, 0, r, r * Squash, paint);
            c.Restore();
        }
    }

    private void PaintStrings(SKCanvas c, int w, int h, int frame, string seed, float pixels)
    {
        float radius = Small * pixels;
        using var wire = new SKPaint { Color = new SKColor(60, 50, 40, 200), StrokeWidth = MathF.Max(1f, radius / 4f), IsAntialias = true, Style = SKPaintStyle.Stroke };
        var rng = Rng.For(seed);
        for (int s = 0; s < Count; s++)
        {
            float x = (s + 0.5f) * w / Count + rng.Range(-0.6f, 0.6f) * radius;
            float length = rng.Range(0.45f, 0.95f) * h;
            c.DrawLine(x, 0, x, length, wire);
            for (int k = 0; k < Bulbs; k++)
            {
                float y = (k + 0.5f) * length / Bulbs;
                var colour = Painter.Hex(Colours[(s + k) % Colours.Count]);
                // Each bulb keeps its own phase, so about half are lit in any frame and a different half in the next.
                bool lit = (rng.Int(0, Frames) + frame) % Frames < 2;
                if (lit)
                {
                    Painter.RadialGlow(c, x, y, radius * 2.6f, colour.WithAlpha(150), colour.WithAlpha(0));
                }

                using var bulb = Painter.Fill(lit ? colour : colour.WithAlpha(90));
                c.DrawCircle(x, y, lit ? radius : radius * 0.6f, bulb);
            }
        }
    }
}
