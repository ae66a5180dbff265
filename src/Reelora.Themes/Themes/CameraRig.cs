using System.Globalization;
using System.Numerics;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes;

/// <summary>
/// One key of a camera path: where the camera is, how it is turned, how long it rests there and, for
/// a key that rests (or starts the path), the seconds of the move that leaves it (0: by its length).
/// </summary>
public readonly record struct Shot(Vector3 Position, Vector3 Euler, float Hold = 0f, float Move = 0f)
{
    public static implicit operator Shot((Vector3 Position, Vector3 Euler) key) => new(key.Position, key.Euler);
}

/// <summary>
/// The object "CameraPath" with the camera path driver's data: control positions in world space, the
/// camera's Euler rotation at each and the rest at each, starting exactly at the theme's camera pose.
/// Shots are framed from the filming camera's field of view and the film's shape, not by eye: a hero
/// shot rests with one photo large in the picture, the end shot holds every photo and the greeting.
/// </summary>
public static class CameraRig
{
    public const float DefaultDuration = 28f;

    /// <summary>The filming camera's vertical field of view, in degrees.</summary>
    public const float FieldOfView = 60f;

    /// <summary>Seconds a hero shot rests on its photo (the figure asks for 3 s as the hero, eased in and out around it).</summary>
    public const float HeroHold = 4f;

    /// <summary>A photo's frame (<see cref="PhotoFrames"/>) is about this many times the photo's side; the end shot keeps it in the picture.</summary>
    public const float FrameScale = 1.35f;

    /// <summary>Seconds the end shot rests before the path ends (the 7 s tail then rests there too).</summary>
    public const float EndHold = 2f;

    /// <summary>Share of the picture's narrow side a hero photo spans: ~44 % of a portrait picture's area, ~32 % of a landscape one.</summary>
    public static float HeroFill(bool landscape) => landscape ? 0.75f : 0.88f;

    /// <summary>Euler degrees (pitch, yaw, 0) that look from <paramref name="from"/> at <paramref name="to"/>.</summary>
    public static Vector3 LookAt(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float pitch = -MathF.Atan2(d.Y, horizontal) * MathUtil.Rad2Deg;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        return new Vector3(pitch, yaw, 0);
    }

    /// <summary>A shot from <paramref name="from"/> looking at <paramref name="to"/>.</summary>
    public static Shot Look(Vector3 from, Vector3 to, float hold = 0f) => new(from, LookAt(from, to), hold);

    /// <summary>Tangents of half the picture's horizontal and vertical field of view.</summary>
    public static (float Horizontal, float Vertical) HalfTangents(bool landscape)
    {
        float v = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        return (v * (landscape ? 16f / 9f : 9f / 16f), v);
    }

    /// <summary>The distance at which a square of side <paramref name="size"/>, faced square on, spans <paramref name="fill"/> of the picture's narrow side.</summary>
    public static float FramingDistance(bool landscape, float size, float fill)
    {
        var (h, v) = HalfTangents(landscape);
        return size / (2f * fill * MathF.Min(h, v));
    }

    /// <summary>The share of the picture a square of side <paramref name="size"/> covers, faced square on from <paramref name="distance"/>.</summary>
    public static float Coverage(bool landscape, float size, float distance)
    {
        var (h, v) = HalfTangents(landscape);
        return size * size / (4f * distance * distance * h * v);
    }

    public static SceneNode Path(ThemeBuilder b, IReadOnlyList<(Vector3 Position, Vector3 Euler)> keys, float duration = DefaultDuration) =>
        Path(b, keys.Select(k => (Shot)k).ToList(), duration);

