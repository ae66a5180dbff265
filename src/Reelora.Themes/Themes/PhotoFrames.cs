using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Themes.Authoring;
using Reelora.Themes.Painting;
using SkiaSharp;

namespace Reelora.Themes.Themes;

/// <summary>
/// Photo surfaces: a square photo in a frame, on an object named by its photo slot ("0" to "3") that
/// carries one of the image loaders. The photo's place in the renderer's material list is the one its
/// loader writes to; the other places hold the frame and, for three-material loaders, a mat.
/// </summary>
public static class PhotoFrames
{
    /// <summary>The material index each name-based loader writes the photo to.</summary>
    public static int PhotoIndex(string loader) => loader switch
    {
        "ImageLoaderScript" => 1,
        "DiwaliImageLoaderScript" => 2,
        "IndiaImageLoaderScript" => 0,
        "KannadaImageLoaderScript" => 2,
        _ => throw new ArgumentException($"'{loader}' is not a name-based image loader."),
    };

    /// <summary>
    /// A framed print facing -z in its parent's space before <paramref name="yaw"/> is applied: the
    /// photo on a light matte inside its frame. <paramref name="size"/> is the photo's side; the frame
    /// adds about a fifth. <paramref name="mat"/> tints the matte when it is light (a dark one would
    /// swallow the photo's edge, so the print's own ivory is used then). <paramref name="wall"/> is the
    /// distance from the print's centre to a wall behind it (its +z); when given, the print casts a soft
    /// baked shadow on that wall.
    /// </summary>
    public static SceneNode Framed(ThemeBuilder b, SceneNode parent, int slot, string loader, Vector3 center, float yaw, float size,
        MaterialDef frame, MaterialDef? mat = null, float tilt = 0, float wall = 0)
    {
        int photoIndex = PhotoIndex(loader);
        var photo = PhotoMaterial(b, slot);
        float margin = size * 0.07f, bar = size * 0.09f, depth = size * 0.06f;
        var layout = photoIndex switch { 0 => "P-F-M", 1 => "F-P-M", _ => "F-M-P" };
        int f = photoIndex == 0 ? 1 : 0;
        int d = photoIndex == 2 ? 1 : 2;
        float inner = size + 2 * margin;
        float outer = inner + 2 * bar;
        var mesh = b.Mesh($"PhotoFrame_{layout}_{size:0.###}", m =>
        {
            m.Panel(photoIndex, new Vector3(0, 0, -depth / 2 - 0.004f * size), size, size);
            m.Panel(d, new Vector3(0, 0, -depth / 2 - 0.002f * size), inner, inner);
            m.Box(f, new Vector3(0, (inner + bar) / 2, 0), new Vector3(outer, bar, depth));
            m.Box(f, new Vector3(0, -(inner + bar) / 2, 0), new Vector3(outer, bar, depth));
            m.Box(f, new Vector3((inner + bar) / 2, 0, 0), new Vector3(bar, inner, depth));
            m.Box(f, new Vector3(-(inner + bar) / 2, 0, 0), new Vector3(bar, inner, depth));
            m.Box(f, new Vector3(0, 0, depth * 0.25f), new Vector3(inner, inner, depth * 0.5f));
        });

        // A frame catches a little of the key light on its mouldings; the photo itself stays unlit.
        if (frame.Specular <= 0)
        {
            frame.Glossy(0.3f, 40);
        }

        var matte = Matte(b, mat, margin / inner);
        var materials = photoIndex switch
        {
            0 => new[] { photo, frame, matte },
            1 => new[] { frame, photo, matte },
            _ => new[] { frame, matte, photo },
        };

        var node = parent.Add(slot.ToString(System.Globalization.CultureInfo.InvariantCulture), mesh, materials);
        node.Position = center;
        node.Rotation = MathUtil.Euler(tilt, yaw, 0);
        node.Behaviours.Add(new BehaviourDef(loader));
        if (wall > 0)
        {
            WallShadow(b, node, outer, wall);
        }

        b.AddPhoto(new PhotoSurface(node.Name, node, size));
        return node;
    }

    /// <summary>
    /// The print's matte: ivory (or the theme's own light mat colour) with the frame's soft shadow baked
    /// along its inner edge, heavier at the top and left where the key light comes from, a fine light
    /// bevel round the photo's window and a faint shadow of the photo's edge on it.
    /// </summary>
    private static MaterialDef Matte(ThemeBuilder b, MaterialDef? mat, float window)
    {
        var tint = mat is { } m && m.Color.R + m.Color.G + m.Color.B >= 2.4f ? m.Color : ThemeBuilder.Parse("#F3EDE2FF");
        var texture = b.Tex($"PrintMatte{(int)MathF.Round(window * 1000)}", 128, 128, (c, w, h) =>
        {
            c.Clear(SKColors.White);
            float edge = w * window;
            // The frame's shadow: a soft band inside the moulding, deeper above and to the left.
            float reach = edge * 0.8f;
            foreach (var (start, end, alpha) in new (SKPoint, SKPoint, byte)[]
            {
                (new SKPoint(0, 0), new SKPoint(reach, 0), 120),
                (new SKPoint(0, 0), new SKPoint(0, reach), 130),
                (new SKPoint(w, 0), new SKPoint(w - reach, 0), 60),
                (new SKPoint(0, h), new SKPoint(0, h - reach), 55),
            })
            {
                using var paint = new SKPaint { IsAntialias = true };
                paint.Shader = SKShader.CreateLinearGradient(start, end, new[] { new SKColor(70, 60, 50, alpha), new SKColor(70, 60, 50, 0) }, SKShaderTileMode.Clamp);
                c.DrawRect(0, 0, w, h, paint);
            }

            // The photo lies on the matte: its edge casts a hair of shadow down and to the right, and the
            // cut window shows a light bevel.
            using var lip = Painter.Fill(new SKColor(60, 50, 40, 70));
            c.DrawRect(edge + 1.5f, edge + 1.5f, w - 2 * edge, h - 2 * edge, lip);
            using var bevel = Painter.Stroke(new SKColor(255, 255, 255, 255), 1.5f);
            c.DrawRect(edge - 1.2f, edge - 1.2f, w - 2 * edge + 2.4f, h - 2 * edge + 2.4f, bevel);
        });
        string html = ToHtml(tint with { A = 1f });
        return b.Mat($"PrintMatte{html[1..7]}", html, texture: texture);
    }

