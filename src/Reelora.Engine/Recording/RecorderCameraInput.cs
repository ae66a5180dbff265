using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Recording;

/// <summary>
/// Feeds a recording with the main camera's picture. While it lives the camera renders into a
/// target at the recording's size, but only on the loop frames that a frame time falls to (the
/// window shows the target's latest picture scaled on every frame); after such a 3D pass it reads
/// the target back. A frame time falls to the loop frame whose start is nearest it, so a loop at
/// twice the film's rate renders every other frame, one picture per frame time. A frame loop
/// slower than the film's rate has its missed frame times filled with the frame it has, so the
/// film keeps the clock's length and stays in step with its sound. Releasing it stops it.
/// </summary>
public sealed class RecorderCameraInput : IDisposable
{
    private readonly Game _game;
    private readonly Mp4Recording _recording;
    private readonly RecordingClock _clock;
    private readonly RenderTarget _target;
    private readonly Action _capture;
    private readonly Func<bool> _isDue;
    private long _frames;
    private long _dueLoopFrame = -1;
    private long _due;
    private bool _disposed;

    public RecorderCameraInput(Game game, Mp4Recording recording, RecordingClock clock, IReadOnlyList<Camera?> cameras)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _recording = recording ?? throw new ArgumentNullException(nameof(recording));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        ArgumentNullException.ThrowIfNull(cameras);
        // The frame loop renders the scene's main camera into the target; the list says which camera
        // the caller meant, and another one is not what it will get.
        if (cameras.Count != 1 || cameras[0] is null)
        {
            throw new ArgumentException("The camera input records exactly one camera, the scene's main camera.", nameof(cameras));
        }

        _target = game.Renderer.CreateRenderTarget(recording.Settings.Width, recording.Settings.Height);
        game.CameraTarget = _target;
        _isDue = IsDue;
        game.CameraTargetDue = _isDue;
        _capture = Capture;
        game.AfterRender3D += _capture;
    }

    /// <summary>Frame times filled so far (read-backs plus repeats plus drops).</summary>
    public long Frames => _frames;

    /// <summary>The offscreen target the camera renders into while recording.</summary>
    public RenderTarget Target => _target;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _game.AfterRender3D -= _capture;
        if (ReferenceEquals(_game.CameraTarget, _target))
        {
            _game.CameraTarget = null;
        }

        if (ReferenceEquals(_game.CameraTargetDue, _isDue))
        {
            _game.CameraTargetDue = null;
        }

        _target.Dispose();
    }

    private void Capture()
    {
        if (_disposed || _recording.IsFinishing)
        {
            return;
        }

        long due = DueFrames();
        long missing = due - _frames;
        if (missing <= 0)
        {
            return;
        }

        var buffer = _recording.RentFrame();
        if (buffer is null)
        {
            if (_recording.Fault is null)
            {
                _recording.CountDropped(missing);
                _game.Log.LogWarning("The encoder fell behind: {Count} frames dropped.", missing);
            }

            _frames = due;
            return;
        }

        _game.Renderer.ReadPixels(_target, buffer, _recording.FrameRows);
        _recording.SubmitFrame(buffer, (int)Math.Min(missing, int.MaxValue));
        _frames = due;
    }

    private bool IsDue() => !_disposed && !_recording.IsFinishing && DueFrames() > _frames;

    /// <summary>
    /// Frame times due by this loop frame. Frame n (from 0) falls to the loop frame whose start is
    /// nearest n / rate: it is due from half a loop frame before that time on (half a film frame
    /// when the loop is slower than the film). At 60 Hz against 30 that cut lies midway between
    /// two frames' starts, so a frame's jitter never doubles or skips one. The frame's start is
    /// the time of what is rendered in it. Worked out once per loop frame, so the 3D pass's
    /// question and the capture after it agree.
    /// </summary>
    private long DueFrames()
    {
        long loopFrame = _game.Time.FrameCount;
        if (loopFrame != _dueLoopFrame)
        {
            _dueLoopFrame = loopFrame;
            double rate = _recording.Settings.FrameRate;
            double lead = 0.5 * Math.Min(_game.FrameInterval, 1.0 / rate);
            _due = (long)Math.Floor((_clock.At(_game.Time.RealtimeSinceStartup) + lead) * rate) + 1;
        }

        return _due;
    }
}
