using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Animation;

/// <summary>
/// Moves the main camera along an authored path: a Catmull-Rom curve through the control
/// positions, travelled at an even speed (eased in and out at the ends) over <see cref="Duration"/>
/// seconds, with the rotations blended between control points. It runs at the camera stage of the
/// frame, after updates and routines, so a controller that pauses or plays it in its update sees
/// the effect in the same frame's picture.
/// </summary>
/// <remarks>
/// Every pass ends on its end: the frame whose time reaches or crosses the end of the path shows
/// percentage 1 with the camera on the last point, however long that frame was. A single pass
/// stops there; a looping pass starts the next pass on the following frame that has time in it,
/// so whatever the frame crossed the end with is spent at the end rather than skipped. A
/// controller that holds the camera at the end of each pass can therefore rely on seeing 1.
/// </remarks>
public sealed class CameraPathDriver : Behaviour, ICameraStage
{
    /// <summary>Seconds for one pass when <see cref="Duration"/> is not a positive number.</summary>
    public const float DefaultDuration = 25f;

    private const int SamplesPerSegment = 24;

    // Float frame times summed over a pass fall short of the duration by rounding alone; an
    // end this close (a millionth of the pass) counts as reached.
    private const double EndTolerance = 1e-6;

    private float[] _arcTable = [];
    private float _arcLength;
    private Vector3[] _builtPositions = [];
    private Vector3[] _appliedPositions = [];
    private Vector3[] _appliedRotations = [];
    private double _progress;
    private double _appliedProgress = double.NaN;
    private bool _appliedEase;
    private float? _rejectedDuration;

    /// <summary>Control positions in world space, at least two. Edits take effect at the next camera stage.</summary>
    public List<Vector3> Positions { get; set; } = new();

    /// <summary>Camera rotation at each control point, as Euler degrees (z, then x, then y).</summary>
    public List<Vector3> Rotations { get; set; } = new();

    /// <summary>
    /// Seconds for one pass along the whole path. Zero, a negative value, NaN or infinity is
    /// logged once as a warning and the pass takes <see cref="DefaultDuration"/> instead.
    /// </summary>
    public float Duration { get; set; } = DefaultDuration;

    public PathMode Mode { get; set; } = PathMode.Once;

    /// <summary>Slow in at the start and out at the end of each pass.</summary>
    public bool EaseInOut { get; set; } = true;

    /// <summary>Start playing as soon as the scene runs (the app normally starts it itself).</summary>
    public bool PlayOnStart { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Position along the path by time: 0 at the start, 1 at the end (values outside are clamped).</summary>
    public float Percentage
    {
        get => (float)_progress;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A path percentage is a number from 0 to 1.");
            }

            _progress = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>The camera being moved; the scene's main camera when not set.</summary>
    public Camera? Target { get; set; }

    public void Play()
    {
        IsPlaying = true;
    }

    public void Pause() => IsPlaying = false;

    public override void Start()
    {
        if (PlayOnStart)
        {
            Play();
        }

        // A bad duration is reported when the theme is placed, not first when filming starts.
        PassSeconds();
        Apply();
    }

    public void OnCameraStage()
    {
        float dt = Game!.Time.DeltaTime;
        if (IsPlaying && dt > 0f)
        {
            Advance(dt / PassSeconds());
        }

        if (IsPlaying || NeedsApply())
        {
            Apply();
        }
    }

    /// <summary>
    /// The percentage at which the camera passes control point <paramref name="index"/>: its share
    /// of the path's length, mapped back through the easing.
    /// </summary>
    public float PercentageAtPoint(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Positions.Count);
        if (Positions.Count == 1)
        {
            return 0f;
        }

        EnsureTable();
        float share = _arcLength > 0f ? _arcTable[index * SamplesPerSegment] / _arcLength : index / (float)(Positions.Count - 1);
        return EaseInOut ? InverseSmoothStep(share) : share;
    }

    /// <summary>The camera's pose at a percentage along the path.</summary>
    public (Vector3 Position, Quaternion Rotation) Evaluate(float percentage)
    {
        if (Positions.Count == 0)
        {
            return (Vector3.Zero, Quaternion.Identity);
        }

        if (Positions.Count == 1)
        {
            return (Positions[0], RotationAt(0));
        }

        EnsureTable();
        float p = Math.Clamp(percentage, 0f, 1f);
        float s = EaseInOut ? MathUtil.SmoothStep(p) : p;
        float u = ParameterAtDistance(s * _arcLength);
        int segments = Positions.Count - 1;
        int seg = Math.Min((int)u, segments - 1);
        float t = u - seg;
        var pos = CatmullRom(Point(seg - 1), Point(seg), Point(seg + 1), Point(seg + 2), t);
        var rot = Quaternion.Slerp(RotationAt(seg), RotationAt(seg + 1), MathUtil.SmoothStep(t));
        return (pos, rot);
    }

