/*
 * Turns an Emblem value into SkiaSharp drawing calls. Draw, the single public method, sets up the
 * scaled coordinates and passes the canvas to a private painter; the two flags share one painter
 * and differ only in its arguments. A painter works from back to front, so the order of its draw
 * calls decides what covers what. The small internal factories build paints and paths that the
 * calling painter owns, which is why those locals are declared with using. No state is kept
 * between calls: the canvas is all that is shared, and code that changes its matrix or clip puts
 * it back before going on.
 */
using SkiaSharp;

namespace Reelora.Art;

/// <summary>
/// Draws the emblems of the cards as vector shapes. Each emblem is drawn in a 100 x 100 design
/// box (y down) that <see cref="Draw"/> maps onto the requested square.
/// </summary>
public static class EmblemPainter
{
    /// <summary>
    /// The caller's matrix and clip are saved first and put back at the end, so several emblems can
    /// be drawn on one canvas. A box that isn't square stretches the picture, stroke widths
    /// included. A value without a case draws nothing, so a new Emblem member needs a case here as
    /// well as a painter.
    /// </summary>
    public static void Draw(SKCanvas canvas, Emblem emblem, SKRect box)
    {
        canvas.Save();
        canvas.Translate(box.Left, box.Top);
        // Scaling comes after the translation so that the offset itself isn't scaled. For a box at
        // (20, 10) of 50 x 50, the design point (50, 50) lands on 20 + 50 * 0.5 = 45 and 10 + 50 *
        // 0.5 = 35.
        canvas.Scale(box.Width / 100f, box.Height / 100f);
        switch (emblem)
        {
            case Emblem.Tree: Tree(canvas); break;
            case Emblem.Pot: Pot(canvas); break;
            case Emblem.Crescent: Crescent(canvas); break;
            case Emblem.Diya: Diya(canvas); break;
            case Emblem.Modak: Modak(canvas); break;
            case Emblem.Gear: Gear(canvas); break;
            case Emblem.Splash: Splash(canvas); break;
            case Emblem.Pookalam: Pookalam(canvas); break;
            case Emblem.Rakhi: Rakhi(canvas); break;
            case Emblem.Hills: Hills(canvas); break;
            case Emblem.Trident: Trident(canvas); break;
            case Emblem.Mace: Mace(canvas); break;
            case Emblem.Bow: Bow(canvas); break;
            // Flag takes its band count from the length of the array, listed from top to bottom.
            case Emblem.Tricolour: Flag(canvas, ["#FF9933", "#FFFFFF", "#138808"], chakra: true); break;
            case Emblem.Rosette: Rosette(canvas); break;
            case Emblem.Bicolour: Flag(canvas, ["#FFD600", "#D50000"], chakra: false); break;
            case Emblem.Printer: Printer(canvas); break;
            case Emblem.Curtains: Curtains(canvas); break;
            case Emblem.Ship: Ship(canvas); break;
            case Emblem.Heart: Hearts(canvas); break;
        }

        canvas.Restore();
    }

    /// <summary>
    /// Parse throws on text that isn't a hex colour, so a mistyped literal surfaces only when the
    /// emblem that uses it is drawn.
    /// </summary>
    internal static SKColor C(string hex) => SKColor.Parse(hex);

    /// <summary>
    /// WithAlpha replaces whatever alpha the parsed colour had, so opacity is set by the argument
    /// alone, from 0 to 255.
    /// </summary>
    internal static SKPaint Fill(string hex, byte alpha = 255) => new() { IsAntialias = true, Color = C(hex).WithAlpha(alpha), Style = SKPaintStyle.Fill };