    /// <summary>
    /// The print's shadow on the wall behind it: a soft dark patch a little larger than the frame, a
    /// touch below it as under a high light, laid just off the wall and drawn unlit like the blob shadows.
    /// </summary>
    private static void WallShadow(ThemeBuilder b, SceneNode print, float outer, float wall)
    {
        var soft = b.Tex("PrintShadow", 64, 64, (c, w, h) =>
        {
            using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 255) };
            paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.08f);
            c.DrawRoundRect(w * 0.2f, h * 0.2f, w * 0.6f, h * 0.6f, w * 0.05f, h * 0.05f, paint);
        });
        var shade = b.Mat("PrintShadowMat", "#00000080", MaterialDef.Unlit, soft);
        var mesh = b.Mesh("PrintShadow", m => m.Panel(0, Vector3.Zero, 1, 1));
        var node = print.Add(b.Name("PrintShadow"), mesh, shade);
        node.Position = new Vector3(outer * 0.03f, -outer * 0.05f, wall - 0.01f);
        node.Scale = new Vector3(outer * 1.7f, outer * 1.7f, 1);
    }

    private static string ToHtml(Color c) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"#{To8(c.R):X2}{To8(c.G):X2}{To8(c.B):X2}{To8(c.A):X2}");

    private static int To8(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    /// <summary>The material a photo surface starts with: the theme's placeholder picture for the slot.</summary>
    public static MaterialDef PhotoMaterial(ThemeBuilder b, int slot) =>
        b.Mat($"Photo{slot}", "#FFFFFFFF", MaterialDef.Unlit, Placeholder(b, slot));

    /// <summary>A soft picture in the theme's colours that stands in until the user's photo is shown.</summary>
    public static TextureDef Placeholder(ThemeBuilder b, int slot)
    {
        var palette = Palette(b.Info.Id);
        return b.Tex($"PhotoPlaceholder{slot}", 256, 256, (c, w, h) =>
        {
            var top = Painter.Hex(palette[slot % palette.Length]);
            var bottom = Painter.Hex(palette[(slot + 1) % palette.Length]);
            Painter.VerticalGradient(c, w, h, top, bottom);
            using var hill = Painter.Fill(new SKColor(255, 255, 255, 70));
            using var path = new SKPath();
            path.MoveTo(0, h * 0.78f);
            path.CubicTo(w * 0.3f, h * 0.55f, w * 0.55f, h * 0.9f, w, h * 0.62f);
            path.LineTo(w, h);
            path.LineTo(0, h);
            path.Close();
            c.DrawPath(path, hill);
            using var sun = Painter.Fill(new SKColor(255, 255, 255, 150));
            c.DrawCircle(w * 0.72f, h * 0.3f, w * 0.1f, sun);
            using var border = Painter.Stroke(new SKColor(255, 255, 255, 200), 6);
            c.DrawRect(10, 10, w - 20, h - 20, border);
            Painter.CenteredText(c, $"PHOTO {slot + 1}", w / 2f, h * 0.56f, 30, new SKColor(255, 255, 255, 235));
        });
    }

    private static string[] Palette(string themeId) => themeId switch
    {
        "s1" => new[] { "#B3202A", "#1E6B3A", "#D4A017" },
        "s2" => new[] { "#E8A33D", "#3D8B37", "#D95B2B" },
        "s3" => new[] { "#1D3E6E", "#2E7D6B", "#C9A54A" },
        "s4" or "s5" => new[] { "#FF9933", "#2A7A3B", "#1F3F99" },
        "s6" => new[] { "#D22B2B", "#F2C230", "#8A1F1F" },
        "s7" => new[] { "#4F7CAC", "#2FB3A3", "#E07A5F" },
        "s8" => new[] { "#7A1F2B", "#2B2D42", "#C9A227" },
        "s9" => new[] { "#E76F12", "#8E2A8E", "#F2C14E" },
        "s12" => new[] { "#E83E8C", "#2FB8E0", "#F5D22E" },
        "s19" => new[] { "#1B3A5B", "#4C7DA6", "#B8860B" },
        "s20" => new[] { "#D9304F", "#F08AA6", "#8E1B3A" },
        _ => new[] { "#E9892B", "#B5382F", "#E8C547" },
    };
}