    public static SceneNode Path(ThemeBuilder b, IReadOnlyList<Shot> keys, float duration = DefaultDuration)
    {
        if (keys.Count < 2 || keys[0].Position != b.CameraPosition || keys[0].Euler != b.CameraEuler)
        {
            throw new InvalidOperationException($"Theme {b.Info.Id}: a camera path starts at the theme's camera pose and has two points or more.");
        }

        var driver = new BehaviourDef("CameraPathDriver")
            .Set("Positions", Fields.List(keys.Select(k => Fields.Vector(k.Position))))
            .Set("Rotations", Fields.List(keys.Select(k => Fields.Vector(k.Euler))))
            .Set("Duration", Fields.Number(duration));
        float timed = keys.Sum(k => k.Hold) + keys.Sum(k => k.Move);
        if (timed > duration * 0.8f)
        {
            throw new InvalidOperationException($"Theme {b.Info.Id}: rests and timed moves take {timed.ToString(CultureInfo.InvariantCulture)} s of a {duration.ToString(CultureInfo.InvariantCulture)} s path, too little left to move.");
        }

        if (keys.Any(k => k.Hold > 0f))
        {
            driver.Set("Holds", Fields.List(keys.Select(k => Fields.Number(k.Hold))));
        }

        if (keys.Any(k => k.Move > 0f))
        {
            driver.Set("Moves", Fields.List(keys.Select(k => Fields.Number(k.Move))));
        }

        var node = b.World.Add(SceneTemplateFormat.CameraPathObject);
        node.Behaviours.Add(driver);
        return node;
    }

    /// <summary>
    /// The usual tour: from the camera pose (through <paramref name="before"/>) to a hero shot of each
    /// photo in turn, a festive swing out and up between them, then the end shot (or
    /// <paramref name="after"/>, whose last key should rest).
    /// </summary>
    public static SceneNode PhotoTour(ThemeBuilder b, float duration = DefaultDuration, IReadOnlyList<Shot>? before = null, IReadOnlyList<Shot>? after = null)
    {
        var keys = new List<Shot> { new(b.CameraPosition, b.CameraEuler) };
        if (before is not null)
        {
            keys.AddRange(before);
        }

        Shot? previous = null;
        PhotoSurface? previousPhoto = null;
        foreach (var photo in b.Photos)
        {
            var hero = HeroShots(b, photo);
            if (previous is { } from && previousPhoto is not null)
            {
                keys.Add(Swing(b, from, previousPhoto, hero[0], photo));
            }

            keys.AddRange(hero);
            previous = hero[^1];
            previousPhoto = photo;
        }

        keys.AddRange(after ?? [End(b)]);
        return Path(b, keys, duration);
    }

