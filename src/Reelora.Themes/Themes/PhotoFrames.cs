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
    /// A framed photo facing -z in its parent's space before <paramref name="yaw"/> is applied.
    /// <paramref name="size"/> is the photo's side; the frame adds about a fifth.
    /// </summary>
    public static SceneNode Framed(ThemeBuilder b, SceneNode parent, int slot, string loader, Vector3 center, float yaw, float size,
        MaterialDef frame, MaterialDef? mat = null, float tilt = 0)
    {
        int photoIndex = PhotoIndex(loader);
        var photo = PhotoMaterial(b, slot);
        float margin = size * 0.07f, bar = size * 0.09f, depth = size * 0.06f;
        var layout = photoIndex switch { 0 => "P-F", 1 => "F-P", _ => "F-M-P" };
        var mesh = b.Mesh($"PhotoFrame_{layout}_{size:0.###}", m =>
        {
            int f = photoIndex == 0 ? 1 : 0;
            int d = photoIndex == 2 ? 1 : f;
            float inner = size + 2 * margin;
            float outer = inner + 2 * bar;
            m.Panel(photoIndex, new Vector3(0, 0, -depth / 2 - 0.004f * size), size, size);
            m.Panel(d, new Vector3(0, 0, -depth / 2 - 0.002f * size), inner, inner);
            m.Box(f, new Vector3(0, (inner + bar) / 2, 0), new Vector3(outer, bar, depth));
            m.Box(f, new Vector3(0, -(inner + bar) / 2, 0), new Vector3(outer, bar, depth));
            m.Box(f, new Vector3((inner + bar) / 2, 0, 0), new Vector3(bar, inner, depth));
            m.Box(f, new Vector3(-(inner + bar) / 2, 0, 0), new Vector3(bar, inner, depth));
            m.Box(f, new Vector3(0, 0, depth * 0.25f), new Vector3(inner, inner, depth * 0.5f));
        });

        var materials = photoIndex switch
        {
            0 => new[] { photo, frame },
            1 => new[] { frame, photo },
            _ => new[] { frame, mat ?? frame, photo },
        };

        if (photoIndex == 2 && ReferenceEquals(materials[1], frame))
        {
            materials[1] = b.Mat($"{frame.Name}Mat", "#F4EBD9FF");
        }

        var node = parent.Add(slot.ToString(System.Globalization.CultureInfo.InvariantCulture), mesh, materials);
        node.Position = center;
        node.Rotation = MathUtil.Euler(tilt, yaw, 0);
        node.Behaviours.Add(new BehaviourDef(loader));
        b.AddPhoto(new PhotoSurface(node.Name, node, size));
        return node;
    }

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
