using System.Numerics;
using Reelora.Themes.Authoring;
using Reelora.Themes.Painting;

namespace Reelora.Themes.Themes;

/// <summary>Things drifting down through the air, so a resting camera still sees the scene move.</summary>
public static class Showers
{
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
        material.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.99f);
        var sheet = parent.Add(name, b.Mesh($"{name}Sheet", m =>
        {
            m.Box(0, new Vector3(0, 0.05f, 0), new Vector3(width, 0.1f, 0.6f));
            m.Panel(1, new Vector3(0, height / 2f + 0.1f, 0), width, height);
        }), ground, material).At(at);
        b.Flipbook(sheet, material, frames, speed);
        return sheet;
    }
}
