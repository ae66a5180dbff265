using Reelora.Engine.Audio;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Platform.Headless;

/// <summary>
/// A video player with no decoder, for tests: a film that exists is taken to have the given
/// frame count and rate, its frames advance with the clock handed to <see cref="Update"/>, and it
/// holds on its last frame at the end, as the desktop player does. A missing file is an error.
/// </summary>
public sealed class HeadlessVideoPlayer : IVideoPlayer
{
    private readonly long _frames;
    private readonly double _rate;
    private string? _source;
    private bool _opened;
    private double _clockBase = double.NaN;
    private long _baseFrame;

    public HeadlessVideoPlayer(long frameCount = 300, double frameRate = 30, int width = 1080, int height = 1920)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frameCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(frameRate, 0);
        _frames = frameCount;
        _rate = frameRate;
        Width = width;
        Height = height;
    }

    public string? Source
    {
        get => _source;
        set
        {
            _source = value;
            Error = null;
            _opened = false;
            Frame = 0;
            IsPlaying = false;
            if (string.IsNullOrEmpty(value))
            {
                return;
            }

            if (!File.Exists(value))
            {
                Error = $"The film is not there: {value}";
                return;
            }

            _opened = true;
            Texture ??= new Texture2D(Width / 8, Height / 8) { Name = "headless-video", Readable = true };
            Play();
        }
    }

    public Texture2D? Texture { get; private set; }

    public int Width { get; }

    public int Height { get; }

    public double FrameRate => _opened ? _rate : 0;

    public long FrameCount => _opened ? _frames : 0;

    public long Frame { get; private set; }

    public bool IsPlaying { get; private set; }

    public string? Error { get; private set; }

    public AudioClip? Sound => null;

    /// <summary>Every frame asked for through <see cref="SetFrame"/>, as given, before it was held within the film.</summary>
    public List<long> Seeks { get; } = [];

    /// <summary>Every frame asked for through <see cref="ScrubTo"/> (a drag's steps).</summary>
    public List<long> Scrubs { get; } = [];

    /// <summary>Goes to the frame as <see cref="SetFrame"/> does (every frame is a key frame here), recorded apart.</summary>
    public void ScrubTo(long frame)
    {
        Scrubs.Add(frame);
        if (_opened)
        {
            Frame = Math.Clamp(frame, 0, _frames - 1);
            _baseFrame = Frame;
            _clockBase = double.NaN;
        }
    }

    public void Play()
    {
        if (!_opened)
        {
            return;
        }

        if (Frame >= _frames - 1)
        {
            Frame = 0;
        }

        IsPlaying = true;
        _clockBase = double.NaN;
        _baseFrame = Frame;
    }

    public void Pause()
    {
        IsPlaying = false;
    }

    public void Stop()
    {
        IsPlaying = false;
        Frame = 0;
    }

    public void SetFrame(long frame)
    {
        Seeks.Add(frame);
        if (!_opened)
        {
            return;
        }

        Frame = Math.Clamp(frame, 0, _frames - 1);
        _baseFrame = Frame;
        _clockBase = double.NaN;
    }

    public void Update(double now)
    {
        if (!IsPlaying)
        {
            return;
        }

        if (double.IsNaN(_clockBase))
        {
            _clockBase = now;
            _baseFrame = Frame;
            return;
        }

        Frame = Math.Min(_frames - 1, _baseFrame + (long)Math.Floor((now - _clockBase) * _rate + 1e-6));
        if (Frame == _frames - 1)
        {
            IsPlaying = false;
        }
    }

    public void Dispose() => Texture?.Dispose();
}
