using System.Numerics;
using Reelora.Themes.Authoring;
using Reelora.Themes.Painting;

namespace Reelora.Themes.Themes;

/// <summary>
/// A shower of specks (petals, sparks, flakes) on a clear upright sheet, four frames flipped so the
/// specks drift down (or up), which keeps the picture moving while the camera rests on a shot.
/// </summary>
public static class Shower
{
    /// <summary>
    /// A sheet <paramref name="width"/> by <paramref name="height"/> standing on <paramref name="foot"/>
    /// (in <paramref name="parent"/>'s space, facing -z), with about <paramref name="density"/> specks a
    /// square unit, each <paramref name="minRadius"/> to <paramref name="maxRadius"/> units across half
    /// its width and <paramref name="squash"/> times as tall as wide (below 1: a petal lying on its side).
    /// The specks are the mesh's second material: a flip-book on a renderer's first material stood
    /// still in the film, so the first is a thin sill along the sheet's foot.
    /// </summary>
    public static SceneNode Sheet(ThemeBuilder b, SceneNode parent, string name, Vector3 foot, float width, float height,
        IReadOnlyList<string> colours, string sill, float density = 0.5f, float minRadius = 0.08f, float maxRadius = 0.18f,
        float squash = 1f, bool rise = false, float speed = 6f)
    {
        int texWidth = 512;
        int texHeight = Math.Clamp((int)MathF.Round(texWidth * height / width / 64f) * 64, 128, 1024);
        float pixels = texWidth / width;
        int count = (int)(density * width * height);
        var frames = new List<TextureDef>();
        for (int f = 0; f < 4; f++)
        {
            int step = f;
            frames.Add(b.Tex($"{name}{f}", texWidth, texHeight, (c, w, h) =>
            {
                var rng = Rng.For(name);
                for (int i = 0; i < count; i++)
                {
                    float x = rng.Range(0, w), y0 = rng.Range(0, h), r = rng.Range(minRadius, maxRadius) * pixels, tilt = rng.Range(0, 180);
                    // Bigger specks move a little faster, as nearer ones would.
                    float travel = step * h / 24f * (1 + r / pixels / maxRadius * 0.4f);
                    float y = ((rise ? y0 - travel : y0 + travel) % h + h) % h;
                    using var paint = Painter.Fill(Painter.Hex(colours[i % colours.Count]).WithAlpha(235));
                    c.Save();
                    c.Translate(x + MathF.Sin(y * 0.04f + i) * r, y);
                    c.RotateDegrees(tilt + step * 25f);
                    c.DrawOval(0, 0, r, r * squash, paint);
                    c.Restore();
                }
            }));
        }

        var specks = b.Mat(name, "#FFFFFFFF", "Reelora/Unlit", frames[0]);
        specks.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.99f);
        var mesh = b.Mesh($"{name}Sheet", m =>
        {
            m.Box(0, new Vector3(0, 0.05f, 0), new Vector3(width, 0.1f, 0.4f));
            m.Panel(1, new Vector3(0, height / 2f, 0), width, height);
        });
        var node = parent.Add(name, mesh, b.Mat($"{name}Sill", sill), specks).At(foot);
        b.Flipbook(node, specks, frames, speed);
        return node;
    }
}