    /// <summary>
    /// A hero shot: the camera rests square in front of the photo, at the distance where the photo spans
    /// <paramref name="fill"/> of the picture's narrow side (<see cref="HeroFill"/> when not given),
    /// a little above its centre and looking at it. <paramref name="turn"/> swings the camera round
    /// the photo's upright axis by that many degrees (at the same distance) for variety or to clear a prop.
    /// </summary>
    public static Shot Hero(ThemeBuilder b, PhotoSurface photo, float? fill = null, float hold = HeroHold, float turn = 0f, float rise = 0.05f)
    {
        var (center, facing) = b.PhotoPose(photo);
        float distance = FramingDistance(b.Info.Landscape, photo.Size, fill ?? HeroFill(b.Info.Landscape));
        var direction = Vector3.Transform(facing, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathUtil.Deg2Rad));
        var at = center + direction * distance + new Vector3(0, photo.Size * rise, 0);
        return new Shot(at, LookAt(at, center), hold);
    }

    /// <summary>
    /// A hero shot that drifts: the camera settles on the photo, glides <paramref name="orbit"/> degrees
    /// round it while closing in by <paramref name="push"/> of its distance over <paramref name="drift"/>
    /// seconds, and settles again (each end resting <paramref name="settle"/> s), so the picture never
    /// freezes while the photo stays large. The farther end is framed to <paramref name="fill"/>, the nearer one larger.
    /// </summary>
    public static Shot[] HeroShots(ThemeBuilder b, PhotoSurface photo, float? fill = null, float drift = 3.2f, float settle = 0.4f,
        float orbit = 10f, float push = 0.06f, float turn = 0f, float rise = 0.05f)
    {
        float f = fill ?? HeroFill(b.Info.Landscape);
        var from = Hero(b, photo, f, settle, turn - orbit / 2f, rise) with { Move = drift };
        var to = Hero(b, photo, f / (1f - push), settle, turn + orbit / 2f, rise);
        return [from, to];
    }

    /// <summary>The old closer look at a photo: a key in front of it, not resting.</summary>
    public static (Vector3 Position, Vector3 Euler) Visit(ThemeBuilder b, PhotoSurface photo, float closeness = 1f)
    {
        var shot = Hero(b, photo, HeroFill(b.Info.Landscape) * closeness, hold: 0f);
        return (shot.Position, shot.Euler);
    }

    /// <summary>
    /// The festive move between two hero shots: a key halfway, pulled back by <paramref name="back"/>
    /// times the shots' distance and lifted by <paramref name="lift"/> photo sides, looking between the photos.
    /// </summary>
    public static Shot Swing(ThemeBuilder b, Shot from, PhotoSurface fromPhoto, Shot to, PhotoSurface toPhoto, float back = 0.6f, float lift = 0.8f)
    {
        var (c1, f1) = b.PhotoPose(fromPhoto);
        var (c2, f2) = b.PhotoPose(toPhoto);
        var facing = Vector3.Normalize(f1 + f2 + new Vector3(0, 0.0001f, 0));
        var middle = (from.Position + to.Position) / 2f;
        float reach = (Vector3.Distance(from.Position, c1) + Vector3.Distance(to.Position, c2)) / 2f;
        var at = middle + facing * reach * back + new Vector3(0, (fromPhoto.Size + toPhoto.Size) / 2f * lift, 0);
        return Look(at, (c1 + c2) / 2f);
    }

    /// <summary>
    /// The end shot: looking at every photo in its frame and <paramref name="alsoShow"/> (by default the theme's
    /// greeting lettering), all at least <paramref name="margin"/> of the picture's width and height from its edges, from as close
    /// as that allows. The camera stands back along the photos' mean facing; among heights from
    /// <paramref name="lowest"/> to <paramref name="highest"/> photo sides above the photos' middle,
    /// it takes the one where the photos cover most of the picture.
    /// </summary>
    public static Shot End(ThemeBuilder b, IReadOnlyList<Vector3>? alsoShow = null, float margin = 0.06f, float hold = EndHold,
        float lowest = -0.5f, float highest = 3f, float turn = 0f)
    {
        var photos = b.Photos.Select(p => (Pose: b.PhotoPose(p), p.Size)).ToList();
        var corners = photos.SelectMany(p => Corners(p.Pose.Center, p.Pose.Facing, p.Size)).ToList();
        var points = photos.SelectMany(p => Corners(p.Pose.Center, p.Pose.Facing, p.Size * FrameScale)).Concat(alsoShow ?? GreetingBounds(b)).ToList();
        var middle = photos.Aggregate(Vector3.Zero, (s, p) => s + p.Pose.Center) / Math.Max(1, photos.Count);
        var facing = photos.Aggregate(Vector3.Zero, (s, p) => s + p.Pose.Facing);
        facing = new Vector3(facing.X, 0, facing.Z);
        facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Vector3.UnitZ;
        facing = Vector3.Transform(facing, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathUtil.Deg2Rad));
        float size = photos.Count == 0 ? 1f : photos.Max(p => p.Size);
        var lookAt = points.Aggregate(Vector3.Zero, (s, p) => s + p) / Math.Max(1, points.Count);

        Shot best = Look(middle + facing * size * 4f, lookAt, hold);
        float bestCover = -1f;
        for (int step = 0; step <= 14; step++)
        {
            float height = lowest + (highest - lowest) * step / 14f;
            if (Fit(b.Info.Landscape, points, lookAt, middle, facing, new Vector3(0, height * size, 0), 1f - 2f * margin) is not { } eye)
            {
                continue;
            }

            // Aim at the middle of what must be seen, then stand as close as that aim allows.
            var aim = Centre(b.Info.Landscape, eye, lookAt, points);
            eye = Fit(b.Info.Landscape, points, aim, middle, facing, new Vector3(0, height * size, 0), 1f - 2f * margin) ?? eye;
            float cover = corners.Chunk(4).Sum(c => ProjectedArea(b.Info.Landscape, eye, aim, c));
            if (cover > bestCover)
            {
                bestCover = cover;
                best = Look(eye, aim, hold);
            }
        }

        return best;
    }

    /// <summary>The corners of a square photo of side <paramref name="size"/> facing <paramref name="facing"/>.</summary>
    public static IEnumerable<Vector3> Corners(Vector3 center, Vector3 facing, float size)
    {
        var right = Vector3.Cross(Vector3.UnitY, facing);
        right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Normalize(Vector3.Cross(facing, right));
        float h = size / 2f;
        return [center + (-right - up) * h, center + (right - up) * h, center + (right + up) * h, center + (-right + up) * h];
    }

    /// <summary>
    /// The box the theme's light lettering fills once spelled (each display's text centred on it, one
    /// unit up, a character every font size along the display's x), as its eight corners.
    /// </summary>
    public static IReadOnlyList<Vector3> GreetingBounds(ThemeBuilder b)
    {
        var corners = new List<Vector3>();
        foreach (var node in b.World.SelfAndDescendants())
        {
            foreach (var behaviour in node.Behaviours)
            {
                string? textField = behaviour.ClassName switch
                {
                    "AlphabetScript" => "alphabetsText",
                    "AlphaNumericScript" => "alphabetsNumericText",
                    "NumberScript" => "numbersText",
                    _ => null,
                };
                if (textField is null || behaviour.FieldValues[textField]?.GetValue<string>() is not { Length: > 0 } text)
                {
                    continue;
                }

                float font = (float)double.Parse(behaviour.FieldValues["fontSize"]!.ToJsonString(), CultureInfo.InvariantCulture);
                float pitch = font * 0.16f;
                var m = b.WorldMatrix(node);
                var origin = Vector3.Transform(Vector3.Zero, m) + Vector3.UnitY;
                var along = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, m));
                float half = font * (text.Length - 1) / 2f + 2.5f * pitch;
                foreach (float x in new[] { -half, half })
                {
                    foreach (float y in new[] { -pitch * 0.5f, 6.5f * pitch })
                    {
                        foreach (float z in new[] { -pitch, pitch })
                        {
                            corners.Add(origin + along * x + new Vector3(0, y, 0) + Vector3.Cross(along, Vector3.UnitY) * z);
                        }
                    }
                }
            }
        }

        return corners;
    }

    /// <summary>Where a point shows in the picture from <paramref name="eye"/> looking at <paramref name="aim"/>: -1..1 across each side, or null behind the camera.</summary>
    public static Vector2? Project(bool landscape, Vector3 eye, Vector3 aim, Vector3 point)
    {
        var forward = Vector3.Normalize(aim - eye);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Cross(forward, right);
        var d = point - eye;
        float depth = Vector3.Dot(d, forward);
        if (depth <= 0.01f)
        {
            return null;
        }

        var (h, v) = HalfTangents(landscape);
        return new Vector2(Vector3.Dot(d, right) / (depth * h), Vector3.Dot(d, up) / (depth * v));
    }

    /// <summary>How a box of points shows in the picture (see <see cref="Sight"/>).</summary>
    public enum Seen
    {
        /// <summary>No part of it is in the picture.</summary>
        Out,

        /// <summary>All of it is in the picture, inside the margin asked for.</summary>
        Whole,

        /// <summary>Part of it is in the picture: the edge (or the margin) cuts it.</summary>
        Cut,
    }

    /// <summary>
    /// How <paramref name="points"/> (a box's corners, such as <see cref="GreetingBounds"/>) show from
    /// <paramref name="eye"/> turned by the Euler angles <paramref name="euler"/> (pitch, yaw; roll is
    /// left out): wholly outside one edge, whole at least <paramref name="margin"/> of the picture's
    /// width and height inside its edges, or cut. A greeting must never be cut where the camera rests.
    /// </summary>
    public static Seen Sight(bool landscape, Vector3 eye, Vector3 euler, IReadOnlyList<Vector3> points, float margin = 0f)
    {
        float pitch = euler.X * MathUtil.Deg2Rad, yaw = euler.Y * MathUtil.Deg2Rad;
        var aim = eye + new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), -MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        var shown = points.Select(p => Project(landscape, eye, aim, p)).ToList();
        if (shown.All(s => s is null)
            || shown.All(s => s is { } v && v.X > 1f) || shown.All(s => s is { } v && v.X < -1f)
            || shown.All(s => s is { } v && v.Y > 1f) || shown.All(s => s is { } v && v.Y < -1f))
        {
            return Seen.Out;
        }

        float limit = 1f - 2f * margin;
        return shown.All(s => s is { } v && MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit) ? Seen.Whole : Seen.Cut;
    }

    /// <summary>The nearest eye along <paramref name="facing"/> from <paramref name="middle"/> (raised by <paramref name="raise"/>) that sees every point within <paramref name="limit"/>.</summary>
    private static Vector3? Fit(bool landscape, List<Vector3> points, Vector3 aim, Vector3 middle, Vector3 facing, Vector3 raise, float limit)
    {
        bool Fits(float distance)
        {
            var eye = middle + raise + facing * distance;
            return points.All(p => Project(landscape, eye, aim, p) is { } s && MathF.Abs(s.X) <= limit && MathF.Abs(s.Y) <= limit);
        }

        float far = 400f;
        if (!Fits(far))
        {
            return null;
        }

        float near = 0.1f;
        for (int i = 0; i < 40; i++)
        {
            float mid = (near + far) / 2f;
            if (Fits(mid))
            {
                far = mid;
            }
            else
            {
                near = mid;
            }
        }

        return middle + raise + facing * far;
    }

    /// <summary>A point to look at that puts the points' projected box in the middle of the picture.</summary>
    private static Vector3 Centre(bool landscape, Vector3 eye, Vector3 aim, List<Vector3> points)
    {
        for (int round = 0; round < 4; round++)
        {
            var shown = points.Select(p => Project(landscape, eye, aim, p)).OfType<Vector2>().ToList();
            if (shown.Count == 0)
            {
                return aim;
            }

            float cx = (shown.Min(s => s.X) + shown.Max(s => s.X)) / 2f, cy = (shown.Min(s => s.Y) + shown.Max(s => s.Y)) / 2f;
            var forward = Vector3.Normalize(aim - eye);
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
            var up = Vector3.Cross(forward, right);
            var (h, v) = HalfTangents(landscape);
            float depth = Vector3.Distance(aim, eye);
            aim += (right * cx * h + up * cy * v) * depth;
        }

        return aim;
    }

    /// <summary>The share of the picture a quad covers (its projected corners' area over the picture's 2 x 2).</summary>
    private static float ProjectedArea(bool landscape, Vector3 eye, Vector3 aim, Vector3[] quad)
    {
        var s = quad.Select(p => Project(landscape, eye, aim, p)).ToArray();
        if (s.Any(p => p is null))
        {
            return 0f;
        }

        float area = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            var a = s[i]!.Value;
            var c = s[(i + 1) % s.Length]!.Value;
            area += a.X * c.Y - c.X * a.Y;
        }

        return MathF.Abs(area) / 2f / 4f;
    }
}
