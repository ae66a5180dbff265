using System.Diagnostics;
using Reelora.Engine.Core;

namespace Reelora.Bench.Export;

/// <summary>
/// Splits each frame of the filming run on the main thread: the frame's start (stamped by the
/// loop), the end of the late updates (this behaviour joins the scene last, so its late update runs
/// last), the end of the 3D pass (a handler that subscribes before the recorder's capture), the end
/// of the capture (one that subscribes after it) and the frame's end. Sums only; nothing per frame.
/// </summary>
public sealed class FrameStamps : Behaviour
{
    private long _start;
    private long _updated;
    private long _rendered;
    private long _captured;

    public long Frames { get; private set; }

    public long UpdateTicks { get; private set; }

    public long RenderTicks { get; private set; }

    public long CaptureTicks { get; private set; }

    public long PresentTicks { get; private set; }

    public bool Counting { get; set; }

    public void FrameStarts() => _start = Stopwatch.GetTimestamp();

    public override void LateUpdate() => _updated = Stopwatch.GetTimestamp();

    public void Rendered() => _rendered = Stopwatch.GetTimestamp();

    public void Captured() => _captured = Stopwatch.GetTimestamp();

    public void FrameEnds()
    {
        long end = Stopwatch.GetTimestamp();
        if (!Counting || _start == 0 || _updated < _start || _rendered < _updated || _captured < _rendered)
        {
            return;
        }

        Frames++;
        UpdateTicks += _updated - _start;
        RenderTicks += _rendered - _updated;
        CaptureTicks += _captured - _rendered;
        PresentTicks += end - _captured;
    }

    public double Ms(long ticks) => Frames == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / Frames;
}
