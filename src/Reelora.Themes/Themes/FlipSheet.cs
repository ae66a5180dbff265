using System.Numerics;
using Reelora.Themes.Authoring;
using Reelora.Themes.Painting;
using SkiaSharp;

namespace Reelora.Themes.Themes;

/// <summary>
/// A clear upright sheet that flips through painted frames (falling petals, confetti, twinkling
/// lights), so a resting camera still sees the scene move. The frames sit on the mesh's second
/// material: a flip-book on a renderer's first material stood still in the film. The first
/// material is only a sliver sunk under the ground.
/// </summary>
public static class FlipSheet
{
    /// <summary>
    /// A sheet of <paramref name="width"/> by <paramref name="height"/> standing on the ground at
    /// <paramref name="at"/> (stage space), facing the stage's camera, flipping <paramref name="frames"/>
    /// paintings (each given the frame's number) at <paramref name="speed"/>.
    /// </summary>
    public static SceneNode Add(ThemeBuilder b, string name, Vector3 at, float width, float height, int frames, float speed,
        Action<SKCanvas, int, int, int> paint, int pixels = 512)
    {
        var textures = new List<TextureDef>();
        for (int f = 0; f < frames; f++)
        {
            int frame = f;
            textures.Add(b.Tex($"{name}{f}", pixels, pixels, (c, w, h) => paint(c, w, h, frame)));
        }

        var sheet = b.Mat(name, "#FFFFFFFF", MaterialDef.Unlit, textures[0]);
        sheet.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.99f);
        var node = b.Stage.Add(name, b.Mesh($"{name}Sheet", m =>
        {
            m.Box(0, new Vector3(0, -0.3f, 0), new Vector3(width, 0.1f, 0.1f));
            m.Panel(1, new Vector3(0, at.Y + height / 2f, 0), width, height);
        }), b.Mat($"{name}Foot", "#3A3A3AFF"), sheet).At(at.X, 0, at.Z);
        b.Flipbook(node, sheet, textures, speed);
        return node;
    }

    /// <summary>
    /// Paints petals or confetti drifting down: each frame moves every piece further down the sheet
    /// (wrapping round), with a little sway and spin.
    /// </summary>
    public static Action<SKCanvas, int, int, int> Falling(string seed, IReadOnlyList<string> colours, int count, float small, float large,
        float stretch = 1.6f, int frames = 4)
    {
        return (c, w, h, frame) =>
        {
            var rng = Rng.For(seed);
            for (int i = 0; i < count; i++)
            {
                float x0 = rng.Range(0, w), y0 = rng.Range(0, h), r = rng.Range(small, large), spin = rng.Range(0, 360);
                float y = (y0 + frame * h / (frames * 4f) * (1 + r / large)) % h;
                float x = x0 + MathF.Sin(y * 0.03f + i) * r * 1.5f;
                using var fill = Painter.Fill(Painter.Hex(colours[i % colours.Count]).WithAlpha(240));
                c.Save();
                c.RotateDegrees(spin + frame * 35f * (i % 2 == 0 ? 1 : -1), x, y);
                c.DrawOval(x, y, r, r / stretch, fill);
                c.Restore();
            }
        };
    }

    /// <summary>
    /// Paints hanging strings of lights: each frame lights a different share of the bulbs, so the
    /// strings twinkle.
    /// </summary>
    public static Action<SKCanvas, int, int, int> Twinkling(string seed, IReadOnlyList<string> colours, int strings, int bulbs, float radius)
    {
        return (c, w, h, frame) =>
        {
            using var wire = new SKPaint { Color = new SKColor(60, 50, 40, 200), StrokeWidth = 1.5f, IsAntialias = true, Style = SKPaintStyle.Stroke };
            var rng = Rng.For(seed);
            for (int s = 0; s < strings; s++)
            {
                float x = (s + 0.5f) * w / strings + rng.Range(-4f, 4f);
                float length = rng.Range(0.45f, 0.95f) * h;
                c.DrawLine(x, 0, x, length, wire);
                for (int k = 0; k < bulbs; k++)
                {
                    float y = (k + 0.5f) * length / bulbs;
                    var colour = Painter.Hex(colours[(s + k) % colours.Count]);
                    // Each bulb keeps its own phase, so about half are lit in any frame and a different half in the next.
                    bool lit = (rng.Int(0, 4) + frame) % 4 < 2;
                    if (lit)
                    {
                        Painter.RadialGlow(c, x, y, radius * 2.6f, colour.WithAlpha(150), colour.WithAlpha(0));
                    }

                    using var bulb = Painter.Fill(lit ? colour : colour.WithAlpha(90));
                    c.DrawCircle(x, y, lit ? radius : radius * 0.6f, bulb);
                }
            }
        };
    }
}
