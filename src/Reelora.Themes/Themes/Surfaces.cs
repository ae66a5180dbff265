/*
 * Paints textures in code. Each method passes ThemeBuilder.Tex a name, a pixel size and a callback
 * that draws on the canvas from back to front, so the order of the draw calls decides what stays
 * visible. Random detail comes from an Rng seeded with the texture's name, or with the theme's id
 * for the skies, and depends on the order of the draws: adding or removing one shifts the detail
 * that follows. Pictures made to tile pass repeat: true, and their lines and blocks are laid out
 * to carry on across the edges.
 */
using Reelora.Themes.Authoring;
using Reelora.Themes.Painting;
using SkiaSharp;

namespace Reelora.Themes.Themes;

/// <summary>Procedural pictures shared by the themes: grounds, skies, walls, patterns.</summary>
public static class Surfaces
{
    /// <summary>
    /// The ground textures below are presets of this one. The count is not scaled with size, so
    /// going from 128 to 256 spreads the same specks over four times the area.
    /// </summary>
    public static TextureDef Noise(ThemeBuilder b, string name, string baseColor, string speckColor, int count = 900, float maxR = 2.2f, int size = 128) =>
        b.Tex(name, size, size, (c, w, h) =>
        {
            c.Clear(Painter.Hex(baseColor));
            var rng = Rng.For(name);
            Painter.Speckle(c, rng, count, 0, 0, w, h, 0.6f, maxR, Painter.Hex(speckColor));
        }, repeat: true);

    public static TextureDef Snow(ThemeBuilder b) => Noise(b, "Snow", "#EEF4FB", "#D8E4F040", 200, 2f);

    public static TextureDef Grass(ThemeBuilder b) => Noise(b, "Grass", "#4C8A34", "#2F6A23CC", 1400, 1.8f);

    public static TextureDef Sand(ThemeBuilder b) => Noise(b, "Sand", "#D9BE8A", "#B89B66AA", 1000, 1.6f);

    public static TextureDef Earth(ThemeBuilder b) => Noise(b, "Earth", "#9C6B43", "#7A5232CC", 900, 2f);

    public static TextureDef Stone(ThemeBuilder b, string name = "Stone", string tone = "#8E8A84") => b.Tex(name, 128, 128, (c, w, h) =>
    {
        c.Clear(Painter.Hex(tone));
        using var line = Painter.Stroke(new SKColor(0, 0, 0, 60), 2);
        for (int row = 0; row < 4; row++)
        {
            float y = row * h / 4f;
            c.DrawLine(0, y, w, y, line);
            for (int col = 0; col < 3; col++)
            {
                // Odd rows move half a block, giving joints at 21.3, 64 and 106.7 of 128 pixels.
                // The last block runs over the edge and ends at the next tile's first joint, so no
                // closing line is needed.
                float x = (col + (row % 2) * 0.5f) * w / 3f;
                c.DrawLine(x, y, x, y + h / 4f, line);
            }
        }

        Painter.Speckle(c, Rng.For(name), 300, 0, 0, w, h, 0.5f, 1.5f, new SKColor(255, 255, 255, 40));
    }, repeat: true);

