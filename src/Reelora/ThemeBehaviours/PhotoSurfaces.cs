using System.Globalization;
using System.Numerics;
using Reelora.Engine.Animation;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Shell;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// How many pixels a side each photo of a placed theme needs: the largest its surface ever shows
/// in the film's 1080 x 1920 picture (1920 x 1080 for a landscape theme) along the whole camera
/// path, up to <see cref="MaxSide"/>. A texture larger than that is never seen at its own size, so
/// decoding and uploading it costs memory and time for nothing.
/// </summary>
/// <remarks>
/// Each surface is taken as its renderer's bounding sphere at the place it was put, which holds
/// for any turn of the object and over-counts a flat screen seen edge-on, never under-counts it.
/// A surface that comes up to the camera needs the cap; one the path never shows needs
/// <see cref="UnseenSide"/> (it may still move into view). The printer room's sheets are made
/// while filming; they are looked at along their slide out of the printer.
/// </remarks>
public static class PhotoSurfaces
{
    /// <summary>The largest side any photo texture is given.</summary>
    public const int MaxSide = 2048;

    /// <summary>The side of a photo whose surfaces the camera path never shows.</summary>
    public const int UnseenSide = 256;

    /// <summary>Poses along the camera path that are looked from.</summary>
    public const int PathSamples = 240;

    /// <summary>The film picture's long and short sides.</summary>
    public const int LongSide = 1920;

    public const int ShortSide = 1080;

    /// <summary>The side each photo file needs, by path, for the theme placed in <paramref name="scene"/>.</summary>
    public static Dictionary<string, int> Needs(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var game = scene.Game;
        string id = ThemePhotos.ThemeId(game);
        bool portrait = game.Prefs.GetInt(PrefKeys.IsPotrait) != 0;
        var views = Views(scene, portrait ? ShortSide : LongSide, portrait ? LongSide : ShortSide);
        var needs = new Dictionary<string, int>(StringComparer.Ordinal);

        void Need(string slot, int side)
        {
            string path = ThemePhotos.PhotoPath(game, id, slot);
            needs[path] = Math.Max(needs.GetValueOrDefault(path), Math.Clamp(side, 1, MaxSide));
        }

        int Shown(Component owner) => owner.GetComponent<MeshRenderer>() is { } r ? LargestSide(r, views) : MaxSide;

        foreach (var b in scene.FindObjectsOfType<Behaviour>(includeInactive: true))
        {
            switch (b)
            {
                case ImageLoaderScript or DiwaliImageLoaderScript or IndiaImageLoaderScript or KannadaImageLoaderScript:
                    Need(b.GameObject.Name, Shown(b));
                    break;
                case RedFortImageLoaderScript:
                    Need("0", Shown(b));
                    Need("1", Shown(b));
                    break;
                case TheaterLoopImages:
                    for (int i = 0; i < 4; i++)
                    {
                        Need(i.ToString(CultureInfo.InvariantCulture), Shown(b));
                    }

                    break;
                case PrinterScript printer:
                    int printed = Printed(printer, views);
                    for (int i = 0; i <= printer.PaperCount; i++)
                    {
                        Need(i.ToString(CultureInfo.InvariantCulture), printed);
                    }

                    break;
            }
        }

        return needs;
    }

    /// <summary>
    /// The printer room's photos are shown on the laptop and on sheets made while filming, which
    /// slide out of the printer to <see cref="PaperMoveScript.TargetX"/> and then drop: a sheet is
    /// looked at where it comes out and where its slide ends, as the paper template's sphere.
    /// </summary>
    private static int Printed(PrinterScript printer, IReadOnlyList<View> views)
    {
        int side = printer.laptopImage?.GetComponent<MeshRenderer>() is { } laptop ? LargestSide(laptop, views) : 0;
        if (printer.PaperPrefab?.GetComponent<MeshRenderer>() is not { Mesh: { } paper })
        {
            return MaxSide;
        }

        var (min, max) = paper.Bounds;
        var scale = printer.PaperPrefab.Transform.LocalScale;
        float radius = ((max - min) * new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z))).Length() / 2f;
        var start = printer.Transform.Position;
        foreach (var at in new[] { start, start with { X = PaperMoveScript.TargetX } })
        {
            side = Math.Max(side, LargestSide(at, radius, views));
        }

        return side;
    }

    /// <summary>One pose of the camera, as the film picture sees from it.</summary>
    public readonly record struct View(Vector3 Position, Quaternion Rotation, float Focal, float Near, int Width, int Height);

    /// <summary>The camera's poses along the theme's path (or its one pose when there is no path), for a picture of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static List<View> Views(Scene scene, int width, int height)
    {
        var camera = Camera.FindMain(scene);
        float fov = camera?.FieldOfView ?? 60f;
        float near = MathF.Max(1e-4f, camera?.NearClip ?? 0.3f);
        float focal = 1f / MathF.Tan(fov * MathUtil.Deg2Rad / 2f);
        var views = new List<View>();
        var driver = scene.Find(SceneTemplateFormat.CameraPathObject)?.GetComponent<CameraPathDriver>();
        if (driver is { Positions.Count: > 0 })
        {
            for (int i = 0; i <= PathSamples; i++)
            {
                var (p, r) = driver.Evaluate(i / (float)PathSamples);
                views.Add(new View(p, r, focal, near, width, height));
            }
        }
        else if (camera is not null)
        {
            views.Add(new View(camera.Transform.Position, camera.Transform.Rotation, focal, near, width, height));
        }

        return views;
    }

    /// <summary>The most pixels across that <paramref name="renderer"/> covers in any of <paramref name="views"/>.</summary>
    public static int LargestSide(MeshRenderer renderer, IReadOnlyList<View> views)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(views);
        if (renderer.Mesh is not { } mesh)
        {
            return MaxSide;
        }

        var (min, max) = mesh.Bounds;
        var world = renderer.GameObject.Transform.LocalToWorld;
        var centre = Vector3.Transform((min + max) / 2f, world);
        float radius = 0f;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            radius = MathF.Max(radius, Vector3.Distance(centre, Vector3.Transform(corner, world)));
        }

        return LargestSide(centre, radius, views);
    }

    /// <summary>The most pixels across that a sphere at <paramref name="centre"/> covers in any of <paramref name="views"/>.</summary>
    public static int LargestSide(Vector3 centre, float radius, IReadOnlyList<View> views)
    {
        ArgumentNullException.ThrowIfNull(views);
        double largest = 0;
        bool seen = false;
        foreach (var v in views)
        {
            var local = Vector3.Transform(centre - v.Position, Quaternion.Conjugate(v.Rotation));
            if (local.Z + radius <= v.Near)
            {
                continue;
            }

            if (local.Z - radius <= v.Near)
            {
                return MaxSide;
            }

            double pixelsPerUnit = v.Focal * v.Height / 2.0 / local.Z;
            double across = 2.0 * radius * pixelsPerUnit;
            double x = Math.Abs(local.X) * pixelsPerUnit, y = Math.Abs(local.Y) * pixelsPerUnit;
            if (x - across / 2 > v.Width / 2.0 || y - across / 2 > v.Height / 2.0)
            {
                continue;
            }

            seen = true;
            largest = Math.Max(largest, across);
        }

        return seen ? (int)Math.Min(MaxSide, Math.Ceiling(largest)) : UnseenSide;
    }
}
