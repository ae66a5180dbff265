using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Recording;

/// <summary>
/// Feeds a recording with the main camera's picture. While it lives the camera renders into a
/// target at the recording's size, but only on the loop frames that a frame time falls to (the
/// window shows the target's latest picture scaled on every frame); after such a 3D pass it takes
/// the target's picture. A frame time falls to the loop frame whose start is nearest it, so a loop at
/// twice the film's rate renders every other frame, one picture per frame time. The recording's
/// clock holds the loop to whole steps, so a slow loop slows the run rather than missing frame
/// times; should a loop frame still span several (a loop stepping slower than the film's rate),
/// they are filled with the frame it has, so the film keeps the clock's length and stays in step
/// with its sound. Frames that came too late for real time are logged, the first few one by one
/// and all of them in a line when it is released. Releasing it stops it, and hands over the last
/// picture taken.
/// </summary>
/// <remarks>
/// On a stepped clock (an offline export) a picture is read back one taken frame late, from the
/// other of two targets: a read-back waits until the GL has finished drawing its target, and a
/// software GL draws on threads of its own, so the picture taken now is read while the next one is
/// being drawn, not waited for at once. On a real clock the window's present waits for the
/// picture anyway, and the late read measured slower there (bench/README.md, "Export"), so live
/// filming reads each picture at once from one target.
/// A recording that takes YUV 4:2:0 frames has each picture converted on the GPU right after it is
/// taken (after whatever finishes it), and reads those planes back, then or a taken frame later.
/// </remarks>
public sealed class RecorderCameraInput : IDisposable
{
    private readonly Game _game;
    private readonly Mp4Recording _recording;
    private readonly RecordingClock _clock;
    private readonly RenderTarget[] _targets;
    private readonly bool _late;
    private readonly bool _yuv;
    private readonly Action _capture;
    private readonly Func<bool> _isDue;
    private int _drawing;
    private RenderTarget? _taken;
    private int _takenCopies;
    private long _frames;
    private const int LateFramesLogged = 5;
    private int _lateFramesLogged;
    private long _lateLoopFrames;
    private long _lateFilmFrames;
    private long _dueLoopFrame = -1;
    private long _due;
    private bool _disposed;

    /// <param name="readOneFrameLate">Read each picture back a taken frame late (null: on a stepped clock only).</param>
    public RecorderCameraInput(Game game, Mp4Recording recording, RecordingClock clock, IReadOnlyList<Camera?> cameras, bool? readOneFrameLate = null)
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

        _yuv = recording.Settings.Pixels == FramePixels.Yuv420;
        if (_yuv && !game.Renderer.CanConvertToYuv420(recording.Settings.Width, recording.Settings.Height))
        {
            throw new ArgumentException($"The recording takes YUV 4:2:0 frames, which this renderer cannot make at {recording.Settings.Width} x {recording.Settings.Height}.", nameof(recording));
        }

        _late = readOneFrameLate ?? !clock.IsRealTime;
        _targets = new RenderTarget[_late ? 2 : 1];
        for (int i = 0; i < _targets.Length; i++)
        {
            _targets[i] = game.Renderer.CreateRenderTarget(recording.Settings.Width, recording.Settings.Height);
        }

        game.CameraTarget = _targets[0];
        _isDue = IsDue;
        game.CameraTargetDue = _isDue;
        _capture = Capture;
        game.AfterRender3D += _capture;
    }

    /// <summary>Frame times filled so far (read-backs plus repeats plus drops).</summary>
    public long Frames => _frames;

    /// <summary>The offscreen target the camera renders into next while recording (one of two in turn when reading a frame late).</summary>
    public RenderTarget Target => _targets[_drawing];

    /// <summary>Pictures taken but not yet read back: one at most, until the next is taken or this input is released.</summary>
    public int PicturesPending => _taken is null ? 0 : 1;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _game.AfterRender3D -= _capture;
        _game.Log.LogInformation(
            "Filming took {Frames} film frames; {Late} of them came too late for real time, and the run ended {Behind:F2} s behind real time.",
            _frames,
            _lateFilmFrames,
            _clock.SecondsBehind);

        // The last picture taken is still only in its target; it belongs to the film (unless there is none to be made).
        if (_taken is { IsDisposed: false } last && !_recording.IsFinishing && !_recording.IsStopped)
        {
            ReadBack(last, _takenCopies);
        }

        _taken = null;
        _disposed = true;
        if (_game.CameraTarget is { } shown && Array.IndexOf(_targets, shown) >= 0)
        {
            _game.CameraTarget = null;
        }

        if (ReferenceEquals(_game.CameraTargetDue, _isDue))
        {
            _game.CameraTargetDue = null;
        }

        foreach (var target in _targets)
        {
            target.Dispose();
        }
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

        int copies = (int)Math.Min(missing, int.MaxValue);
        CountLate();
        if (copies > 1 && _lateFramesLogged < LateFramesLogged)
        {
            // Which frame times the loop missed says what held it up (a photo's upload, a collection, the machine).
            _lateFramesLogged++;
            _game.Log.LogInformation(
                "The loop was late for film frame {Frame} ({Time:F3} s): its picture fills {Copies} frame times.",
                _frames,
                _clock.At(_game.Time.RealtimeSinceStartup),
                copies);
        }

        _frames = due;
        if (_yuv)
        {
            _game.Renderer.ConvertToYuv420(_targets[_drawing]);
        }

        if (!_late)
        {
            ReadBack(_targets[0], copies);
            return;
        }

        // The picture taken before this one has had this frame's update and 3D pass to be drawn.
        if (_taken is { } previous)
        {
            ReadBack(previous, _takenCopies);
        }

        _taken = _targets[_drawing];
        _takenCopies = copies;
        // The next frames draw into the other target; the window still shows this frame's picture.
        _drawing = 1 - _drawing;
        _game.CameraTarget = _targets[_drawing];
    }

    /// <summary>A film frame is late when a loop frame since the last one started too late to catch up with the wall.</summary>
    private void CountLate()
    {
        long late = _clock.LateFrames;
        if (late <= _lateLoopFrames)
        {
            return;
        }

        _lateLoopFrames = late;
        _lateFilmFrames++;
        if (_lateFramesLogged < LateFramesLogged)
        {
            // Which frames came late says what held the run up (a photo's upload, a collection, the machine).
            _lateFramesLogged++;
            _game.Log.LogInformation(
                "Film frame {Frame} ({Time:F3} s) came too late for real time: the run is now {Behind:F2} s behind it, and slows down rather than skip.",
                _frames,
                _clock.At(_game.Time.RealtimeSinceStartup),
                _clock.SecondsBehind);
        }
    }

    private void ReadBack(RenderTarget target, int copies)
    {
        var buffer = _recording.RentFrame();
        if (buffer is null)
        {
            if (_recording.Fault is null)
            {
                _recording.CountDropped(copies);
                _game.Log.LogWarning("The encoder fell behind: {Count} frames dropped.", copies);
            }

            return;
        }

        if (_yuv)
        {
            _game.Renderer.ReadYuv420(target, buffer);
        }
        else
        {
            _game.Renderer.ReadPixels(target, buffer, _recording.FrameRows);
        }

        _recording.SubmitFrame(buffer, copies);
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
