using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Recording;

/// <summary>
/// Feeds a recording with the main camera's picture. While it lives the camera renders into a
/// target at the recording's size (the window shows it scaled); after each 3D pass it reads the
/// target back whenever the recording clock has reached the next frame time (of the frame's start). A frame loop slower
/// than the film's rate has its missed frame times filled with the frame it has, so the film keeps
/// the clock's length and stays in step with its sound. Releasing it stops it.
/// </summary>
public sealed class RecorderCameraInput : IDisposable
{
    private readonly Game _game;
    private readonly Mp4Recording _recording;
    private readonly RecordingClock _clock;
    private readonly RenderTarget _target;
    private readonly Action _capture;
    private long _frames;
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

        _target.Dispose();
    }

    private void Capture()
    {
        if (_disposed || _recording.IsFinishing)
        {
            return;
        }

        // Frame n is due from the clock time (n - 0.5) / rate on: with a loop at twice the film's rate the
        // frame times fall between two frames' starts, so a frame's jitter never doubles or skips one.
        // The frame's start is the time of what was rendered in it.
        long due = (long)Math.Floor(_clock.At(_game.Time.RealtimeSinceStartup) * _recording.Settings.FrameRate + 0.5) + 1;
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
}