    /// <summary>
    /// A whole wall in one picture (not tiled): limewash in <paramref name="tone"/> that is lighter
    /// towards the top, mottled, with faint courses, a darker dado band and the dusk of the floor's
    /// corner along its foot, so a wall lit by one lamp does not read as a flat card.
    /// </summary>
    public static TextureDef Plaster(ThemeBuilder b, string name, string tone, string dado, int width = 512, int height = 256) => b.Tex(name, width, height, (c, w, h) =>
    {
        var baseColour = Painter.Hex(tone);
        Painter.VerticalGradient(c, w, h, Shade(baseColour, 1.12f), Shade(baseColour, 0.86f));
        var rng = Rng.For(name);
        for (int i = 0; i < 70; i++)
        {
            float x = rng.Range(0, w), y = rng.Range(0, h), r = rng.Range(w * 0.03f, w * 0.09f);
            var blot = rng.Range(0, 1) < 0.5f ? new SKColor(255, 255, 255, 16) : new SKColor(60, 40, 20, 18);
            // Fades to the same colour at zero alpha, so a blot thins out without shifting towards
            // another hue.
            Painter.RadialGlow(c, x, y, r, blot, blot.WithAlpha(0));
        }

        using var course = Painter.Stroke(new SKColor(60, 40, 20, 22), 1.5f);
        for (int row = 1; row < 9; row++)
        {
            // Spreads the courses over the top 80% only: at a height of 256 they are 22.8 pixels
            // apart and the last is at 182, clear of the dado that starts near 210.
            float y = row * h * 0.8f / 9f;
            c.DrawLine(0, y, w, y, course);
        }

        using var band = Painter.Fill(Painter.Hex(dado));
        c.DrawRect(0, h * 0.82f, w, h * 0.18f, band);
        using var rail = Painter.Fill(new SKColor(255, 240, 210, 90));
        // Drawn after the band and starting slightly above it, so the light rail covers the dado's
        // top edge.
        c.DrawRect(0, h * 0.815f, w, h * 0.012f, rail);
        using var foot = new SKPaint();
        // The gradient runs over just the strip filled below, from clear at 90% of the height to
        // its darkest at the foot, so the shadow has no visible upper edge.
        foot.Shader = SKShader.CreateLinearGradient(new SKPoint(0, h * 0.9f), new SKPoint(0, h), new[] { new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 110) }, SKShaderTileMode.Clamp);
        c.DrawRect(0, h * 0.9f, w, h * 0.1f, foot);
    });

    /// <summary>
    /// Dressed stone blocks, tiled: courses of blocks whose tone varies a little block by block, each
    /// with a lit top edge and a shaded foot, for facades that would otherwise be one flat colour.
    /// </summary>
    public static TextureDef Masonry(ThemeBuilder b, string name, string tone) => b.Tex(name, 128, 128, (c, w, h) =>
    {
        var baseColour = Painter.Hex(tone);
        var rng = Rng.For(name);
        // This darker tone is the mortar: each block is inset 1.5 pixels on every side, which
        // leaves 3-pixel joints showing it.
        c.Clear(Shade(baseColour, 0.7f));
        const int Rows = 4;
        for (int row = 0; row < Rows; row++)
        {
            float y = row * h / (float)Rows, bh = h / (float)Rows;
            // Starts at -1 so that shifted rows get the half block at x = -32 that fills their
            // left edge. In unshifted rows that block lies wholly off the picture but still takes
            // a random tone, so skipping it would change the tone of the blocks after it.
            for (int col = -1; col < 2; col++)
            {
                float x = (col + (row % 2) * 0.5f) * w / 2f;
                using var block = Painter.Fill(Shade(baseColour, rng.Range(0.9f, 1.08f)));
                c.DrawRect(x + 1.5f, y + 1.5f, w / 2f - 3, bh - 3, block);
                using var lit = Painter.Fill(new SKColor(255, 245, 230, 40));
                c.DrawRect(x + 1.5f, y + 1.5f, w / 2f - 3, 2.5f, lit);
                using var dusk = Painter.Fill(new SKColor(0, 0, 0, 35));
                // Ends level with the block's own foot: in a 32-pixel course it covers 27 to 30.5,
                // leaving the joint untouched.
                c.DrawRect(x + 1.5f, y + bh - 5, w / 2f - 3, 3.5f, dusk);
            }
        }

        Painter.Speckle(c, rng, 260, 0, 0, w, h, 0.5f, 1.4f, new SKColor(0, 0, 0, 30));
        Painter.Speckle(c, rng, 160, 0, 0, w, h, 0.5f, 1.2f, new SKColor(255, 255, 255, 30));
    }, repeat: true);

    /// <summary>
    /// Scales the colour channels and keeps alpha. The clamp matters for factors above 1: 240 *
    /// 1.12 is 268.8, which does not fit a byte and becomes 255.
    /// </summary>
    private static SKColor Shade(SKColor colour, float by) =>
        new((byte)Math.Clamp(colour.Red * by, 0, 255), (byte)Math.Clamp(colour.Green * by, 0, 255), (byte)Math.Clamp(colour.Blue * by, 0, 255), colour.Alpha);

    public static TextureDef Wood(ThemeBuilder b, string name = "Wood", string tone = "#8B5A2B") => b.Tex(name, 128, 128, (c, w, h) =>
    {
        c.Clear(Painter.Hex(tone));
        var rng = Rng.For(name);
        using var grain = Painter.Stroke(new SKColor(40, 20, 5, 70), 1.5f);
        for (int i = 0; i < 18; i++)
        {
            float y = rng.Range(0, h);
            using var path = new SKPath();
            path.MoveTo(0, y);
            // Both ends share the same y, so each grain line meets itself at the tile's side
            // edges; only the control points wander, by up to 6 pixels.
            path.CubicTo(w * 0.3f, y + rng.Range(-6, 6), w * 0.6f, y + rng.Range(-6, 6), w, y);
            c.DrawPath(path, grain);
        }
    }, repeat: true);

    public static TextureDef Tiles(ThemeBuilder b, string name, string a, string bb) => b.Tex(name, 128, 128, (c, w, h) =>
    {
        c.Clear(Painter.Hex(a));
        using var fill = Painter.Fill(Painter.Hex(bb));
        c.DrawRect(0, 0, w / 2f, h / 2f, fill);
        c.DrawRect(w / 2f, h / 2f, w / 2f, h / 2f, fill);
        using var line = Painter.Stroke(new SKColor(0, 0, 0, 40), 2);
        // The stroke is centred on the picture's edge, so only its inner pixel shows; the
        // neighbouring tile supplies the other half of the 2-pixel line.
        c.DrawRect(0, 0, w, h, line);
    }, repeat: true);

    public static TextureDef Water(ThemeBuilder b, string name, int phase) => b.Tex(name, 128, 128, (c, w, h) =>
    {
        Painter.VerticalGradient(c, w, h, Painter.Hex("#1C4E7A"), Painter.Hex("#123A5E"));
        using var crest = Painter.Stroke(new SKColor(170, 210, 240, 120), 2);
        for (int i = 0; i < 8; i++)
        {
            float y = (i + 0.5f) * h / 8f;
            using var path = new SKPath();
            for (int x = 0; x <= w; x += 4)
            {
                // Two whole waves fit the width, so a crest leaves the right edge at the height
                // where it enters on the left. A wave is 64 pixels long and a phase moves it 16,
                // so phases 0 to 3 make a full cycle and 4 looks like 0. The i * 21 staggers
                // neighbouring crests by about a third of a wave.
                float yy = y + 3 * MathF.Sin((x + phase * 16 + i * 21) * MathF.Tau / w * 2);
                if (x == 0)
                {
                    path.MoveTo(x, yy);
                }
                else
                {
                    path.LineTo(x, yy);
                }
            }

            c.DrawPath(path, crest);
        }
    }, repeat: true);

    /// <summary>A night sky: deep gradient, stars, and a soft glow near the horizon.</summary>
    public static TextureDef NightSky(ThemeBuilder b, string top = "#03061A", string bottom = "#1B2550", int stars = 260) => b.Tex("NightSky", 512, 256, (c, w, h) =>
    {
        Painter.VerticalGradient(c, w, h, Painter.Hex(top), Painter.Hex(bottom));
        // Stars stay in the top 85% of the picture, and the theme's id in the seed gives each
        // theme its own scatter.
        Painter.Speckle(c, Rng.For(b.Info.Id + "stars"), stars, 0, 0, w, h * 0.85f, 0.4f, 1.4f, new SKColor(255, 255, 240, 230));
    });

    /// <summary>A day sky with soft clouds.</summary>
    public static TextureDef DaySky(ThemeBuilder b, string top = "#2F8FD8", string bottom = "#BFE6FA") => b.Tex("DaySky", 512, 256, (c, w, h) =>
    {
        Painter.VerticalGradient(c, w, h, Painter.Hex(top), Painter.Hex(bottom));
        var rng = Rng.For(b.Info.Id + "clouds");
        using var cloud = Painter.Fill(new SKColor(255, 255, 255, 170));
        for (int i = 0; i < 7; i++)
        {
            float x = rng.Range(0, w), y = rng.Range(h * 0.1f, h * 0.55f), s = rng.Range(18, 36);
            for (int k = 0; k < 5; k++)
            {
                // Five overlapping puffs make a cloud, the outer ones smaller and lower. For s =
                // 30 they sit 21 pixels apart, with radii 30 in the middle, then 24.6 and 19.2,
                // and the outermost are 12 pixels down.
                c.DrawCircle(x + (k - 2) * s * 0.7f, y + MathF.Abs(k - 2) * s * 0.2f, s * (1 - MathF.Abs(k - 2) * 0.18f), cloud);
            }
        }
    });

    /// <summary>A round floor pattern (rangoli, kolam, pookalam) of rings of petals and dots.</summary>
    public static TextureDef Mandala(ThemeBuilder b, string name, string[] colors, int rings = 6, int size = 512, string? background = null) => b.Tex(name, size, size, (c, w, h) =>
    {
        c.Clear(background is null ? SKColors.Transparent : Painter.Hex(background));
        float cx = w / 2f, cy = h / 2f, rMax = w / 2f - 2;
        // Works from the outside in, because each disc covers everything within its radius and
        // would hide smaller rings drawn earlier. Petal counts fall from 30 on ring 6 to 10 on
        // ring 1.
        for (int ring = rings; ring >= 1; ring--)
        {
            float r = rMax * ring / rings;
            using var fill = Painter.Fill(Painter.Hex(colors[ring % colors.Length]));
            c.DrawCircle(cx, cy, r, fill);
            int petals = 6 + ring * 4;
            // Petals take the next colour in the list, so with a single colour they would vanish
            // into their disc.
            using var petal = Painter.Fill(Painter.Hex(colors[(ring + 1) % colors.Length]));
            for (int p = 0; p < petals; p++)
            {
                float a = MathF.Tau * p / petals;
                // Centres the petals in their ring. Their long half-axis is 0.42 of the ring's
                // width and points outwards, so they stop short of both edges and the next disc
                // does not cut them.
                float pr = r - rMax / rings * 0.5f;
                c.Save();
                c.Translate(cx + MathF.Cos(a) * pr, cy + MathF.Sin(a) * pr);
                c.RotateRadians(a);
                c.DrawOval(0, 0, rMax / rings * 0.42f, rMax / rings * 0.18f, petal);
                c.Restore();
            }
        }

        using var dot = Painter.Fill(SKColors.White);
        for (int p = 0; p < 24; p++)
        {
            float a = MathF.Tau * p / 24;
            c.DrawCircle(cx + MathF.Cos(a) * rMax * 0.98f, cy + MathF.Sin(a) * rMax * 0.98f, 3, dot);
        }
    });

    /// <summary>Horizontal bands of colour (flags, awnings); an optional wheel sits in the middle band.</summary>
    public static TextureDef Bands(ThemeBuilder b, string name, string[] colors, bool wheel = false, int width = 192, int height = 128) => b.Tex(name, width, height, (c, w, h) =>
    {
        for (int i = 0; i < colors.Length; i++)
        {
            using var fill = Painter.Fill(Painter.Hex(colors[i]));
            // The extra pixel closes hairline gaps where band edges fall between pixels, as with
            // three bands of 42.67; the next band paints over it.
            c.DrawRect(0, i * h / (float)colors.Length, w, h / (float)colors.Length + 1, fill);
        }

        if (wheel)
        {
            // Sized to 84% of a band across, but centred on the picture, so it lies inside one
            // band only when the number of colours is odd.
            float r = h / (float)colors.Length * 0.42f;
            using var ring = Painter.Stroke(Painter.Hex("#0A2A8A"), 2.2f);
            using var spoke = Painter.Stroke(Painter.Hex("#0A2A8A"), 1.1f);
            c.DrawCircle(w / 2f, h / 2f, r, ring);
            for (int s = 0; s < 24; s++)
            {
                float a = MathF.Tau * s / 24;
                c.DrawLine(w / 2f, h / 2f, w / 2f + MathF.Cos(a) * r, h / 2f + MathF.Sin(a) * r, spoke);
            }
        }
    });

    /// <summary>A soft round glow for halos and light pools (transparent outside).</summary>
    public static TextureDef Glow(ThemeBuilder b, string name, string color) => b.Tex(name, 64, 64, (c, w, h) =>
    {
        var col = Painter.Hex(color);
        // The radius is half the width, so the glow has faded out by the time it reaches the sides
        // of the square.
        Painter.RadialGlow(c, w / 2f, h / 2f, w / 2f, col, col.WithAlpha(0));
    });

    /// <summary>A sign: a coloured board with centred words.</summary>
    public static TextureDef Sign(ThemeBuilder b, string name, string text, string background, string ink, int width = 512, int height = 128, float textSize = 72) =>
        b.Tex(name, width, height, (c, w, h) =>
        {
            c.Clear(Painter.Hex(background));
            using var border = Painter.Stroke(Painter.Hex(ink), 6);
            // The 6-pixel stroke straddles this rectangle, so the border covers 3 to 9 pixels in
            // from each edge.
            c.DrawRect(6, 6, w - 12, h - 12, border);
            // The text's y is lowered in step with its size, 25.9 pixels below the middle at size
            // 72, so a new textSize keeps the same balance.
            Painter.CenteredText(c, text, w / 2f, h / 2f + textSize * 0.36f, textSize, Painter.Hex(ink));
        });
}
