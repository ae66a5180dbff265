using System.Numerics;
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
public sealed class CameraPathDriver : Behaviour, ICameraStage
{
    private const int SamplesPerSegment = 24;

    private float[] _arcTable = [];
    private float _arcLength;
    private int _builtFor = -1;

    /// <summary>Control positions in world space, at least two.</summary>
    public List<Vector3> Positions { get; set; } = new();

    /// <summary>Camera rotation at each control point, as Euler degrees (z, then x, then y).</summary>
    public List<Vector3> Rotations { get; set; } = new();

    /// <summary>Seconds for one pass along the whole path.</summary>
    public float Duration { get; set; } = 25f;

    public PathMode Mode { get; set; } = PathMode.Once;

    /// <summary>Slow in at the start and out at the end of each pass.</summary>
    public bool EaseInOut { get; set; } = true;

    /// <summary>Start playing as soon as the scene runs (the app normally starts it itself).</summary>
    public bool PlayOnStart { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Position along the path by time: 0 at the start, 1 at the end.</summary>
    public float Percentage { get; set; }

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

        Apply();
    }

    public void OnCameraStage()
    {
        bool moved = IsPlaying;
        if (IsPlaying && Duration > 0f)
        {
            float next = Percentage + Game!.Time.DeltaTime / Duration;
            if (Mode == PathMode.Loop)
            {
                Percentage = next >= 1f ? next - MathF.Floor(next) : next;
            }
            else if (next >= 1f)
            {
                Percentage = 1f;
                IsPlaying = false;
            }
            else
            {
                Percentage = next;
            }
        }

        if (moved || _builtFor != Positions.Count)
        {
            Apply();
        }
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
    }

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
        if (_builtFor == Positions.Count && _arcTable.Length > 0)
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
        _builtFor = Positions.Count;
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
        _builtFor = -1;
    }
}
