/*
 * Draws the menu cards and round icons on a canvas the caller supplies, in fixed pixel positions.
 * Both card methods lay down a shadow, clip to the rounded card, paint backdrop, scattered shapes,
 * glow, emblem and text, then lift the clip and stroke the edge; moving a step changes what is
 * covered or cut off. Colours and basic shapes come from EmblemPainter through the static import.
 * The only state shared between calls is the pair of lazily loaded typefaces. Each method pairs
 * its Save and Restore calls, so the canvas comes back with the transform and clip it had.
 */
using Reelora.Engine.Rendering;
using SkiaSharp;
using static Reelora.Art.EmblemPainter;

namespace Reelora.Art;

/// <summary>Paints the menu pictures: theme cards, category cards and the round icons.</summary>
public static class CardPainter
{
    /// <summary>
    /// The canvas is expected to have the size given by these constants. Many positions below are
    /// literal numbers chosen for these sizes, so changing a constant does not rescale the layout.
    /// </summary>
    public const int ThemeWidth = 480;
    public const int ThemeHeight = 660;
    public const int CategoryWidth = 980;
    public const int CategoryHeight = 360;
    public const int IconSize = 160;

    /// <summary>
    /// Loaded on first use and then shared by later cards, so a method must not dispose it. Lazy
    /// also keeps an exception thrown by the loader and throws it again on the next use.
    /// </summary>
    private static readonly Lazy<SKTypeface> Bold = new(() => PaintedTexture.Typeface(Font.DefaultBold));
    private static readonly Lazy<SKTypeface> Regular = new(() => PaintedTexture.Typeface(Font.Default));

    /// <summary>A theme card: backdrop, emblem, the theme's name and what it needs (photos, orientation).</summary>
    public static void ThemeCard(SKCanvas c, CardLook look, int photoCount, bool landscape)
    {
        var bounds = new SKRect(0, 0, ThemeWidth, ThemeHeight);
        var card = new SKRoundRect(new SKRect(6, 6, ThemeWidth - 6, ThemeHeight - 10), 40, 40);
        // The shadow lies partly outside the card, so it has to be drawn before the clip is set.
        DropShadow(c, card);
        c.Save();
        c.ClipRoundRect(card, antialias: true);
        using var bg = Vertical(0, ThemeHeight, look.Top, look.Bottom);
        c.DrawRect(bounds, bg);
        // The mask keeps the low 15 bits, a seed from 0 to 32767. The same title gives the same
        // scatter each time it is painted within a run.
        Scatter(c, look.Sprinkle, bounds, look.Title.GetHashCode(StringComparison.Ordinal) & 0x7fff);
        using var halo = Glow(ThemeWidth / 2f, 270, 230, look.Glow, 110);
        c.DrawCircle(ThemeWidth / 2f, 270, 230, halo);
        EmblemPainter.Draw(c, look.Emblem, new SKRect(70, 70, 410, 410));

        // The darkening starts fully transparent at y 430, so no edge shows, and reaches alpha 150
        // at 0.45 of the way, about y 533. The white title around 540 and the chips at 588
        // therefore stand on the dark part.
        using var band = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 430), new SKPoint(0, ThemeHeight),
                [SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(150), SKColors.Black.WithAlpha(185)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawRect(new SKRect(0, 430, ThemeWidth, ThemeHeight), band);
        TitleLines(c, look.Title, ThemeWidth / 2f, 540, ThemeWidth - 60, 46, 40);

        string photos = photoCount == 1 ? "1 photo" : $"{photoCount} photos";
        string shape = landscape ? "Wide" : "Tall";
        using var chipFont = new SKFont(Regular.Value, 24);
        // Each chip is 64 wider than its text: 44 at the left for the icon and 20 at the right.
        // With texts 90 and 50 wide the chips are 154 and 114, x is 99, and the second chip runs
        // from 267 to 381, leaving 99 on both sides.
        float w1 = chipFont.MeasureText(photos) + 64, w2 = chipFont.MeasureText(shape) + 64;
        float x = (ThemeWidth - (w1 + 14 + w2)) / 2f;
        Chip(c, new SKRect(x, 588, x + w1, 626), photos, chipFont, ChipIcon.Photo);
        Chip(c, new SKRect(x + w1 + 14, 588, x + w1 + 14 + w2, 626), shape, chipFont, landscape ? ChipIcon.Landscape : ChipIcon.Portrait);
        // The edge stroke is centred on the card's outline, so the clip must go first or the outer
        // half of the stroke would be cut away.
        c.Restore();
        using var edge = Stroke("#FFFFFF", 3, 60);
        c.DrawRoundRect(card, edge);
    }

