namespace Reelora.Engine.Rendering;

/// <summary>
/// Decides at the end of a frame whether it is drawn and presented or skipped as a copy of the
/// last presented one. A frame is drawn when its fingerprint differs, when something forces it
/// (a screenshot, a camera target, a read-back, a new window size), and at least every
/// <see cref="MaxRestSeconds"/>, so a window the desktop lost the contents of is repainted.
/// </summary>
internal sealed class PresentGate(Func<double> clock)
{
    private ulong _lastFingerprint;
    private bool _hasLast;
    private double _lastDrawTime;

    public double MaxRestSeconds { get; set; } = 1.0;

    public long FramesDrawn { get; private set; }

    public long FramesSkipped { get; private set; }

    public bool LastFrameSkipped { get; private set; }

    /// <summary>True: draw and present this frame. False: leave the window as it is.</summary>
    public bool ShouldDraw(ulong fingerprint, bool forced)
    {
        double now = clock();
        bool draw = forced || !_hasLast || fingerprint != _lastFingerprint || now - _lastDrawTime >= MaxRestSeconds;
        if (draw)
        {
            _lastFingerprint = fingerprint;
            _hasLast = true;
            _lastDrawTime = now;
            FramesDrawn++;
        }
        else
        {
            FramesSkipped++;
        }

        LastFrameSkipped = !draw;
        return draw;
    }

    /// <summary>Forgets the last frame, so the next one is drawn whatever it holds.</summary>
    public void Invalidate() => _hasLast = false;
}
