using System.Numerics;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes;

/// <summary>
/// The object "CameraPath" with the camera path driver's data: control positions in world space and
/// the camera's Euler rotation at each, starting exactly at the theme's camera pose.
/// </summary>
public static class CameraRig
{
    public const float DefaultDuration = 28f;

    /// <summary>Euler degrees (pitch, yaw, 0) that look from <paramref name="from"/> at <paramref name="to"/>.</summary>
    public static Vector3 LookAt(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float pitch = -MathF.Atan2(d.Y, horizontal) * MathUtil.Rad2Deg;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        return new Vector3(pitch, yaw, 0);
    }

    public static SceneNode Path(ThemeBuilder b, IReadOnlyList<(Vector3 Position, Vector3 Euler)> keys, float duration = DefaultDuration)
    {
        if (keys.Count < 2 || keys[0].Position != b.CameraPosition || keys[0].Euler != b.CameraEuler)
        {
            throw new InvalidOperationException($"Theme {b.Info.Id}: a camera path starts at the theme's camera pose and has two points or more.");
        }

        var node = b.World.Add(SceneTemplateFormat.CameraPathObject);
        node.Behaviours.Add(new BehaviourDef("CameraPathDriver")
            .Set("Positions", Fields.List(keys.Select(k => Fields.Vector(k.Position))))
            .Set("Rotations", Fields.List(keys.Select(k => Fields.Vector(k.Euler))))
            .Set("Duration", Fields.Number(duration)));
        return node;
    }

    /// <summary>
    /// The usual tour: from the camera pose to each photo surface in turn (close enough that the photo
    /// fills about half the picture), then back out to a view over the whole theme.
    /// </summary>
    public static SceneNode PhotoTour(ThemeBuilder b, float duration = DefaultDuration, IReadOnlyList<(Vector3, Vector3)>? before = null, IReadOnlyList<(Vector3, Vector3)>? after = null)
    {
        var keys = new List<(Vector3, Vector3)> { (b.CameraPosition, b.CameraEuler) };
        if (before is not null)
        {
            keys.AddRange(before);
        }

        var centroid = Vector3.Zero;
        foreach (var photo in b.Photos)
        {
            keys.Add(Visit(b, photo));
            centroid += b.PhotoPose(photo).Center;
        }

        centroid /= Math.Max(1, b.Photos.Count);
        if (after is not null)
        {
            keys.AddRange(after);
        }
        else
        {
            var end = Vector3.Lerp(b.CameraPosition, centroid, 0.3f) + new Vector3(0, 0.6f, 0);
            keys.Add((end, LookAt(end, centroid)));
        }

        return Path(b, keys, duration);
    }

    /// <summary>A camera key in front of a photo surface, looking at it.</summary>
    public static (Vector3 Position, Vector3 Euler) Visit(ThemeBuilder b, PhotoSurface photo, float closeness = 1f)
    {
        var (center, facing) = b.PhotoPose(photo);
        float distance = photo.Size * (b.Info.Landscape ? 1.55f : 2.3f) / closeness;
        var at = center + facing * distance + new Vector3(0, photo.Size * 0.12f, 0);
        return (at, LookAt(at, center));
    }
}