    /// <summary>
    /// The width is in design units and grows with the canvas scale. Round caps carry an open line
    /// half a width past both of its end points, which matters when placing a line against an edge.
    /// </summary>
    internal static SKPaint Stroke(string hex, float width, byte alpha = 255) => new()
    {
        IsAntialias = true,
        Color = C(hex).WithAlpha(alpha),
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The gradient is tied to y positions in the coordinates in force when the paint is used, not
    /// to the shape being filled. A shape covering only part of top to bottom therefore gets only
    /// that part of the blend, and Clamp extends the end colours beyond the range. Both x values
    /// are 0 because only the vertical distance matters.
    /// </summary>
    internal static SKPaint Vertical(float top, float bottom, string a, string b) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), [C(a), C(b)], null, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Both stops have the same colour and only the alpha falls to 0, so the light fades without
    /// changing hue. Callers fill a circle of the same centre and radius, where the fade has just
    /// reached nothing, so no rim shows.
    /// </summary>
    internal static SKPaint Glow(float x, float y, float r, string hex, byte alpha) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [C(hex).WithAlpha(alpha), C(hex).WithAlpha(0)], null, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Walks points * 2 corners around the centre, 180 / points degrees apart, alternating between
    /// the two radii. Since y points down, the default turn of -90 puts the first tip straight up.
    /// </summary>
    internal static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float turn = -90f) =>
        Polygon(Enumerable.Range(0, points * 2).Select(i =>
        {
            // Even corners are tips and odd ones are notches. Star(50, 13, 9, 4) starts at the tip
            // (50, 4), and its second corner, at -54 degrees with radius 4, is about (52.4, 9.8).
            float r = i % 2 == 0 ? outer : inner;
            float a = (turn + i * 180f / points) * MathF.PI / 180f;
            return new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }));

    /// <summary>A closed outline through x, y pairs.</summary>
    internal static SKPath Polygon(params float[] xy) =>
        Polygon(Enumerable.Range(0, xy.Length / 2).Select(i => new SKPoint(xy[2 * i], xy[2 * i + 1])));

    /// <summary>
    /// Star and the overload for number pairs both end here. The sequence is read once into an
    /// array, and the new path belongs to the caller, who can still add contours to it, as Trident
    /// does.
    /// </summary>
    internal static SKPath Polygon(IEnumerable<SKPoint> points)
    {
        var path = new SKPath();
        path.AddPoly(points.ToArray(), close: true);
        return path;
    }

    /// <summary>
    /// The outline is written for a size of 100 and scaled by s around (cx, cy), which is a point
    /// inside the heart and not its exact middle: the tip lies 38 * s below it and the notch 26 * s
    /// above. The right half repeats the left with the x offsets negated, so a change to one curve
    /// needs its mirror changed too.
    /// </summary>
    internal static SKPath HeartPath(float cx, float cy, float size)
    {
        float s = size / 100f;
        var path = new SKPath();
        path.MoveTo(cx, cy + 38 * s);
        path.CubicTo(cx - 10 * s, cy + 28 * s, cx - 50 * s, cy + 4 * s, cx - 48 * s, cy - 20 * s);
        path.CubicTo(cx - 46 * s, cy - 44 * s, cx - 14 * s, cy - 50 * s, cx, cy - 26 * s);
        path.CubicTo(cx + 14 * s, cy - 50 * s, cx + 46 * s, cy - 44 * s, cx + 48 * s, cy - 20 * s);
        path.CubicTo(cx + 50 * s, cy + 4 * s, cx + 10 * s, cy + 28 * s, cx, cy + 38 * s);
        path.Close();
        return path;
    }

    /// <summary>
    /// Draws a blurred black copy of the path moved down by dy. It has to be called before the path
    /// itself is filled, so that the fill hides all but the part sticking out. The shift follows
    /// the current matrix: inside a rotated or scaled block the shadow turns or shrinks with the
    /// shape. The path stays the caller's to dispose.
    /// </summary>
    private static void Shadow(SKCanvas c, SKPath path, float dy = 2.5f, byte alpha = 70)
    {
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(alpha), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.2f) };
        c.Save();
        c.Translate(0, dy);
        c.DrawPath(path, p);
        c.Restore();
    }

    private static void Tree(SKCanvas c)
    {
        using var trunk = Fill("#6D4C2F");
        // The trunk goes down first and starts at y = 78, two units above the foot of the tree at
        // 80, so the foliage hides its top and no gap can show.
        c.DrawRoundRect(new SKRect(44, 78, 56, 93), 2, 2, trunk);
        // The outline runs from the tip down three tiers on the right and back up on the left. The
        // left x values are 100 minus the right ones (70 and 30, 61 and 39), which keeps the tree
        // symmetrical about x = 50.
        using var tree = Polygon(50, 14, 70, 38, 61, 38, 79, 58, 68, 58, 87, 80, 13, 80, 32, 58, 21, 58, 39, 38, 30, 38);
        Shadow(c, tree);
        using var green = Vertical(14, 80, "#4CD67A", "#1B7F42");
        c.DrawPath(tree, green);
        using var garland = Stroke("#FFD54F", 1.8f);
        // Each MoveTo starts a separate open contour, so one draw call strokes three swags with no
        // lines joining them.
        using var g1 = new SKPath();
        g1.MoveTo(37, 40);
        g1.QuadTo(52, 50, 64, 39);
        g1.MoveTo(29, 60);
        g1.QuadTo(50, 70, 72, 59);
        g1.MoveTo(22, 79);
        g1.QuadTo(50, 86, 80, 78);
        c.DrawPath(g1, garland);
        (float X, float Y, string Hex)[] baubles = [(44, 30, "#E53935"), (58, 46, "#FFD54F"), (38, 52, "#42A5F5"), (64, 64, "#E53935"), (30, 72, "#FFD54F"), (50, 70, "#F48FB1"), (74, 74, "#42A5F5")];
        foreach (var (x, y, hex) in baubles)
        {
            using var b = Fill(hex);
            c.DrawCircle(x, y, 3.2f, b);
            using var shine = Fill("#FFFFFF", 180);
            // The highlight sits one unit up and left of the centre, well inside the bauble's
            // radius of 3.2.
            c.DrawCircle(x - 1, y - 1, 1f, shine);
        }

        using var glow = Glow(50, 13, 14, "#FFF59D", 200);
        c.DrawCircle(50, 13, 14, glow);
        using var star = Star(50, 13, 9, 4);
        using var gold = Fill("#FFD54F");
        c.DrawPath(star, gold);
    }

    private static void Pot(SKCanvas c)
    {
        // Sugarcane behind the pot.
        foreach (var (x, lean) in new[] { (20f, -6f), (80f, 6f) })
        {
            c.Save();
            // The pivot is near the foot of the cane, so the foot stays in place while the top
            // swings outwards: -6 degrees tips the left cane to the left, and 6 tips the right one
            // to the right.
            c.RotateDegrees(lean, x, 90);
            using var cane = Vertical(10, 92, "#7CB342", "#33691E");
            c.DrawRoundRect(new SKRect(x - 3.5f, 12, x + 3.5f, 92), 3, 3, cane);
            using var joint = Stroke("#1B3D0E", 1.2f);
            // Gives six joints, at y = 24, 37, 50, 63, 76 and 89, drawn across the full width of
            // the cane.
            for (float y = 24; y < 90; y += 13)
            {
                c.DrawLine(x - 3.5f, y, x + 3.5f, y, joint);
            }

            using var leaf = Fill("#8BC34A");
            using var lp = new SKPath();
            lp.MoveTo(x, 16);
            // The sign of lean also picks the leaf's side, so both leaves point away from the pot.
            lp.QuadTo(x + (lean < 0 ? -16 : 16), 4, x + (lean < 0 ? -20 : 20), 14);
            lp.QuadTo(x + (lean < 0 ? -10 : 10), 12, x, 20);
            c.DrawPath(lp, leaf);
            c.Restore();
        }

        // Runs from the neck down the right side to the base at (50, 92) and up the left. The
        // control points mirror each other about x = 50, so edit them in pairs.
        using var body = new SKPath();
        body.MoveTo(37, 38);
        body.LineTo(63, 38);
        body.CubicTo(64, 44, 84, 50, 82, 68);
        body.CubicTo(80, 86, 62, 92, 50, 92);
        body.CubicTo(38, 92, 20, 86, 18, 68);
        body.CubicTo(16, 50, 36, 44, 37, 38);
        body.Close();
        Shadow(c, body);
        using var clay = Vertical(38, 92, "#E07A3C", "#8E3B12");
        c.DrawPath(body, clay);
        using var band = Stroke("#FFFFFF", 1.6f, 230);
        using var zig = new SKPath();
        zig.MoveTo(21, 64);
        // The corners alternate between y = 59 and y = 64, six units apart, from x = 24.5 to x =
        // 78.5. Nothing clips the line to the pot, so these numbers are what keep it on the clay.
        for (int i = 0; i < 10; i++)
        {
            zig.LineTo(24.5f + i * 6f, i % 2 == 0 ? 59 : 64);
        }

        c.DrawPath(zig, band);
        using var dots = Fill("#FFFFFF", 230);
        for (int i = 0; i < 8; i++)
        {
            c.DrawCircle(25 + i * 7f, 72, 1.3f, dots);
        }

        using var rim = Vertical(32, 40, "#F29A5C", "#B4531F");
        c.DrawRoundRect(new SKRect(33, 33, 67, 40), 3, 3, rim);
        // Drawn after the rim so that the rice lies over it. The curves either side of the
        // straight edge at y = 38 dip below the rim's lower edge at 40, which makes the rice look
        // as if it spills over.
        using var rice = new SKPath();
        rice.MoveTo(30, 34);
        rice.CubicTo(28, 24, 40, 20, 44, 24);
        rice.CubicTo(46, 16, 58, 16, 60, 23);
        rice.CubicTo(66, 20, 74, 28, 70, 34);
        rice.CubicTo(71, 40, 66, 44, 64, 38);
        rice.LineTo(38, 38);
        rice.CubicTo(36, 46, 30, 42, 30, 34);
        rice.Close();
        using var white = Fill("#FFFDF5");
        c.DrawPath(rice, white);
        using var steam = Stroke("#FFFFFF", 1.5f, 150);
        using var s = new SKPath();
        s.MoveTo(44, 15);
        s.CubicTo(40, 10, 48, 8, 44, 3);
        s.MoveTo(56, 15);
        s.CubicTo(52, 10, 60, 8, 56, 3);
        c.DrawPath(s, steam);
    }

    private static void Crescent(SKCanvas c)
    {
        using var glow = Glow(46, 52, 46, "#FFE082", 110);
        c.DrawCircle(46, 52, 46, glow);
        using var outer = new SKPath();
        outer.AddCircle(46, 52, 34);
        using var cut = new SKPath();
        cut.AddCircle(60, 42, 29);
        // Subtracts the second disc from the first. Their centres are about 17.2 apart, and 17.2 +
        // 29 is more than the outer radius of 34, so the cut breaks through the upper right edge
        // and leaves a crescent; a smaller or nearer cut would leave a hole instead. Op returns a
        // new path, which needs its own disposal.
        using var moon = outer.Op(cut, SKPathOp.Difference);
        Shadow(c, moon);
        using var gold = Vertical(18, 86, "#FFE27A", "#E0A526");
        c.DrawPath(moon, gold);
        // The star sits in the opening of the crescent and shares its paint. As that gradient
        // spans y = 18 to 86, the star shows only the tones belonging to its own height.
        using var star = Star(72, 36, 10, 4.2f);
        c.DrawPath(star, gold);
        using var lantern = Stroke("#FFE082", 1.2f);
        c.DrawLine(84, 0, 84, 56, lantern);
        using var lamp = Polygon(84, 56, 90, 62, 88, 76, 80, 76, 78, 62);
        using var lampFill = Vertical(56, 76, "#FFD54F", "#F57F17");
        c.DrawPath(lamp, lampFill);
        // Laid over the finished lamp and not behind it, so it brightens the lamp's body as well
        // as the air around it.
        using var lampGlow = Glow(84, 68, 10, "#FFF59D", 160);
        c.DrawCircle(84, 68, 10, lampGlow);
    }

    private static void Diya(SKCanvas c)
    {
        using var glow = Glow(50, 40, 40, "#FFCC80", 150);
        c.DrawCircle(50, 40, 40, glow);
        // The bowl isn't symmetrical: the outline rises to (94, 55) on the right to form a lip,
        // while the left side is rounded off at x = 14.
        using var bowl = new SKPath();
        bowl.MoveTo(14, 60);
        bowl.LineTo(86, 60);
        bowl.LineTo(94, 55);
        bowl.CubicTo(92, 66, 84, 82, 50, 84);
        bowl.CubicTo(22, 82, 12, 70, 14, 60);
        bowl.Close();
        Shadow(c, bowl);
        using var clay = Vertical(55, 84, "#F08C2E", "#9A3C0C");
        c.DrawPath(bowl, clay);
        using var rim = Fill("#FFD180");
        c.DrawOval(new SKRect(16, 56, 86, 64), rim);
        using var oil = Fill("#8D3A0C");
        // The oil is a smaller ellipse inside the rim's, so the rim remains visible as a ring
        // around it.
        c.DrawOval(new SKRect(24, 57.5f, 78, 62.5f), oil);
        using var pattern = Fill("#FFE0B2", 220);
        for (int i = 0; i < 6; i++)
        {
            c.DrawCircle(26 + i * 10f, 71, 1.8f, pattern);
        }

        using var wave = Stroke("#FFE0B2", 1.3f, 200);
        using var w = new SKPath();
        w.MoveTo(22, 77);
        for (int i = 0; i < 7; i++)
        {
            // Adds seven arcs from x = 22 to x = 77, bending up and down in turn. A quadratic
            // curve gets only halfway to its control point, so controls at 74 and 80 give crests
            // at 75.5 and 78.5.
            w.QuadTo(25 + i * 8f, i % 2 == 0 ? 74 : 80, 29 + i * 8f, 77);
        }

        c.DrawPath(w, wave);
        // The flame ends at y = 58, within the oil's ellipse, so it must be drawn after the oil to
        // appear to rise from it. The paler core nests inside and goes on last.
        using var flame = new SKPath();
        flame.MoveTo(52, 16);
        flame.CubicTo(66, 34, 62, 54, 51, 58);
        flame.CubicTo(40, 56, 37, 40, 52, 16);
        flame.Close();
        using var fire = Vertical(16, 58, "#FFF176", "#FF6D00");
        c.DrawPath(flame, fire);
        using var core = new SKPath();
        core.MoveTo(51, 34);
        core.CubicTo(57, 42, 56, 52, 51, 55);
        core.CubicTo(46, 53, 45, 45, 51, 34);
        core.Close();
        using var white = Fill("#FFFDE7");
        c.DrawPath(core, white);
    }

    private static void Modak(SKCanvas c)
    {
        using var plate = Vertical(72, 92, "#FFD54F", "#C68A00");
        c.DrawOval(new SKRect(8, 74, 92, 92), plate);
        using var plateRim = Stroke("#FFF3C4", 1.2f, 200);
        c.DrawOval(new SKRect(12, 76, 88, 88), plateRim);
        // Each entry holds a position and a scale. The two smaller sweets come first so that the
        // full-size one in front overlaps them.
        foreach (var (x, y, s) in new[] { (30f, 70f, 0.72f), (70f, 70f, 0.72f), (50f, 78f, 1f) })
        {
            c.Save();
            c.Translate(x, y);
            // With the origin moved to (x, y) beforehand, the scale shrinks a sweet towards its
            // own foot. The tip at local y = -58 lands at 78 - 58 = 20 for the front one and at
            // about 70 - 41.8 = 28.2 for the others.
            c.Scale(s);
            using var m = new SKPath();
            m.MoveTo(0, -58);
            m.CubicTo(6, -44, 26, -26, 24, -10);
            m.CubicTo(22, 0, 10, 4, 0, 4);
            m.CubicTo(-10, 4, -22, 0, -24, -10);
            m.CubicTo(-26, -26, -6, -44, 0, -58);
            m.Close();
            Shadow(c, m);
            // The range is in the sweet's local coordinates, so each copy gets the whole blend
            // whatever its place or size.
            using var dough = Vertical(-58, 4, "#FFF8E7", "#E8C58E");
            c.DrawPath(m, dough);
            using var ridge = Stroke("#C9A066", 1.4f, 200);
            // The ridges all leave one point just under the tip and fan out to dx at the foot,
            // which suggests pleats.
            foreach (var dx in new[] { -16f, -8f, 0f, 8f, 16f })
            {
                using var r = new SKPath();
                r.MoveTo(0, -56);
                r.QuadTo(dx * 0.9f, -30, dx, 2);
                c.DrawPath(r, ridge);
            }

            c.Restore();
        }

        // These come after the last Restore, so their positions are in box units again.
        Marigold(c, 12, 18, 7);
        Marigold(c, 88, 22, 6);
        Marigold(c, 84, 46, 4.5f);
    }

    /// <summary>
    /// The radius r is nominal. Ten petals of radius 0.42 * r are centred 0.7 * r out, so the
    /// flower reaches 1.12 * r: 7.84 units for r = 7. Petal centres are about 0.43 * r apart, less
    /// than a petal's width, so they overlap into a full ring.
    /// </summary>
    private static void Marigold(SKCanvas c, float x, float y, float r)
    {
        using var petal = Fill("#FF8F00");
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5f;
            c.DrawCircle(x + MathF.Cos(a) * r * 0.7f, y + MathF.Sin(a) * r * 0.7f, r * 0.42f, petal);
        }

        using var inner = Fill("#FFC107");
        c.DrawCircle(x, y, r * 0.55f, inner);
        using var dot = Fill("#E65100");
        c.DrawCircle(x, y, r * 0.2f, dot);
    }

    private static void Gear(SKCanvas c)
    {
        // Four corners are spent on each tooth, so the outline has 48, spaced 7.5 degrees apart.
        const int teeth = 12;
        using var gear = Polygon(Enumerable.Range(0, teeth * 4).Select(i =>
        {
            // The cast keeps the division in floating point; with whole numbers the quotient would
            // be 0 for each i and all corners would fall at angle 0.
            float a = i / (float)(teeth * 4) * MathF.Tau;
            // In each group of four, the first two corners form the tooth's top at radius 40 and
            // the last two the gap at 32. The sloping flanks are the lines between the groups: i =
            // 1 is at 40, i = 2 at 32, i = 4 back at 40.
            float r = (i % 4) is 0 or 1 ? 40 : 32;
            return new SKPoint(50 + MathF.Cos(a) * r, 48 + MathF.Sin(a) * r);
        }));
        using var hole = new SKPath();
        hole.AddCircle(50, 48, 9);
        // The hole is really cut out and not painted over, so the card shows through it, and the
        // shadow, made from the same path, has the hole too.
        using var ring = gear.Op(hole, SKPathOp.Difference);
        Shadow(c, ring);
        using var gold = Vertical(8, 88, "#FFE082", "#C79100");
        c.DrawPath(ring, gold);
        using var face = Stroke("#8D6E00", 1.2f, 160);
        c.DrawCircle(50, 48, 26, face);
        using var ash = Stroke("#FFFFFF", 2.6f, 235);
        foreach (var y in new[] { 38f, 43f, 48f })
        {
            c.DrawLine(36, y - 2, 64, y - 2, ash);
        }

        using var kumkum = Fill("#D50000");
        c.DrawCircle(50, 60, 3.6f, kumkum);
        using var garland = Stroke("#FF8F00", 4.5f);
        using var g = new SKPath();
        g.MoveTo(12, 62);
        g.QuadTo(50, 104, 88, 62);
        c.DrawPath(g, garland);
        using var beads = Fill("#FFEB3B");
        for (int i = 1; i < 8; i++)
        {
            // Runs from 1/8 to 7/8, leaving the ends of the garland without beads.
            float t = i / 8f;
            // The quadratic Bezier formula, with the garland's own points (12, 62), (50, 104) and
            // (88, 62) written out again. Move the garland and these numbers must move with it. At
            // t = 0.5 the bead is at (50, 83).
            float x = (1 - t) * (1 - t) * 12 + 2 * (1 - t) * t * 50 + t * t * 88;
            float y = (1 - t) * (1 - t) * 62 + 2 * (1 - t) * t * 104 + t * t * 62;
            c.DrawCircle(x, y, 2.4f, beads);
        }
    }

    private static void Splash(SKCanvas c)
    {
        (float X, float Y, float R, string Hex)[] blobs =
        [
            (34, 38, 20, "#FF4081"), (64, 34, 18, "#FFEB3B"), (58, 64, 22, "#00E5FF"), (30, 66, 16, "#76FF03"), (74, 58, 12, "#E040FB"),
        ];
        // The fixed seed makes the splash come out the same on each draw. The blobs share one
        // generator, so adding, removing or reordering a call to it changes the shapes that come
        // after.
        var random = new Random(12);
        foreach (var (x, y, r, hex) in blobs)
        {
            using var paint = Fill(hex, 235);
            const int n = 14;
            using var blob = Polygon(Enumerable.Range(0, n).Select(i =>
            {
                float a = i * MathF.Tau / n;
                // The radius varies from 0.82 to just under 1.18 times r, so a blob of radius 20
                // has corners between 16.4 and 23.6 units out.
                float rr = r * (0.82f + (float)random.NextDouble() * 0.36f);
                return new SKPoint(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
            }).ToArray());
            // The corner effect rounds the 14-sided outline into a soft blob. It has a paint of
            // its own because the droplets below use the plain one.
            using var smooth = new SKPaint { IsAntialias = true, Color = C(hex).WithAlpha(235), PathEffect = SKPathEffect.CreateCorner(6) };
            c.DrawPath(blob, smooth);
            for (int k = 0; k < 4; k++)
            {
                float a = (float)random.NextDouble() * MathF.Tau;
                // Droplets are centred at least 1.25 * r out, beyond the farthest corner a blob
                // can have, so they read as separate spatter even where a larger one touches the
                // blob.
                float d = r * (1.25f + (float)random.NextDouble() * 0.5f);
                c.DrawCircle(x + MathF.Cos(a) * d, y + MathF.Sin(a) * d, 1.5f + (float)random.NextDouble() * 2.5f, paint);
            }
        }

        using var shine = Fill("#FFFFFF", 120);
        c.DrawCircle(28, 32, 4, shine);
        c.DrawCircle(60, 29, 3, shine);
    }

    private static void Pookalam(SKCanvas c)
    {
        // Places count ovals evenly on a circle of the given radius around (50, 50). The petal
        // argument is half an oval's length, and turn shifts the whole ring, in radians. Rotating
        // by the same angle as the position makes the long axis point away from the centre.
        void Ring(int count, float radius, float petal, string hex, float turn)
        {
            using var paint = Fill(hex);
            for (int i = 0; i < count; i++)
            {
                float a = turn + i * MathF.Tau / count;
                c.Save();
                c.Translate(50 + MathF.Cos(a) * radius, 50 + MathF.Sin(a) * radius);
                c.RotateRadians(a);
                c.DrawOval(new SKRect(-petal, -petal * 0.55f, petal, petal * 0.55f), paint);
                c.Restore();
            }
        }

        using var baseCircle = Fill("#FFFFFF", 60);
        c.DrawCircle(50, 50, 47, baseCircle);
        // The rings go from the outside in, and each inner one overlaps the ring before it: the
        // second reaches 33 + 6 = 39, while the first begins at 41 - 6.5 = 34.5. The turns of 0.15
        // and 0.26 are about half a petal step for 20 and 12 petals (0.314 / 2 and 0.524 / 2),
        // which sets those petals between their neighbours.
        Ring(24, 41, 6.5f, "#2E7D32", 0);
        Ring(20, 33, 6, "#FFFFFF", 0.15f);
        Ring(16, 25, 6, "#FF6F00", 0);
        Ring(12, 17, 5.5f, "#FFD600", 0.26f);
        Ring(10, 10, 4.5f, "#D50000", 0);
        using var centre = Fill("#FFF8E1");
        c.DrawCircle(50, 50, 4.5f, centre);
        using var dot = Fill("#6A1B9A");
        c.DrawCircle(50, 50, 2, dot);
        using var outline = Stroke("#FFFFFF", 1.2f, 160);
        c.DrawCircle(50, 50, 47, outline);
    }

    private static void Rakhi(SKCanvas c)
    {
        using var thread = Stroke("#D50000", 3.2f);
        using var thread2 = Stroke("#FFD54F", 1.4f);
        using var t = new SKPath();
        t.MoveTo(2, 54);
        t.CubicTo(20, 44, 30, 60, 50, 50);
        t.CubicTo(70, 40, 80, 58, 98, 48);
        c.DrawPath(t, thread);
        // The same path again with a thinner line on top, leaving 0.9 units of red visible along
        // either side of the gold.
        c.DrawPath(t, thread2);
        foreach (var (x, y) in new[] { (6f, 56f), (94f, 50f) })
        {
            using var tassel = Fill("#FFD54F");
            using var tp = Polygon(x, y, x - 4, y + 16, x + 4, y + 16);
            c.DrawPath(tp, tassel);
            using var bead = Fill("#D50000");
            c.DrawCircle(x, y + 2, 2.6f, bead);
        }

        using var halo = Glow(50, 50, 36, "#FFF59D", 150);
        c.DrawCircle(50, 50, 36, halo);
        using var petals = Vertical(20, 80, "#FFE082", "#FF8F00");
        // Twelve petals, 30 degrees apart, cover distances 5 to 27 from the centre. Their crowded
        // inner ends vanish under the disc of radius 14 drawn next.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            c.Save();
            c.Translate(50 + MathF.Cos(a) * 16, 50 + MathF.Sin(a) * 16);
            c.RotateRadians(a);
            c.DrawOval(new SKRect(-11, -5.5f, 11, 5.5f), petals);
            c.Restore();
        }

        using var inner = Vertical(36, 64, "#F06292", "#AD1457");
        c.DrawCircle(50, 50, 14, inner);
        using var pearls = Fill("#FFFFFF");
        // The pearls are centred at distance 10, between the stone's edge at 5 and the disc's edge
        // at 14.
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10f;
            c.DrawCircle(50 + MathF.Cos(a) * 10, 50 + MathF.Sin(a) * 10, 1.5f, pearls);
        }

        using var stone = Fill("#40C4FF");
        c.DrawCircle(50, 50, 5, stone);
        using var shine = Fill("#FFFFFF", 200);
        c.DrawCircle(48.5f, 48.5f, 1.6f, shine);
    }

    private static void Hills(SKCanvas c)
    {
        // A round window onto the hills, so the landscape has no hard edges on the card.
        using var window = new SKPath();
        window.AddCircle(50, 52, 46);
        using var windowRing = Stroke("#FFCC80", 2.4f, 160);
        c.Save();
        // The clip holds until the matching Restore, so the scenery below may run past the circle
        // and be trimmed.
        c.ClipPath(window, antialias: true);
        using var dusk = Vertical(6, 98, "#5C2E0E", "#1A0F07");
        c.DrawCircle(50, 52, 46, dusk);
        using var sunGlow = Glow(50, 58, 46, "#FFB74D", 170);
        c.DrawCircle(50, 58, 46, sunGlow);
        using var sun = Vertical(34, 80, "#FFE082", "#FF6F00");
        c.DrawCircle(50, 60, 24, sun);
        using var rays = Stroke("#FFCC80", 1.6f, 160);
        // Nine rays from angle pi to 2 * pi, which is the upper half because y points down. They
        // are 22.5 degrees apart and begin at 30, clear of the sun's radius of 24; i = 4 points
        // straight up, from (50, 30) to (50, 20).
        for (int i = 0; i < 9; i++)
        {
            float a = MathF.PI + i * MathF.PI / 8f;
            c.DrawLine(50 + MathF.Cos(a) * 30, 60 + MathF.Sin(a) * 30, 50 + MathF.Cos(a) * 40, 60 + MathF.Sin(a) * 40, rays);
        }

        using var far = Fill("#5D3A1A");
        // The far ridge is painted before the near one, whose darker shape covers its straight
        // lower edge.
        using var fp = Polygon(0, 78, 22, 54, 36, 66, 58, 44, 80, 64, 100, 50, 100, 96, 0, 96);
        c.DrawPath(fp, far);
        using var near = Fill("#2A1A0C");
        using var np = Polygon(0, 90, 30, 66, 50, 80, 72, 62, 100, 86, 100, 100, 0, 100);
        c.DrawPath(np, near);
        using var shrine = Fill("#FFCC80");
        // The shrine stands on the far ridge's peak at (58, 44). Its walls go down to 47, below
        // the peak, so it doesn't seem to float.
        using var sp = Polygon(58, 36, 63, 42, 53, 42);
        c.DrawPath(sp, shrine);
        c.DrawRect(new SKRect(54.5f, 42, 61.5f, 47), shrine);
        using var jyothiGlow = Glow(74, 24, 14, "#FFFFFF", 220);
        c.DrawCircle(74, 24, 14, jyothiGlow);
        // Four points with a small inner radius, 2 against 7, give a thin sparkle in place of a
        // full star.
        using var jyothi = Star(74, 24, 7, 2, 4, -90);
        using var white = Fill("#FFFFFF");
        c.DrawPath(jyothi, white);
        c.Restore();
        // Stroked after the clip is gone; under the clip the outer half of the line would be cut
        // away.
        c.DrawCircle(50, 52, 46, windowRing);
    }

    private static void Trident(SKCanvas c)
    {
        using var moonOuter = new SKPath();
        moonOuter.AddCircle(24, 22, 13);
        using var moonCut = new SKPath();
        moonCut.AddCircle(30, 17, 11);
        // As with the larger crescent, the cut reaches past the edge: the centres are about 7.8
        // apart, and 7.8 + 11 exceeds 13.
        using var moon = moonOuter.Op(moonCut, SKPathOp.Difference);
        using var moonPaint = Fill("#E8EAF6");
        c.DrawPath(moon, moonPaint);
        using var shaft = Vertical(20, 96, "#ECEFF1", "#90A4AE");
        c.DrawRoundRect(new SKRect(47.5f, 28, 52.5f, 96), 2.5f, 2.5f, shaft);
        // The middle blade and the two side prongs are contours of one path, so they share a
        // single shadow and a single gradient. The prongs mirror each other about x = 50 (28 and
        // 72, 32 and 68).
        using var head = Polygon(50, 4, 55, 20, 52.5f, 38, 47.5f, 38, 45, 20);
        head.MoveTo(47.5f, 38);
        head.CubicTo(30, 40, 26, 28, 28, 12);
        head.LineTo(32, 22);
        head.CubicTo(32, 30, 38, 33, 47.5f, 32);
        head.Close();
        head.MoveTo(52.5f, 38);
        head.CubicTo(70, 40, 74, 28, 72, 12);
        head.LineTo(68, 22);
        head.CubicTo(68, 30, 62, 33, 52.5f, 32);
        head.Close();
        Shadow(c, head);
        using var silver = Vertical(4, 40, "#FFFFFF", "#B0BEC5");
        c.DrawPath(head, silver);
        using var band = Fill("#FFD54F");
        // Covers the joint where the head ends at y = 38 and the shaft carries on.
        c.DrawRoundRect(new SKRect(45, 38, 55, 42), 1.5f, 1.5f, band);
        // An hourglass outline, 28 wide at both ends and 4 wide at the waist on y = 61, where the
        // cord is attached.
        using var drum = Polygon(36, 50, 64, 50, 52, 61, 64, 72, 36, 72, 48, 61);
        Shadow(c, drum);
        using var drumPaint = Vertical(50, 72, "#A1887F", "#5D4037");
        c.DrawPath(drum, drumPaint);
        using var drumEdge = Stroke("#D7CCC8", 1.4f);
        c.DrawLine(36, 50, 64, 50, drumEdge);
        c.DrawLine(36, 72, 64, 72, drumEdge);
        using var cord = Stroke("#E53935", 1.4f);
        c.DrawLine(50, 61, 66, 66, cord);
        using var knot = Fill("#E53935");
        c.DrawCircle(67, 67, 2, knot);
    }

    private static void Mace(SKCanvas c)
    {
        c.Save();
        // The mace is laid out upright around x = 50 and tilted as a whole, which keeps the
        // coordinates below simple. The negative angle leans the head to the left.
        c.RotateDegrees(-24, 50, 50);
        using var glow = Glow(50, 34, 34, "#FFF59D", 130);
        c.DrawCircle(50, 34, 34, glow);
        using var handle = Vertical(54, 96, "#8D6E63", "#4E342E");
        c.DrawRoundRect(new SKRect(46, 54, 54, 94), 3, 3, handle);
        using var grip = Fill("#FFD54F");
        foreach (var y in new[] { 70f, 78f, 86f })
        {
            c.DrawRect(new SKRect(45.5f, y, 54.5f, y + 2.5f), grip);
        }

        c.DrawCircle(50, 95, 4, grip);
        using var headPath = new SKPath();
        headPath.AddCircle(50, 34, 22);
        Shadow(c, headPath);
        // The gradient's centre is up and left of the ball's centre at (50, 34), which makes the
        // ball look round and lit from that side. Beyond radius 30 the darkest colour continues.
        using var gold = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(43, 27), 30, [C("#FFF8E1"), C("#FFC107"), C("#B26A00")], [0f, 0.45f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawPath(headPath, gold);
        using var ridge = Stroke("#B26A00", 1.3f, 200);
        foreach (var dx in new[] { -14f, -7f, 0f, 7f, 14f })
        {
            using var r = new SKPath();
            r.MoveTo(50 + dx * 0.4f, 12.5f);
            // The control point lies farther out than the ends, so the ridges bow like lines on a
            // globe. For dx = 14 the ends are 5.6 units from the axis and the middle is about 13;
            // dx = 0 gives a straight line.
            r.QuadTo(50 + dx * 1.45f, 34, 50 + dx * 0.4f, 55.5f);
            c.DrawPath(r, ridge);
        }

        // Hides the join between the ball, which ends at y = 56, and the handle, which starts at
        // 54.
        using var collar = Vertical(52, 60, "#FFE082", "#C79100");
        c.DrawRoundRect(new SKRect(42, 53, 58, 60), 2, 2, collar);
        using var knob = Vertical(4, 14, "#FFE082", "#C79100");
        c.DrawCircle(50, 10, 4.5f, knob);
        c.Restore();
    }

    private static void Bow(SKCanvas c)
    {
        using var sun = Glow(56, 50, 44, "#FFF59D", 190);
        c.DrawCircle(56, 50, 44, sun);
        using var bow = Stroke("#6D3B1E", 5f);
        using var bp = new SKPath();
        bp.MoveTo(30, 8);
        bp.CubicTo(72, 22, 72, 78, 30, 92);
        c.DrawPath(bp, bow);
        using var bowShine = Stroke("#C08552", 1.6f);
        // The bow's path stroked again with a thin light line, which gives the wood a highlight
        // along its middle.
        c.DrawPath(bp, bowShine);
        using var tips = Fill("#FFD54F");
        c.DrawCircle(30, 8, 3.2f, tips);
        c.DrawCircle(30, 92, 3.2f, tips);
        using var grip = Stroke("#FFD54F", 6f);
        c.DrawLine(60, 46, 60.6f, 54, grip);
        using var str = Stroke("#FFF8E1", 1.2f);
        // The two halves of the string meet at (22, 50), eight units behind the tips at x = 30, so
        // the bow looks drawn.
        c.DrawLine(30, 8, 22, 50, str);
        c.DrawLine(22, 50, 30, 92, str);
        using var shaft = Stroke("#FFE082", 2.4f);
        c.DrawLine(16, 50, 88, 50, shaft);
        using var head = Polygon(97, 50, 86, 44, 88, 50, 86, 56);
        using var steel = Vertical(44, 56, "#FFFFFF", "#B0BEC5");
        c.DrawPath(head, steel);
        using var feather = Fill("#E53935");
        // The sign mirrors the feather to the other side of the shaft at y = 50.
        foreach (var dy in new[] { -1f, 1f })
        {
            using var f = Polygon(16, 50, 10, 50 + dy * 7, 22, 50 + dy * 7, 26, 50);
            c.DrawPath(f, feather);
        }
    }

    /// <summary>
    /// Draws a pole and a waving flag with equal horizontal bands. Three bands are 54 / 3 = 18
    /// units high and two are 27. The wheel is placed for the centre of the whole flag, so it falls
    /// inside the middle band only when the number of bands is odd.
    /// </summary>
    private static void Flag(SKCanvas c, string[] bands, bool chakra)
    {
        using var pole = Vertical(6, 96, "#ECEFF1", "#78909C");
        c.DrawRoundRect(new SKRect(13, 8, 17, 97), 2, 2, pole);
        using var finial = Fill("#FFD54F");
        c.DrawCircle(15, 7, 3.6f, finial);
        float top = 14, height = 54, left = 17, right = 94;
        float band = height / bands.Length;
        for (int i = 0; i < bands.Length; i++)
        {
            float y0 = top + i * band, y1 = y0 + band;
            using var p = new SKPath();
            p.MoveTo(left, y0);
            // The lower edge below uses the same offsets in reverse order, so one band's bottom
            // coincides with the next one's top and no gap opens between them. With three bands y0
            // is 14, 32 and 50.
            p.CubicTo(40, y0 - 8, 66, y0 + 8, right, y0 - 2);
            p.LineTo(right, y1 - 2);
            p.CubicTo(66, y1 + 8, 40, y1 - 8, left, y1);
            p.Close();
            using var paint = Fill(bands[i]);
            c.DrawPath(p, paint);
        }

        // One translucent sheet of shading runs from pole to free edge across the bands together,
        // so the folds line up from colour to colour.
        using var fold = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(left, 0), new SKPoint(right, 0),
                [SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(40), SKColors.White.WithAlpha(30), SKColors.Black.WithAlpha(35)],
                [0f, 0.35f, 0.62f, 1f], SKShaderTileMode.Clamp),
        };
        using var whole = new SKPath();
        whole.MoveTo(left, top);
        // The top of the first band and the bottom of the last, written out again. Change the wave
        // in the loop and this outline has to follow, or the shading will spill over the cloth.
        whole.CubicTo(40, top - 8, 66, top + 8, right, top - 2);
        whole.LineTo(right, top + height - 2);
        whole.CubicTo(66, top + height + 8, 40, top + height - 8, left, top + height);
        whole.Close();
        c.DrawPath(whole, fold);
        if (chakra)
        {
            // The vertical middle is 14 + 27, plus a nudge of 0.5, so 41.5; 55.5 is halfway
            // between left = 17 and right = 94. At radius 7 the wheel fits in an 18-unit band.
            float cy = top + height / 2f + 0.5f, cx = 55.5f;
            using var wheel = Stroke("#1A237E", 1.2f);
            c.DrawCircle(cx, cy, 7, wheel);
            using var spoke = Stroke("#1A237E", 0.55f);
            for (int i = 0; i < 24; i++)
            {
                float a = i * MathF.Tau / 24f;
                c.DrawLine(cx, cy, cx + MathF.Cos(a) * 7, cy + MathF.Sin(a) * 7, spoke);
            }

            using var hub = Fill("#1A237E");
            c.DrawCircle(cx, cy, 1.4f, hub);
        }
    }

    private static void Rosette(SKCanvas c)
    {
        using var sparks = Stroke("#FFD54F", 1.4f, 200);
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f;
            // The sparks start at distance 36, just outside the scalloped edge, which ends at 27 +
            // 6 = 33.
            c.DrawLine(50 + MathF.Cos(a) * 36, 40 + MathF.Sin(a) * 36, 50 + MathF.Cos(a) * 46, 40 + MathF.Sin(a) * 46, sparks);
        }

        foreach (var (dx, hex) in new[] { (-9f, "#FF9933"), (9f, "#138808") })
        {
            // dx moves the ribbon sideways and, multiplied by 2.2, spreads its tail. For dx = -9
            // the top spans x = 34 to 48 and the tail 23.2 to 37.2, with the notch at (30.2, 88).
            // The top ends are hidden by the discs painted later.
            using var ribbon = Polygon(50 + dx - 7, 52, 50 + dx * 2.2f - 7, 94, 50 + dx * 2.2f, 88, 50 + dx * 2.2f + 7, 94, 50 + dx + 7, 52);
            using var paint = Fill(hex);
            c.DrawPath(ribbon, paint);
        }

        using var scallop = Fill("#FF9933");
        // Eighteen circles about 9.4 units apart and 12 wide overlap into a closed scalloped
        // border; the white disc then covers their inner parts.
        for (int i = 0; i < 18; i++)
        {
            float a = i * MathF.Tau / 18f;
            c.DrawCircle(50 + MathF.Cos(a) * 27, 40 + MathF.Sin(a) * 27, 6, scallop);
        }

        using var ringWhite = Fill("#FFFFFF");
        // The rings come from stacking full discs from large to small: white stays visible from 26
        // in to 20, green from 20 to 16, and the last white disc is the ground for the wheel.
        c.DrawCircle(50, 40, 26, ringWhite);
        using var ringGreen = Fill("#138808");
        c.DrawCircle(50, 40, 20, ringGreen);
        using var inner = Fill("#FFFFFF");
        c.DrawCircle(50, 40, 16, inner);
        using var wheel = Stroke("#1A237E", 1.6f);
        c.DrawCircle(50, 40, 12, wheel);
        using var spoke = Stroke("#1A237E", 0.8f);
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.Tau / 24f;
            c.DrawLine(50, 40, 50 + MathF.Cos(a) * 12, 40 + MathF.Sin(a) * 12, spoke);
        }

        using var hub = Fill("#1A237E");
        c.DrawCircle(50, 40, 2.4f, hub);
    }

    private static void Printer(SKCanvas c)
    {
        using var paperIn = Fill("#FFFFFF", 235);
        // The sheet reaches down to y = 42 but the body, drawn later, begins at 36, so the paper
        // appears to go into the machine.
        c.DrawRect(new SKRect(30, 12, 70, 42), paperIn);
        using var lines = Stroke("#90A4AE", 1.2f);
        for (float y = 18; y < 36; y += 5)
        {
            c.DrawLine(35, y, 65, y, lines);
        }

        using var body = new SKPath();
        body.AddRoundRect(new SKRoundRect(new SKRect(10, 36, 90, 74), 7, 7));
        Shadow(c, body);
        using var grey = Vertical(36, 74, "#ECEFF1", "#90A4AE");
        c.DrawPath(body, grey);
        using var slot = Fill("#37474F");
        c.DrawRoundRect(new SKRect(22, 60, 78, 65), 2, 2, slot);
        using var led = Fill("#00E676");
        c.DrawCircle(80, 45, 2.4f, led);
        using var panel = Fill("#546E7A");
        c.DrawRoundRect(new SKRect(58, 42, 74, 48), 1.5f, 1.5f, panel);
        c.Save();
        // The pivot is the middle of the sheet's top edge, which lies on the slot, so the print
        // tilts without leaving it. The picture is drawn in the same rotated block and tilts
        // along.
        c.RotateDegrees(-4, 50, 62);
        using var sheet = new SKPath();
        sheet.AddRect(new SKRect(26, 62, 74, 96));
        // Lower and fainter than the default shadow, so the sheet seems to lie close to the
        // printer.
        Shadow(c, sheet, 1.5f, 60);
        using var white = Fill("#FFFFFF");
        c.DrawPath(sheet, white);
        using var sky = Vertical(66, 92, "#4FC3F7", "#B3E5FC");
        c.DrawRect(new SKRect(30, 66, 70, 92), sky);
        using var sunPaint = Fill("#FFEB3B");
        c.DrawCircle(62, 72, 3.5f, sunPaint);
        using var hill = Fill("#43A047");
        using var hp = Polygon(30, 92, 42, 78, 52, 86, 60, 80, 70, 92);
        c.DrawPath(hp, hill);
        c.Restore();
    }

    private static void Curtains(SKCanvas c)
    {
        using var glow = Glow(50, 40, 40, "#FFF8E1", 150);
        c.DrawCircle(50, 40, 40, glow);
        using var screen = Vertical(20, 62, "#FFFFFF", "#CFD8DC");
        c.DrawRoundRect(new SKRect(22, 20, 78, 62), 2, 2, screen);
        using var play = Polygon(45, 32, 60, 41, 45, 50);
        using var playPaint = Fill("#C62828");
        c.DrawPath(play, playPaint);
        // One loop draws both drapes: side is -1 for the left and 1 for the right, edge is the
        // outer x and inner the x near the screen.
        foreach (var side in new[] { -1f, 1f })
        {
            using var drape = new SKPath();
            float edge = side < 0 ? 4 : 96;
            float inner = side < 0 ? 26 : 74;
            drape.MoveTo(edge, 8);
            drape.LineTo(inner + side * 2, 8);
            // Multiplying by side mirrors the curve. The left drape narrows from x = 24 at the top
            // to 14 at the bottom, the right one from 76 to 86.
            drape.CubicTo(inner - side * 2, 30, inner + side * 8, 52, inner + side * 12, 70);
            drape.LineTo(edge, 74);
            drape.Close();
            Shadow(c, drape);
            // Five stops, dark and light in turn and evenly spaced because the positions are null,
            // look like folds. Running from edge to inner mirrors them on the right.
            using var red = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(edge, 0), new SKPoint(inner, 0),
                    [C("#7F0000"), C("#D32F2F"), C("#8E0000"), C("#E53935"), C("#9A0007")], null, SKShaderTileMode.Clamp),
            };
            c.DrawPath(drape, red);
            using var tie = Fill("#FFD54F");
            c.DrawCircle(inner + side * 10, 56, 2.6f, tie);
        }

        using var valance = Vertical(4, 16, "#E53935", "#8E0000");
        using var vp = new SKPath();
        vp.MoveTo(2, 4);
        vp.LineTo(98, 4);
        vp.LineTo(98, 12);
        // Goes from right to left because the outline has just come down to (98, 12). For i = 7
        // the scallop runs from x = 98 to 86, and i = 0 ends at x = 2. The control height of 20
        // makes the cloth sag to 16, where its gradient ends.
        for (int i = 8; i >= 0; i--)
        {
            vp.QuadTo(2 + i * 12 + 6, 20, 2 + i * 12, 12);
        }

        vp.Close();
        c.DrawPath(vp, valance);
        using var fringe = Stroke("#FFD54F", 1.4f);
        c.DrawLine(2, 5, 98, 5, fringe);
        using var seats = Fill("#1A0205");
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < 6; i++)
            {
                // Seats are 12 wide at a pitch of 15. The second row is shifted by 7, about half a
                // pitch, so its seats fall between those of the first.
                float x = 8 + i * 15 + row * 7;
                c.DrawRoundRect(new SKRect(x, 76 + row * 11, x + 12, 86 + row * 11), 4, 4, seats);
            }
        }
    }

    private static void Ship(SKCanvas c)
    {
        using var moon = Glow(78, 20, 18, "#FFFFFF", 180);
        c.DrawCircle(78, 20, 18, moon);
        foreach (var x in new[] { 36f, 50f, 64f })
        {
            c.Save();
            // Leans the funnel to the right around a point at deck height. Its lower end reaches y
            // = 46 and is covered by the deck painted afterwards.
            c.RotateDegrees(8, x, 44);
            using var funnel = Fill("#F2B134");
            c.DrawRect(new SKRect(x - 4.5f, 24, x + 4.5f, 46), funnel);
            using var topBand = Fill("#1B1B1B");
            c.DrawRect(new SKRect(x - 4.5f, 24, x + 4.5f, 30), topBand);
            c.Restore();
            using var smoke = Fill("#ECEFF1", 120);
            // Drawn after Restore, so x + 4 is an upright coordinate: the tilt has moved the
            // funnel's mouth about 2.8 units to the right, and the smoke trails on from there.
            c.DrawCircle(x + 4, 18, 3.6f, smoke);
            c.DrawCircle(x + 9, 14, 2.6f, smoke);
        }

        using var decks = Vertical(44, 60, "#FFFFFF", "#CFD8DC");
        c.DrawRect(new SKRect(22, 44, 80, 52), decks);
        c.DrawRect(new SKRect(16, 51, 86, 60), decks);
        using var windows = Fill("#FFCA28");
        for (int i = 0; i < 11; i++)
        {
            c.DrawCircle(21 + i * 6, 56, 1.1f, windows);
        }

        // Painted after the decks to cover their lower edge, which reaches two units below the
        // hull's top at 58.
        using var hull = Polygon(6, 58, 96, 58, 86, 80, 16, 80);
        Shadow(c, hull);
        using var navy = Vertical(58, 80, "#263859", "#0D1B2A");
        c.DrawPath(hull, navy);
        using var waterline = Fill("#C62828");
        using var wl = Polygon(12, 74, 89, 74, 86, 80, 16, 80);
        c.DrawPath(wl, waterline);
        using var waves = Stroke("#E1F5FE", 2.2f, 220);
        using var wv = new SKPath();
        for (int row = 0; row < 2; row++)
        {
            float y = 84 + row * 8;
            // Starts a new contour for each row; without it a line would run back from the end of
            // the first row to the start of the second.
            wv.MoveTo(0, y);
            for (int i = 0; i < 8; i++)
            {
                // Eight arcs of 12.5 units span the full width of 100. Controls 4 units above and
                // below in turn give waves 2 units high.
                wv.QuadTo(6.25f + i * 12.5f, y + (i % 2 == 0 ? -4 : 4), 12.5f + i * 12.5f, y);
            }
        }

        c.DrawPath(wv, waves);
        using var birds = Stroke("#FFFFFF", 1.2f, 200);
        using var bp = new SKPath();
        foreach (var (x, y) in new[] { (14f, 20f), (22f, 14f) })
        {
            bp.MoveTo(x - 4, y - 2);
            bp.QuadTo(x - 2, y - 3, x, y);
            bp.QuadTo(x + 2, y - 3, x + 4, y - 2);
        }

        c.DrawPath(bp, birds);
    }

    private static void Hearts(SKCanvas c)
    {
        using var glow = Glow(48, 52, 46, "#FFCDD2", 150);
        c.DrawCircle(48, 52, 46, glow);
        // At size 80 the scale is 0.8, so the notch is at 54 - 20.8 = 33.2 and the tip at 54 +
        // 30.4 = 84.4, within the gradient's range below.
        using var big = HeartPath(46, 54, 80);
        Shadow(c, big);
        using var red = Vertical(16, 86, "#FF5C8A", "#C2185B");
        c.DrawPath(big, red);
        using var shine = new SKPath();
        shine.MoveTo(22, 40);
        shine.QuadTo(22, 28, 34, 26);
        using var shinePaint = Stroke("#FFFFFF", 3.2f, 200);
        c.DrawPath(shine, shinePaint);
        // The third number is the size passed to HeartPath, not a scale factor as in Modak.
        foreach (var (x, y, s) in new[] { (82f, 22f, 22f), (88f, 44f, 13f), (72f, 10f, 11f) })
        {
            using var small = HeartPath(x, y, s);
            using var pink = Fill("#FF80AB");
            c.DrawPath(small, pink);
        }
    }
}