    /// <summary>A category card: emblem medallion, title, subtitle, small emblems of its themes and an arrow.</summary>
    public static void CategoryCard(SKCanvas c, CardLook look, string subtitle, IReadOnlyList<CardLook> members)
    {
        var bounds = new SKRect(0, 0, CategoryWidth, CategoryHeight);
        var card = new SKRoundRect(new SKRect(6, 6, CategoryWidth - 6, CategoryHeight - 12), 44, 44);
        DropShadow(c, card);
        c.Save();
        c.ClipRoundRect(card, antialias: true);
        using var bg = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(CategoryWidth, CategoryHeight), [C(look.Top), C(look.Bottom)], null, SKShaderTileMode.Clamp),
        };
        c.DrawRect(bounds, bg);
        // The seed depends on the title's length alone, so titles of equal length get the same
        // random sequence.
        Scatter(c, look.Sprinkle, bounds, look.Title.Length * 977);
        // The card runs from y 6 to 348, so my is its middle, 177. The halo's radius of 183.6
        // reaches above and below the card and is trimmed by the clip.
        const float mx = 190, my = (CategoryHeight - 6) / 2f, mr = 136;
        using var halo = Glow(mx, my, mr * 1.35f, look.Glow, 120);
        c.DrawCircle(mx, my, mr * 1.35f, halo);
        using var disc = Fill("#FFFFFF", 34);
        c.DrawCircle(mx, my, mr, disc);
        using var ring = Stroke("#FFFFFF", 4, 90);
        c.DrawCircle(mx, my, mr, ring);
        EmblemPainter.Draw(c, look.Emblem, new SKRect(mx - mr * 0.8f, my - mr * 0.8f, mx + mr * 0.8f, my + mr * 0.8f));

        using var titlePaint = Fill("#FFFFFF");
        using var shadowPaint = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) };
        float titleSize = 66;
        using var titleFont = new SKFont(Bold.Value, titleSize);
        // Shrinks in steps of 2 from 66 until the title fits 500 px, but not below 40; a title
        // still too wide at 40 is drawn at that size. A title that fits starts at 370 and ends by
        // 870.
        while (titleFont.MeasureText(look.Title) > 500 && titleFont.Size > 40)
        {
            titleFont.Size -= 2;
        }

        c.DrawText(look.Title, 372, 138, SKTextAlign.Left, titleFont, shadowPaint);
        c.DrawText(look.Title, 370, 134, SKTextAlign.Left, titleFont, titlePaint);
        using var subFont = new SKFont(Regular.Value, 32);
        using var subPaint = Fill("#FFFFFF", 220);
        c.DrawText(subtitle, 372, 186, SKTextAlign.Left, subFont, subPaint);

        // At most four members get a small disc, at x 408, 496, 584 and 672, with 16 px between
        // discs. An empty list draws none.
        for (int i = 0; i < Math.Min(4, members.Count); i++)
        {
            float cx = 408 + i * 88, cy = 264;
            using var chipBg = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(cx, cy - 38), new SKPoint(cx, cy + 38), [C(members[i].Top), C(members[i].Bottom)], null, SKShaderTileMode.Clamp),
            };
            c.DrawCircle(cx, cy, 36, chipBg);
            using var chipRing = Stroke("#FFFFFF", 3, 200);
            c.DrawCircle(cx, cy, 36, chipRing);
            // The clip is set per disc and removed again, because clips intersect: without the
            // Restore, the next disc would fall outside the previous circle and vanish. Radius 34
            // trims the corners of the emblem's 56 px box and keeps it inside the ring.
            c.Save();
            using var clip = new SKPath();
            clip.AddCircle(cx, cy, 34);
            c.ClipPath(clip, antialias: true);
            EmblemPainter.Draw(c, members[i].Emblem, new SKRect(cx - 28, cy - 28, cx + 28, cy + 28));
            c.Restore();
        }

        if (members.Count > 4)
        {
            using var more = new SKFont(Bold.Value, 30);
            using var morePaint = Fill("#FFFFFF", 230);
            // Counts the members that got no disc: seven members give "+3". It is centred at x
            // 740, a little left of where a fifth disc would be.
            c.DrawText($"+{members.Count - 4}", 408 + 4 * 88 - 20, 275, SKTextAlign.Center, more, morePaint);
        }

        using var arrowDisc = Fill("#FFFFFF", 60);
        c.DrawCircle(904, my, 36, arrowDisc);
        using var arrow = Stroke("#FFFFFF", 7);
        using var ap = new SKPath();
        ap.MoveTo(896, my - 18);
        ap.LineTo(914, my);
        ap.LineTo(896, my + 18);
        c.DrawPath(ap, arrow);
        c.Restore();
        using var edge = Stroke("#FFFFFF", 3, 60);
        c.DrawRoundRect(card, edge);
    }

    /// <summary>A round icon: a light disc and a white glyph.</summary>
    public static void Icon(SKCanvas c, MenuIcon icon)
    {
        float s = IconSize, m = s / 2f;
        using var disc = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, s), [SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(28)], null, SKShaderTileMode.Clamp),
        };
        c.DrawCircle(m, m, m - 4, disc);
        using var ring = Stroke("#FFFFFF", 3, 120);
        c.DrawCircle(m, m, m - 5, ring);
        c.Save();
        // Moves the origin so that the cases below can draw in a 100 by 100 box: its centre (50,
        // 50) lands on the icon's centre (80, 80). A value without a case leaves just the disc and
        // ring.
        c.Translate(m - 50, m - 50);
        using var line = Stroke("#FFFFFF", 9);
        using var fill = Fill("#FFFFFF");
        switch (icon)
        {
            case MenuIcon.Info:
                c.DrawCircle(50, 24, 7, fill);
                c.DrawRoundRect(new SKRect(43, 40, 57, 80), 6, 6, fill);
                break;
            case MenuIcon.Power:
                {
                    using var arc = new SKPath();
                    // The arc sweeps 300 degrees clockwise from -60 to 240, which leaves a 60
                    // degree gap at the top for the upright bar drawn next.
                    arc.AddArc(new SKRect(20, 22, 80, 82), -60, 300);
                    c.DrawPath(arc, line);
                    c.DrawLine(50, 14, 50, 48, line);
                    break;
                }

            case MenuIcon.Back:
                {
                    using var p = new SKPath();
                    p.MoveTo(48, 22);
                    p.LineTo(22, 50);
                    p.LineTo(48, 78);
                    // Lifts the pen, so the shaft is a separate stroke in the same path and is not
                    // joined to the head.
                    p.MoveTo(24, 50);
                    p.LineTo(80, 50);
                    c.DrawPath(p, line);
                    break;
                }

            case MenuIcon.Play:
                {
                    using var p = Polygon(36, 22, 80, 50, 36, 78);
                    // The corner effect rounds the polygon's sharp points by 6, which the shared
                    // fill paint would not do.
                    using var round = new SKPaint { IsAntialias = true, Color = SKColors.White, PathEffect = SKPathEffect.CreateCorner(6) };
                    c.DrawPath(p, round);
                    break;
                }

            case MenuIcon.Star:
                {
                    using var p = Star(50, 53, 36, 15);
                    using var round = new SKPaint { IsAntialias = true, Color = SKColors.White, PathEffect = SKPathEffect.CreateCorner(4) };
                    c.DrawPath(p, round);
                    break;
                }

            case MenuIcon.Document:
                {
                    using var thin = Stroke("#FFFFFF", 7);
                    using var p = Polygon(28, 14, 60, 14, 74, 28, 74, 86, 28, 86);
                    c.DrawPath(p, thin);
                    using var rows = Stroke("#FFFFFF", 6);
                    c.DrawLine(38, 44, 64, 44, rows);
                    c.DrawLine(38, 58, 64, 58, rows);
                    c.DrawLine(38, 72, 56, 72, rows);
                    break;
                }

            case MenuIcon.Shield:
                {
                    using var thin = Stroke("#FFFFFF", 7);
                    using var p = new SKPath();
                    p.MoveTo(50, 12);
                    p.LineTo(80, 24);
                    // The two curves mirror each other about x 50, so a change to one side needs
                    // the matching change on the other.
                    p.CubicTo(80, 56, 70, 76, 50, 88);
                    p.CubicTo(30, 76, 20, 56, 20, 24);
                    p.Close();
                    c.DrawPath(p, thin);
                    using var tick = new SKPath();
                    tick.MoveTo(36, 50);
                    tick.LineTo(47, 61);
                    tick.LineTo(66, 40);
                    c.DrawPath(tick, thin);
                    break;
                }

            case MenuIcon.Apps:
                // Four squares of 24 with a gap of 8, spanning 22 to 78, which centres the grid in
                // the 100 box.
                foreach (var (x, y) in new[] { (22f, 22f), (54f, 22f), (22f, 54f), (54f, 54f) })
                {
                    c.DrawRoundRect(new SKRect(x, y, x + 24, y + 24), 7, 7, fill);
                }

                break;
            case MenuIcon.Close:
                c.DrawLine(28, 28, 72, 72, line);
                c.DrawLine(72, 28, 28, 72, line);
                break;
        }

        c.Restore();
    }

    private enum ChipIcon
    {
        Photo,
        Portrait,
        Landscape,
    }

    /// <summary>
    /// Expects r to be as wide as the label plus 64, as ThemeCard computes it; nothing here
    /// measures or trims the text. The font stays the caller's to dispose.
    /// </summary>
    private static void Chip(SKCanvas c, SKRect r, string label, SKFont font, ChipIcon icon)
    {
        using var bg = Fill("#FFFFFF", 46);
        c.DrawRoundRect(r, r.Height / 2, r.Height / 2, bg);
        using var line = Stroke("#FFFFFF", 2.4f, 235);
        // The icon is centred 24 px in and is at most 20 wide, so it ends near 34 and leaves about
        // 10 px before the label at 44.
        float ix = r.Left + 24, iy = r.MidY;
        switch (icon)
        {
            case ChipIcon.Photo:
                c.DrawRoundRect(new SKRect(ix - 10, iy - 8, ix + 10, iy + 8), 3, 3, line);
                using (var p = new SKPath())
                {
                    p.MoveTo(ix - 8, iy + 6);
                    p.LineTo(ix - 2, iy - 1);
                    p.LineTo(ix + 3, iy + 4);
                    p.LineTo(ix + 8, iy + 1);
                    c.DrawPath(p, line);
                }

                break;
            case ChipIcon.Portrait:
                c.DrawRoundRect(new SKRect(ix - 6, iy - 10, ix + 6, iy + 10), 3, 3, line);
                break;
            case ChipIcon.Landscape:
                c.DrawRoundRect(new SKRect(ix - 10, iy - 6, ix + 10, iy + 6), 3, 3, line);
                break;
        }

        using var text = Fill("#FFFFFF", 240);
        c.DrawText(label, r.Left + 44, r.MidY + font.Size * 0.36f, SKTextAlign.Left, font, text);
    }

    /// <summary>
    /// Fits a title in three stages: shrink it on one line down to minSize, then break it in two at
    /// a space, and if it has no space draw it on one line even though it is wider than maxWidth.
    /// cy is the middle of the text block, not a baseline.
    /// </summary>
    private static void TitleLines(SKCanvas c, string title, float cx, float cy, float maxWidth, float size, float minSize)
    {
        using var font = new SKFont(Bold.Value, size);
        while (font.MeasureText(title) > maxWidth && font.Size > minSize)
        {
            font.Size -= 1;
        }

        var lines = new List<string> { title };
        if (font.MeasureText(title) > maxWidth && title.Contains(' '))
        {
            // Two lines, split at the space nearest the middle, rather than type too small to read.
            int mid = title.Length / 2;
            // The Contains check above guarantees that First finds a space, and a tie goes to the
            // left one because OrderBy is stable. "Happy Birthday Dear Friends" has 27 characters,
            // so mid is 13; the spaces at 5, 14 and 19 are 8, 1 and 6 away, which gives "Happy
            // Birthday" and "Dear Friends".
            int split = Enumerable.Range(0, title.Length).Where(i => title[i] == ' ').OrderBy(i => Math.Abs(i - mid)).First();
            lines = [title[..split], title[(split + 1)..]];
            // Two lines use a fixed size derived from the starting size, 46 * 0.86 = 39.56, and
            // are not measured again. Raising cy by 8 helps keep the second line clear of the
            // chips below.
            font.Size = size * 0.86f;
            cy -= 8;
        }

        using var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(120), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) };
        using var white = Fill("#FFFFFF");
        float lineHeight = font.Size * 1.1f;
        // Moves up by half of the extra line height, then down to the baseline. On a theme card a
        // single line at 46 has its baseline at 556.1; two lines at 39.56 have theirs at about
        // 524.1 and 567.6.
        float y = cy - (lines.Count - 1) * lineHeight / 2f + font.Size * 0.35f;
        foreach (var line in lines)
        {
            c.DrawText(line, cx + 2, y + 3, SKTextAlign.Center, font, shadow);
            c.DrawText(line, cx, y, SKTextAlign.Center, font, white);
            y += lineHeight;
        }
    }

    /// <summary>
    /// Draws the card's own shape blurred and 5 px lower, so what remains visible after the card is
    /// painted is mainly the strip beneath it. Save and Restore keep the shift from moving the card
    /// itself.
    /// </summary>
    private static void DropShadow(SKCanvas c, SKRoundRect card)
    {
        using var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5) };
        c.Save();
        c.Translate(0, 5);
        c.DrawRoundRect(card, shadow);
        c.Restore();
    }

    /// <summary>
    /// Draws 46 faint shapes whose places follow from the seed. Shapes may cross the border of
    /// area, and the caller's clip trims them at the card's edge. The order of the calls on random
    /// is part of the result: one call more or fewer moves the shapes that come after it.
    /// </summary>
    private static void Scatter(SKCanvas c, Sprinkle sprinkle, SKRect area, int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < 46; i++)
        {
            float x = area.Left + (float)random.NextDouble() * area.Width;
            float y = area.Top + (float)random.NextDouble() * area.Height;
            float r = 2 + (float)random.NextDouble() * 6;
            // Next(60) gives 0 to 59, so alpha lies between 40 and 99 and the shapes stay behind
            // the emblem and text in strength.
            byte alpha = (byte)(40 + random.Next(60));
            switch (sprinkle)
            {
                case Sprinkle.Stars:
                    {
                        using var p = Star(x, y, r * 1.4f, r * 0.55f);
                        using var paint = Fill("#FFFFFF", alpha);
                        c.DrawPath(p, paint);
                        break;
                    }

                case Sprinkle.Snow:
                    {
                        using var paint = Stroke("#FFFFFF", 1.6f, alpha);
                        for (int k = 0; k < 3; k++)
                        {
                            // Three lines through the centre at 0, 60 and 120 degrees make a flake
                            // with six arms.
                            float a = k * MathF.PI / 3f;
                            c.DrawLine(x - MathF.Cos(a) * r * 1.6f, y - MathF.Sin(a) * r * 1.6f, x + MathF.Cos(a) * r * 1.6f, y + MathF.Sin(a) * r * 1.6f, paint);
                        }

                        break;
                    }

                case Sprinkle.Sparkles:
                    {
                        using var p = Star(x, y, r * 1.8f, r * 0.35f, 4);
                        using var paint = Fill("#FFF3C4", alpha);
                        c.DrawPath(p, paint);
                        break;
                    }

                case Sprinkle.Petals:
                    {
                        using var paint = Fill("#FFE0B2", alpha);
                        c.Save();
                        // Turning about (x, y) keeps the petal in its place; the Restore that
                        // follows stops the rotations from adding up.
                        c.RotateDegrees(random.Next(360), x, y);
                        c.DrawOval(new SKRect(x - r * 1.6f, y - r * 0.7f, x + r * 1.6f, y + r * 0.7f), paint);
                        c.Restore();
                        break;
                    }

                case Sprinkle.Bubbles:
                    {
                        using var paint = Stroke("#FFFFFF", 2, alpha);
                        c.DrawCircle(x, y, r * 1.5f, paint);
                        break;
                    }

                case Sprinkle.Confetti:
                    {
                        string[] hues = ["#FF9933", "#FFFFFF", "#4CAF50", "#FFD54F", "#FF4081"];
                        // The hue goes by index, not by chance, so the five colours are spread
                        // evenly over the 46 pieces: the first is used ten times, the others nine.
                        // Alpha plus 40 is at most 139, so the cast to byte does not overflow.
                        using var paint = Fill(hues[i % hues.Length], (byte)(alpha + 40));
                        c.Save();
                        c.RotateDegrees(random.Next(360), x, y);
                        c.DrawRect(new SKRect(x - r, y - r * 0.4f, x + r, y + r * 0.4f), paint);
                        c.Restore();
                        break;
                    }

                // A Sprinkle value without a case of its own ends here as plain dots, with radii
                // from 1.4 up to 5.6.
                default:
                    {
                        using var paint = Fill("#FFFFFF", alpha);
                        c.DrawCircle(x, y, r * 0.7f, paint);
                        break;
                    }
            }
        }
    }
}
