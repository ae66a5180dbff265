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
/// seconds, with the rotations blended between control points. Control points given a rest in
/// <see cref="Holds"/> stop the camera there for that long, eased in and out, inside the same duration. It runs at the camera stage of the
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

    private long _stillFrame = -1;
    private const int SamplesPerSegment = 24;

    // Float frame times summed over a pass fall short of the duration by rounding alone; an
    // end this close (a millionth of the pass) counts as reached.
    private const double EndTolerance = 1e-6;

    private float[] _arcTable = [];
    private float _arcLength;
    private Vector3[] _builtPositions = [];
    private float[] _builtHolds = [];
    private Vector3[] _appliedPositions = [];
    private Vector3[] _appliedRotations = [];
    private float[] _appliedHolds = [];
    private float[] _appliedMoves = [];
    private Leg[]? _timeline;
    private float[] _timelineHolds = [];
    private float[] _timelineMoves = [];
    private float[] _timelineTable = [];
    private double _timelinePass = double.NaN;
    private bool _timelineEase;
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

    /// <summary>
    /// Seconds the camera rests at each control point, by index (missing entries rest for none). The
    /// rests are part of <see cref="Duration"/>: the moves between rests share what is left by their
    /// length, each eased to a stop at a rest. Empty (the default) keeps one even pass over the path.
    /// Rests that would take more than <see cref="MaxRestShare"/> of the pass are scaled down to it.
    /// </summary>
    public List<float> Holds { get; set; } = new();

    /// <summary>
    /// Seconds for the move that leaves a point, by index, for the path's start and points that rest
    /// (a move runs to the next point that rests, or to the path's end); missing or zero entries share
    /// the time left by their length. A slow timed move between two close rests is a drift: the
    /// camera eases off a shot and settles again without leaving it. Counted with the rests against
    /// <see cref="MaxRestShare"/>.
    /// </summary>
    public List<float> Moves { get; set; } = new();

    /// <summary>The largest share of a pass the rests and timed moves may take together; the other moves keep the rest.</summary>
    public const float MaxRestShare = 0.9f;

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

    /// <summary>
    /// Plays, but moves on only from the next frame. Called within a frame (a tap handled in an
    /// update), that frame's time lies before the call and is not the path's: this frame's picture
    /// then shows the path's start, and each frame after moves it on by its own time, so a film
    /// whose first picture is this frame's shows the path at n / rate in its frame n, however long
    /// the frame before took.
    /// </summary>
    public void PlayFromNextFrame()
    {
        IsPlaying = true;
        _stillFrame = Game?.Time.FrameCount ?? -1;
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
        if (IsPlaying && dt > 0f && Game.Time.FrameCount != _stillFrame)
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
        if (BuildTimeline() is { } legs)
        {
            return ArrivalAt(legs, index);
        }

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
        float distance = BuildTimeline() is { } legs ? DistanceAt(legs, p) : (EaseInOut ? MathUtil.SmoothStep(p) : p) * _arcLength;
        float u = ParameterAtDistance(distance);
        int segments = Positions.Count - 1;
        int seg = Math.Min((int)u, segments - 1);
        float t = u - seg;
        var pos = Curve(seg, t);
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
        _appliedHolds = Holds.ToArray();
        _appliedMoves = Moves.ToArray();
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
        || !SameAs(_appliedRotations, Rotations) || !CollectionsMarshal.AsSpan(Holds).SequenceEqual(_appliedHolds)
        || !CollectionsMarshal.AsSpan(Moves).SequenceEqual(_appliedMoves);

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

    /// <summary>
    /// The curve on segment <paramref name="seg"/>. A point where the camera rests splits the path:
    /// the curve on either side takes no tangent from the other, so a short move between two rests
    /// does not bulge out with the long moves around it (the camera stops there, so no speed carries over).
    /// </summary>
    private Vector3 Curve(int seg, float t)
    {
        int lo = 0, hi = Positions.Count - 1;
        for (int i = seg; i > 0; i--)
        {
            if (RestsAt(i))
            {
                lo = i;
                break;
            }
        }

        for (int i = seg + 1; i < hi; i++)
        {
            if (RestsAt(i))
            {
                hi = i;
                break;
            }
        }

        Vector3 P(int i) => Positions[Math.Clamp(i, lo, hi)];
        return CatmullRom(P(seg - 1), P(seg), P(seg + 1), P(seg + 2), t);
    }

    private bool RestsAt(int i) => i < Holds.Count && float.IsFinite(Holds[i]) && Holds[i] > 0f;

    private Quaternion RotationAt(int i) =>
        Rotations.Count == 0 ? Quaternion.Identity : MathUtil.Euler(Rotations[Math.Clamp(i, 0, Rotations.Count - 1)]);

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * ((2f * p1) + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    /// <summary>
    /// One stretch of a pass with rests: the camera rests at point <see cref="From"/> for
    /// <see cref="Rest"/> of the pass, then moves to point <see cref="To"/> over <see cref="Move"/>.
    /// </summary>
    private readonly record struct Leg(int From, int To, float Start, float Rest, float Move, bool EaseOut, bool EaseIn);

    /// <summary>The pass as rests and moves, or null when nothing rests or is timed (the plain even pass); built once per change.</summary>
    private Leg[]? BuildTimeline()
    {
        double pass = PassSeconds();
        if (ReferenceEquals(_timelineTable, _arcTable) && _timelinePass == pass && _timelineEase == EaseInOut && CollectionsMarshal.AsSpan(Holds).SequenceEqual(_timelineHolds)
            && CollectionsMarshal.AsSpan(Moves).SequenceEqual(_timelineMoves))
        {
            return _timeline;
        }

        _timeline = MakeTimeline((float)pass);
        _timelineTable = _arcTable;
        _timelinePass = pass;
        _timelineEase = EaseInOut;
        _timelineHolds = Holds.ToArray();
        _timelineMoves = Moves.ToArray();
        return _timeline;
    }

    private Leg[]? MakeTimeline(float pass)
    {
        int last = Positions.Count - 1;
        var rests = Seconds(Holds, last + 1);
        var fixedMoves = Seconds(Moves, last + 1);
        var stops = new List<int> { 0 };
        for (int i = 1; i < last; i++)
        {
            if (rests[i] > 0f)
            {
                stops.Add(i);
            }
        }

        stops.Add(last);

        // A move's own seconds count only for a point that starts one: the path's start or a rest.
        float restTotal = rests.Sum(), fixedTotal = 0f, freeLength = 0f;
        for (int k = 0; k + 1 < stops.Count; k++)
        {
            if (fixedMoves[stops[k]] > 0f)
            {
                fixedTotal += fixedMoves[stops[k]];
            }
            else
            {
                freeLength += ArcAt(stops[k + 1]) - ArcAt(stops[k]);
            }
        }

        if (restTotal + fixedTotal <= 0f)
        {
            return null;
        }

        // Seconds become shares of the pass; what is left goes to the other moves by their length.
        // Timed parts that would crowd them out are scaled down, and with no other move they fill the pass.
        float timed = restTotal + fixedTotal;
        float scale = freeLength <= 0f ? 1f / timed : timed / pass > MaxRestShare ? MaxRestShare / timed : 1f / pass;
        float free = freeLength <= 0f ? 0f : 1f - timed * scale;
        var legs = new Leg[stops.Count];
        float at = 0f;
        for (int k = 0; k < stops.Count; k++)
        {
            int from = stops[k], to = k + 1 < stops.Count ? stops[k + 1] : from;
            float length = ArcAt(to) - ArcAt(from);
            float move = to == from ? 0f : fixedMoves[from] > 0f ? fixedMoves[from] * scale : free * length / freeLength;
            bool easeOut = rests[from] > 0f || (from == 0 && EaseInOut);
            bool easeIn = rests[to] > 0f || (to == last && EaseInOut);
            legs[k] = new Leg(from, to, at, rests[from] * scale, move, easeOut, easeIn);
            at += rests[from] * scale + move;
        }

        return legs;
    }

    /// <summary>Usable seconds by point: finite and positive, none where the list is short.</summary>
    private static float[] Seconds(List<float> values, int count)
    {
        var seconds = new float[count];
        for (int i = 0; i < count && i < values.Count; i++)
        {
            float v = values[i];
            seconds[i] = float.IsFinite(v) && v > 0f ? v : 0f;
        }

        return seconds;
    }

    private float ArcAt(int point) => _arcTable[point * SamplesPerSegment];

    private float DistanceAt(Leg[] legs, float p)
    {
        foreach (var leg in legs)
        {
            float moveStart = leg.Start + leg.Rest;
            if (p <= moveStart)
            {
                return ArcAt(leg.From);
            }

            if (p < moveStart + leg.Move)
            {
                float x = LegEase((p - moveStart) / leg.Move, leg.EaseOut, leg.EaseIn);
                return ArcAt(leg.From) + x * (ArcAt(leg.To) - ArcAt(leg.From));
            }
        }

        return _arcLength;
    }

    private float ArrivalAt(Leg[] legs, int index)
    {
        foreach (var leg in legs)
        {
            if (index == leg.From)
            {
                return leg.Start;
            }

            if (index < leg.To)
            {
                // An inner point of a move: where the eased move covers its share of the way.
                float span = ArcAt(leg.To) - ArcAt(leg.From);
                float share = span > 0f ? (ArcAt(index) - ArcAt(leg.From)) / span : (index - leg.From) / (float)(leg.To - leg.From);
                float lo = 0f, hi = 1f;
                for (int i = 0; i < 40; i++)
                {
                    float mid = 0.5f * (lo + hi);
                    (LegEase(mid, leg.EaseOut, leg.EaseIn) < share ? ref lo : ref hi) = mid;
                }

                return leg.Start + leg.Rest + 0.5f * (lo + hi) * leg.Move;
            }
        }

        return 1f;
    }

    /// <summary>The share of a move covered at time share <paramref name="x"/>, slowing to zero speed at each eased end.</summary>
    private static float LegEase(float x, bool fromRest, bool toRest) => (fromRest, toRest) switch
    {
        (true, true) => MathUtil.SmoothStep(x),
        (true, false) => 1f - MathF.Cos(x * MathF.PI / 2f),
        (false, true) => MathF.Sin(x * MathF.PI / 2f),
        _ => x,
    };

    private void EnsureTable()
    {
        if (_arcTable.Length > 0 && SameAs(_builtPositions, Positions) && CollectionsMarshal.AsSpan(Holds).SequenceEqual(_builtHolds))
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
            var p = Curve(seg, u - seg);
            _arcTable[i] = _arcTable[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }

        _arcLength = _arcTable[n];
        Snapshot(ref _builtPositions, Positions);
        _builtHolds = Holds.ToArray();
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
        Holds = new List<float>(Holds);
        Moves = new List<float>(Moves);
        _appliedHolds = [];
        _appliedMoves = [];
        _timeline = null;
        _timelineHolds = [];
        _timelineMoves = [];
        _timelineTable = [];
        _arcTable = [];
        _builtPositions = [];
        _builtHolds = [];
        _appliedPositions = [];
        _appliedRotations = [];
        _appliedProgress = double.NaN;
        _rejectedDuration = null;
    }
}
