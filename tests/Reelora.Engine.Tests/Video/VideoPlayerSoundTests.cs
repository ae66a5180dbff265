using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Desktop;
using Reelora.Engine.Video;

namespace Reelora.Engine.Tests.Video;

/// <summary>
/// The video player component on the headless host with the desktop player behind it: the film's
/// sound plays through the engine's mixer and stays on the picture's time through pause and seek.
/// </summary>
public sealed class VideoPlayerSoundTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly VideoPlayer _player;
    private double _energy;

    public VideoPlayerSoundTests()
    {
        _host.Game.Services.Register<Func<IVideoPlayer>>(() => new DesktopVideoPlayer(_host.CreateLogger("video"), _host.Audio.SampleRate, _host.Audio.Channels));
        _host.Game.RegisterScene("Film", scene => new GameObject("Player", scene).AddComponent<VideoPlayer>());
        _host.Open("Film");
        _player = _host.Scene.FindObjectOfType<VideoPlayer>()!;
    }

    private AudioSource Source => _player.GameObject.GetComponent<AudioSource>()!;

    [Fact]
    public void TheSoundPlaysThroughTheMixerOnThePicturesTime()
    {
        _player.Url = TestFilm.Get();

        // The stepped clock can play the whole 3 s picture before a slow child decoder has handed
        // over the sound; the player then rests on its last frame and the sound has nothing to
        // follow. Once the sound is there, the film is played again from its start.
        Run(() => _player.Player.Sound is not null, "the film's sound to be decoded");
        _player.SetFrame(0);
        _player.Play();
        Run(() => Source.IsPlaying && _player.Frame > 10, "the sound to play");
        _host.Audio.SetTap(Source, (samples, _) =>
        {
            foreach (var s in samples)
            {
                _energy += s * s;
            }
        }, muteSource: false);
        _host.RunFrames(10);
        Assert.True(_energy > 1, $"the mix carried the film's sound (energy {_energy})");
        AssertInStep();

        _player.Pause();
        _host.RunFrames(2);
        Assert.False(Source.IsPlaying);

        _player.SetFrame(60);
        _player.Play();
        Run(() => _player.Frame >= 60 && Source.IsPlaying, "playing from frame 60");
        AssertInStep();
        Assert.InRange(Source.Position / _host.Audio.SampleRate, 1.8, 2.5);
    }

    public void Dispose() => _host.Dispose();

    private void AssertInStep()
    {
        double picture = _player.Frame / _player.Player.FrameRate;
        double sound = Source.Position / Source.Clip!.SampleRate;
        Assert.True(Math.Abs(picture - sound) <= 0.15, $"picture at {picture:F3} s, sound at {sound:F3} s");
    }

    // Frames are polled on the wall clock only so that a broken player cannot hang. The sound is
    // decoded by a child ffmpeg, which on a machine busy with other test runs can be slow to start,
    // so the limit is generous.
    private void Run(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                throw new TimeoutException($"Gave up waiting for {what}: frame {_player.Frame}, error {_player.Error}.");
            }

            _host.RunFrame();
            Thread.Sleep(1);
        }
    }
}