    private void Apply()
    {
        var camera = Target ?? (GameObject.Scene is { } scene ? Camera.FindMain(scene) : null);
        if (camera is null || Positions.Count == 0)
        {
            return;
        }

        var (pos, rot) = Evaluate(Percentage);
        camera.Transform.SetPositionAndRotation(pos, rot);
        _appliedProgress = _progress;
        _appliedEase = EaseInOut;
        Snapshot(ref _appliedPositions, Positions);
        Snapshot(ref _appliedRotations, Rotations);
    }

    private void Advance(double fraction)
    {
        if (_progress >= 1.0 && Mode == PathMode.Loop)
        {
            // The last pass ended on an earlier frame; this frame's time belongs to the next one.
            _progress = 0.0;
        }

        double next = _progress + fraction;
        if (next < 1.0 - EndTolerance)
        {
            _progress = next;
            return;
        }

        _progress = 1.0;
        if (Mode == PathMode.Once)
        {
            IsPlaying = false;
        }
    }

    /// <summary>The duration to travel by, logging an unusable one once per value.</summary>
    private double PassSeconds()
    {
        float duration = Duration;
        if (float.IsFinite(duration) && duration > 0f)
        {
            return duration;
        }

        if (_rejectedDuration is not { } rejected || !rejected.Equals(duration))
        {
            _rejectedDuration = duration;
            Game?.Log.LogWarning(
                "Camera path on '{Object}': duration {Duration} s is not a positive number of seconds; the path plays over {Default} s instead.",
                Name, duration.ToString(CultureInfo.InvariantCulture), DefaultDuration.ToString(CultureInfo.InvariantCulture));
        }

        return DefaultDuration;
    }

    private bool NeedsApply() =>
        _appliedProgress != _progress || _appliedEase != EaseInOut || !SameAs(_appliedPositions, Positions)
        || !SameAs(_appliedRotations, Rotations);

    private static void Snapshot(ref Vector3[] into, List<Vector3> from)
    {
        if (into.Length != from.Count)
        {
            into = new Vector3[from.Count];
        }

        from.CopyTo(into);
    }

    private static bool SameAs(Vector3[] snapshot, List<Vector3> points) =>
        snapshot.Length == points.Count && CollectionsMarshal.AsSpan(points).SequenceEqual(snapshot);

    /// <summary>Inverse of <see cref="MathUtil.SmoothStep"/> on 0..1.</summary>
    private static float InverseSmoothStep(float y) => 0.5f - MathF.Sin(MathF.Asin(Math.Clamp(1f - 2f * y, -1f, 1f)) / 3f);

    private Vector3 Point(int i) => Positions[Math.Clamp(i, 0, Positions.Count - 1)];

    private Quaternion RotationAt(int i) =>
        Rotations.Count == 0 ? Quaternion.Identity : MathUtil.Euler(Rotations[Math.Clamp(i, 0, Rotations.Count - 1)]);

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * ((2f * p1) + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    private void EnsureTable()
    {
        if (_arcTable.Length > 0 && SameAs(_builtPositions, Positions))
        {
            return;
        }

        int segments = Positions.Count - 1;
        int n = segments * SamplesPerSegment;
        _arcTable = new float[n + 1];
        var prev = Positions[0];
        for (int i = 1; i <= n; i++)
        {
            float u = i / (float)SamplesPerSegment;
            int seg = Math.Min((int)u, segments - 1);
            var p = CatmullRom(Point(seg - 1), Point(seg), Point(seg + 1), Point(seg + 2), u - seg);
            _arcTable[i] = _arcTable[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }

        _arcLength = _arcTable[n];
        Snapshot(ref _builtPositions, Positions);
    }

    /// <summary>Curve parameter (segment index + fraction) at a distance along the curve.</summary>
    private float ParameterAtDistance(float distance)
    {
        if (_arcLength <= 0f)
        {
            return 0f;
        }

        int lo = 0, hi = _arcTable.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_arcTable[mid] < distance)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        float span = _arcTable[hi] - _arcTable[lo];
        float f = span > 0f ? (distance - _arcTable[lo]) / span : 0f;
        return (lo + Math.Clamp(f, 0f, 1f)) / SamplesPerSegment;
    }

    protected override void OnCloned(Component source)
    {
        Positions = new List<Vector3>(Positions);
        Rotations = new List<Vector3>(Rotations);
        _arcTable = [];
        _builtPositions = [];
        _appliedPositions = [];
        _appliedRotations = [];
        _appliedProgress = double.NaN;
        _rejectedDuration = null;
    }
}
