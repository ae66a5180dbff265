/*
 * Computes flat outlines by formula, as points in order around the edge. Each method stands alone
 * and shares no state: it steps an angle or a fraction, places a point per step and returns a new
 * array. The first point is not repeated at the end, so whoever uses an outline must close it.
 * Heart, Star and Circle surround the origin, while Drop, Rect and Arch stand on y = 0.
 */
using System.Numerics;

namespace Reelora.Themes.Themes;

/// <summary>Flat outlines (x right, y up) for extruded props: hearts, stars, crescents, flames, petals.</summary>
public static class Shapes
{
    public static Vector2[] Heart(float size, int points = 40)
    {
        var outline = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            float t = MathF.Tau * i / points;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The raw curve spans x from -16 to 16, so dividing by 32 makes size the full width.
            // It starts at the notch, where y is 13 - 5 - 2 - 1 = 5, and half a turn later reaches
            // the tip at -17.
            outline[i] = new Vector2(x, y) * (size / 32f);
        }

        return outline;
    }

    public static Vector2[] Star(float outer, float inner, int spikes = 5)
    {
        var outline = new Vector2[spikes * 2];
        for (int i = 0; i < outline.Length; i++)
        {
            // The added quarter turn points the first spike straight up; five spikes give ten
            // points 36 degrees apart.
            float a = MathF.PI / 2 + MathF.PI * i / spikes;
            float r = i % 2 == 0 ? outer : inner;
            outline[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }

        return outline;
    }

    /// <summary>A crescent opening to the right.</summary>
    public static Vector2[] Crescent(float radius, float thickness = 0.45f, int points = 24)
    {
        var outline = new List<Vector2>();
        for (int i = 0; i <= points; i++)
        {
            float a = MathF.PI * 0.25f + MathF.PI * 1.5f * i / points;
            outline.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }

        // Moving the inner circle right leaves the body on the left, radius * (1 + thickness -
        // 0.86) across its middle: 0.59 of the radius by default.
        var c = new Vector2(radius * thickness, 0);
        float r2 = radius * 0.86f;
        for (int i = points; i >= 0; i--)
        {
            float a = MathF.PI * 0.32f + MathF.PI * 1.36f * i / points;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r2;
            // At the default thickness the inner arc's ends fall outside the outer circle, and
            // keeping them would make the outline cross itself.
            if (p.Length() < radius)
            {
                outline.Add(p);
            }
        }

        return outline.ToArray();
    }

    /// <summary>A flame or petal: round at the bottom, pointed at the top.</summary>
    public static Vector2[] Drop(float width, float height, int points = 20)
    {
        var outline = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            float t = MathF.Tau * i / points;
            float x = MathF.Sin(t) * width / 2 * (1 - 0.5f * (1 + MathF.Cos(t)) * 0.6f);
            float y = (1 - MathF.Cos(t)) / 2 * height;
            // Narrows x with height to draw out the tip: at half height the half-width is 0.35 *
            // 0.575 * 1.3, about 0.26 of width. Height must not be zero, or y / height is NaN.
            outline[i] = new Vector2(x * (1 - y / height * 0.85f) * 1.3f, y);
        }

        return outline;
    }

    public static Vector2[] Circle(float radius, int points = 24)
    {
        var outline = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            float a = MathF.Tau * i / points;
            outline[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }

        return outline;
    }

    public static Vector2[] Rect(float w, float h) => new[] { new Vector2(-w / 2, 0), new Vector2(w / 2, 0), new Vector2(w / 2, h), new Vector2(-w / 2, h) };

    /// <summary>A pointed arch (doorways, niches) standing on y = 0.</summary>
    public static Vector2[] Arch(float width, float height, int points = 12)
    {
        var outline = new List<Vector2> { new(-width / 2, 0), new(width / 2, 0), new(width / 2, height * 0.6f) };
        // Skips both ends of the curve, since the shoulders and the apex are added by hand and
        // would be doubled.
        for (int i = 1; i < points; i++)
        {
            float t = (float)i / points;
            float x = width / 2 * (1 - t);
            float y = height * 0.6f + height * 0.4f * MathF.Sin(t * MathF.PI / 2);
            outline.Add(new Vector2(x, y));
        }

        outline.Add(new Vector2(0, height));
        for (int i = points - 1; i >= 1; i--)
        {
            float t = (float)i / points;
            outline.Add(new Vector2(-width / 2 * (1 - t), height * 0.6f + height * 0.4f * MathF.Sin(t * MathF.PI / 2)));
        }

        outline.Add(new Vector2(-width / 2, height * 0.6f));
        return outline.ToArray();
    }
}
