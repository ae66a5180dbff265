using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Themes.Authoring;
using Reelora.Themes.Painting;

namespace Reelora.Themes.Themes;

/// <summary>
/// Things drifting down over a clear upright sheet (petals, sparks, embers): four frames flipped in
/// turn, so a scene keeps moving while the camera rests on it. The sheet is the mesh's second
/// material; a flip-book on a renderer's first material stood still in the film.
/// </summary>
public static class Showers
{
    public enum Shape
    {
        Specks,
        Petals,
    }

    /// <summary>
    /// A sheet <paramref name="width"/> by <paramref name="height"/> standing on the ground at
    /// <paramref name="at"/> (parent space, facing -z), with <paramref name="count"/> pieces in
    /// <paramref name="colours"/> falling over it at <paramref name="speed"/> frames a second.
    /// <paramref name="footing"/> paints the thin strip the sheet stands in; <paramref name="size"/> scales the pieces.
    /// </summary>
    public static SceneNode Falling(ThemeBuilder b, SceneNode parent, string name, Vector3 at, float width, float height,
        IReadOnlyList<string> colours, int count, Shape shape, MaterialDef footing, float speed = 6f, float size = 1f)
    {
        // The picture keeps the sheet's shape, so a round speck stays round.
        int tall = Math.Clamp((int)MathF.Round(512 * height / width), 64, 1024);
        var frames = new List<TextureDef>();
        for (int f = 0; f < 4; f++)
        {
            int step = f;
            frames.Add(b.Tex($"{name}{f}", 512, tall, (c, w, h) =>
            {
                // Every frame draws the same pieces from the same seed, each a little further down.
                var rng = Rng.For(name);
                for (int i = 0; i < count; i++)
                {
                    float x = rng.Range(0, w), y0 = rng.Range(0, h), r = rng.Range(2.5f, 5.5f) * size, turn = rng.Range(0, 360);
                    float y = (y0 + step * 21f * (1 + r * 0.2f / size)) % h;
                    float cx = x + MathF.Sin(y * 0.04f + i) * 6;
                    using var paint = Painter.Fill(Painter.Hex(colours[i % colours.Count]).WithAlpha(235));
                    if (shape == Shape.Petals)
                    {
                        c.Save();
                        c.RotateDegrees(turn + step * 30, cx, y);
                        c.DrawOval(cx, y, r * 1.7f, r * 0.85f, paint);
                        c.Restore();
                    }
                    else
                    {
                        c.DrawCircle(cx, y, r, paint);
                    }
                }
            }));
        }

        var sheet = b.Mat(name, "#FFFFFFFF", MaterialDef.Unlit, frames[0]);
        sheet.Color = new Color(1, 1, 1, 0.99f);
        var node = parent.Add(name, b.Mesh($"{name}Sheet", m =>
        {
            m.Box(0, new Vector3(0, 0.05f, 0), new Vector3(width, 0.1f, 0.3f));
            m.Panel(1, new Vector3(0, height / 2f, 0), width, height);
        }), footing, sheet).At(at);
        b.Flipbook(node, sheet, frames, speed);
        return node;
    }

    /// <summary>
    /// Petals falling over an upright clear sheet of <paramref name="width"/> by <paramref name="height"/>
    /// (facing -z, standing on a low strip of <paramref name="ground"/> at <paramref name="at"/>): four
    /// frames flipped. The sheet is the mesh's second material, because a flip-book on a renderer's
    /// first material stands still in the film.
    /// </summary>
    public static SceneNode Petals(ThemeBuilder b, SceneNode parent, string name, Vector3 at, float width, float height, MaterialDef ground,
        string[] colours, int count, float petal = 0.15f, float speed = 6f)
    {
        const int TextureWidth = 512;
        int textureHeight = Math.Clamp((int)MathF.Round(TextureWidth * height / width / 32f) * 32, 64, 1024);
        float pixels = TextureWidth / width;
        var frames = new List<TextureDef>();
        for (int f = 0; f < 4; f++)
        {
            int step = f;
            frames.Add(b.Tex($"{name}{f}", TextureWidth, textureHeight, (c, w, h) =>
            {
                var rng = Rng.For(name);
                for (int i = 0; i < count; i++)
                {
                    float x = rng.Range(0, w), y0 = rng.Range(0, h), r = rng.Range(0.7f, 1.3f) * petal * pixels, turn = rng.Range(0, 180);
                    // Larger petals fall faster, and each turns as it falls.
                    float y = (y0 + step * r * (1.6f + r / pixels * 4f)) % h;
                    using var paint = Painter.Fill(Painter.Hex(colours[i % colours.Length]).WithAlpha(240));
                    c.Save();
                    c.Translate(x + MathF.Sin(y * 0.03f + i) * r, y);
                    c.RotateDegrees(turn + step * (i % 2 == 0 ? 30 : -30));
                    c.DrawOval(0, 0, r, r * 0.55f, paint);
                    c.Restore();
                }
            }));
        }

        var material = b.Mat(name, "#FFFFFFFF", MaterialDef.Unlit, frames[0]);
        material.Color = new Color(1, 1, 1, 0.99f);
        var sheet = parent.Add(name, b.Mesh($"{name}Sheet", m =>
        {
            m.Box(0, new Vector3(0, 0.05f, 0), new Vector3(width, 0.1f, 0.6f));
            m.Panel(1, new Vector3(0, height / 2f + 0.1f, 0), width, height);
        }), ground, material).At(at);
        b.Flipbook(sheet, material, frames, speed);
        return sheet;
    }
}
