/*
 * Tests DesktopVideoPlayer on films that TestFilm makes with ffmpeg: playing, pausing, seeking,
 * scrubbing, sound and failures, and also the parsing of probe output. Decoding goes on in real
 * time beside the test, so each step asks for something and then lets WaitFor call Update until it
 * has happened. The film's time moves only as the now value given to Update moves. AssertShows
 * then compares the texture with the same frame taken by ffmpeg itself, so a right frame number
 * over a wrong picture still fails.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Platform.Desktop;
using Reelora.Engine.Video;

namespace Reelora.Engine.Tests.Video;

/// <summary>
/// The desktop player on real films: the clock handed to Update is made up, so what is tested is
/// which frame shows when, never how fast the machine decodes.
/// </summary>
public sealed class DesktopVideoPlayerTests
{
    /// <summary>
    /// Real time allowed for each wait, apart from the made-up film clock.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    [Fact]
    public void OpensPlaysByItselfAndKnowsItsFrames()
    {
        using var player = new DesktopVideoPlayer(NullLogger.Instance);
        player.Source = TestFilm.Get();
        double now = 10;
        // The clock stands at 10 during this wait, so the film can be playing and still be on
        // frame 0 below.
        WaitFor(player, ref now, () => player.PictureReady, "the first frame");
        // Three seconds at 30 frames a second.
        Assert.Equal(90, player.FrameCount);
        Assert.Equal(30, player.FrameRate, 3);
        Assert.Equal((180, 320), (player.Width, player.Height));
        Assert.True(player.IsPlaying);
        Assert.Equal(0, player.Frame);

        // Half a second on the clock is frame 15, once the decoder has it.
        double start = now;
        // The clock jumps to half a second on and stays there, so the player can reach frame 15
        // but not run past it.
        WaitFor(player, ref now, () => player.Frame == 15, "frame 15", () => start + 0.5);
        AssertShows(player, 15);
    }

    [Theory]
    [InlineData(45L, 45L)]
    [InlineData(0L, 0L)]
    [InlineData(89L, 89L)]
    [InlineData(90L, 89L)]
    [InlineData(-5L, 0L)]
    public void SeekWhilePausedShowsThatExactFrame(long asked, long shown)
    {
        using var player = new DesktopVideoPlayer(NullLogger.Instance);
        player.Source = TestFilm.Get();
        double now = 0;
        WaitFor(player, ref now, () => player.PictureReady, "the first frame");
        player.Pause();
        player.SetFrame(60);
        // Going to frame 60 first makes each case a real move, also the ones that end on frame 0.
        WaitFor(player, ref now, () => Shown(player, 60), "frame 60");
        player.SetFrame(asked);
        // Frame gives the target at once, already held to 0..89, while the picture comes later and
        // has to be waited for.
        Assert.Equal(shown, player.Frame);
        WaitFor(player, ref now, () => Shown(player, shown), $"frame {shown}");
        Assert.False(player.IsPlaying);
        AssertShows(player, shown);
    }

    [Fact]
    public void ADragsManySeeksEndOnTheLastFrameAskedFor()
    {
        using var player = new DesktopVideoPlayer(NullLogger.Instance);
        player.Source = TestFilm.Get();
        double now = 0;
        WaitFor(player, ref now, () => player.PictureReady, "the first frame");
        player.Pause();
        for (long f = 10; f <= 70; f += 3)
        {
            // Each new seek comes after a single Update, without waiting for the picture of the
            // one before.
            player.SetFrame(f);
            player.Update(now);
            Assert.Equal(f, player.Frame);
        }

        WaitFor(player, ref now, () => Shown(player, 70), "frame 70");
        AssertShows(player, 70);
    }

    [Fact]
    public void HoldsOnTheLastFrameAndPlayStartsOver()
    {
        using var player = new DesktopVideoPlayer(NullLogger.Instance);
        player.Source = TestFilm.Get();
        double now = 0;
        // The lambda reads the same now that WaitFor writes, so each poll moves the clock on by a
        // second and the 3 s film soon ends.
        WaitFor(player, ref now, () => !player.IsPlaying, "the end", () => now + 1.0);
        Assert.Equal(89, player.Frame);
        AssertShows(player, 89);
        player.Play();
        // No clock is passed, so time stands still and the film cannot run past frame 30 before
        // the check.
        WaitFor(player, ref now, () => player.Frame < 30 && player.IsPlaying, "the start again");
    }

    [Theory]
    [InlineData(20L, 30L)]
    [InlineData(44L, 30L)]
    [InlineData(46L, 60L)]
    [InlineData(89L, 90L)]
    [InlineData(3L, 0L)]
    public void AScrubShowsTheNearestKeyFrameAndTheReleaseTheExactFrame(long asked, long key)
    {
        // The film has 120 frames with key frames at 0, 30, 60 and 90. Frame 44 is 14 from 30 and
        // 16 from 60, so it goes to 30, while 46 goes to 60. The nearest may lie after the frame
        // asked for, as 90 does for 89.
        var film = TestFilm.Get(seconds: 4, keyFrameEvery: 30);
        using var player = new DesktopVideoPlayer(NullLogger.Instance);
        player.Source = film;
        double now = 0;
        // The key frames must be known too, since NearestKeyFrame is asked right after this.
        WaitFor(player, ref now, () => player.PictureReady && player.KeyFramesKnown, "the first frame and the key frames");
        player.Pause();
        Assert.Equal(key, player.NearestKeyFrame(asked));
        player.ScrubTo(asked);
        WaitFor(player, ref now, () => Shown(player, key), $"key frame {key}");
        AssertShows(player, key, film);
        player.SetFrame(asked);
        WaitFor(player, ref now, () => Shown(player, asked), $"frame {asked}");
        AssertShows(player, asked, film);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void ASeekWhoseDecoderCannotStartIsGivenUpAndTheNextSeekAndPlayStillWork()
    {
        // ffmpeg behind a script that this test can make unrunnable, as a loaded machine that cannot start a process.
        var dir = Path.Combine(Path.GetTempPath(), "reelora-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var ffmpeg = Path.Combine(dir, "ffmpeg");
        // The script hands its arguments on to the real ffmpeg, so the player works as usual while
        // the file may be executed.
        File.WriteAllText(ffmpeg, "#!/bin/sh\nexec ffmpeg \"$@\"\n");
        var runnable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        File.SetUnixFileMode(ffmpeg, runnable);
        try
        {
            using var player = new DesktopVideoPlayer(NullLogger.Instance, ffmpeg: ffmpeg);
            player.Source = TestFilm.Get();
            double now = 0;
            WaitFor(player, ref now, () => player.PictureReady, "the first frame");
            player.Pause();
            player.SetFrame(30);
            WaitFor(player, ref now, () => Shown(player, 30), "frame 30");

            // Without the execute right the next decoder process cannot be started.
            File.SetUnixFileMode(ffmpeg, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            player.SetFrame(60);
            // A seek that is given up makes the picture ready again and puts Frame back to 30, the
            // one still on show.
            WaitFor(player, ref now, () => player.PictureReady, "the failed seek to be given up");
            Assert.Equal(30, player.Frame);
            AssertShows(player, 30);

            File.SetUnixFileMode(ffmpeg, runnable);
            player.SetFrame(45);
            WaitFor(player, ref now, () => Shown(player, 45), "frame 45 after the failure");
            AssertShows(player, 45);
            player.Play();
            // This Update lets playing begin at the present time before the clock jumps; half a
            // second later is 15 frames on, 45 + 15 = 60.
            player.Update(now);
            double start = now;
            WaitFor(player, ref now, () => player.Frame == 60, "playing on from 45", () => start + 0.5);
        }
        finally
        {
            // The player is declared inside the try block, so it is disposed before its ffmpeg
            // script is deleted.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void DecodesTheSoundAtTheMixersRate()
    {
        using var player = new DesktopVideoPlayer(NullLogger.Instance, sampleRate: 48000, channels: 2);
        player.Source = TestFilm.Get();
        double now = 0;
        WaitFor(player, ref now, () => player.Sound is not null, "the sound");
        Assert.Equal(2, player.Sound!.Channels);
        // The range leaves room for the sound track not being exactly as long as the 3 s picture.
        Assert.InRange(player.Sound.Length, 2.9, 3.1);
        // The film carries a sine tone, so silent samples would mean that the sound was not really
        // decoded.
        Assert.Contains(player.Sound.Samples, s => Math.Abs(s) > 0.05f);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    public void AFilmThatCannotBePlayedGivesAnErrorNotACrash(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), "reelora-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "ReeloraVideo.mp4");
        // For "missing" the folder is made but no file is written, so the path leads nowhere.
        if (kind == "garbage")
        {
            File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6, 7, 8]);
        }

        using var player = new DesktopVideoPlayer(NullLogger.Instance);
        player.Source = path;
        double now = 0;
        WaitFor(player, ref now, () => player.Error is not null, "the error");
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.FrameCount);
        Assert.Null(player.Texture);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void ProbeReadsTheVideoStreamAndFallsBackToTheDuration()
    {
        // The video stream gives no frame count, so it comes from its own duration: 2.5 s * 30 =
        // 75. The audio stream's 140 frames and 3.0 s must not be used.
        var probe = VideoProbe.Parse("codec_type=audio\nnb_frames=140\nduration=3.0\ncodec_type=video\nwidth=1080\nheight=1920\nr_frame_rate=30/1\navg_frame_rate=30/1\nnb_frames=N/A\nduration=2.5\n");
        Assert.Equal(new VideoProbe(1080, 1920, 30, 75, true), probe);
        Assert.Throws<InvalidDataException>(() => VideoProbe.Parse("codec_type=audio\nduration=3\n"));
    }

    /// <summary>
    /// Both parts are needed: Frame already names the target while the picture of a seek is still
    /// on its way.
    /// </summary>
    private static bool Shown(DesktopVideoPlayer player, long frame) => player.Frame == frame && player.PictureReady;

    /// <summary>
    /// Takes the reference at the texture's own size, as the two byte arrays must be equally long.
    /// The film defaults to the shared 3 s one, so a test with another film must pass it.
    /// </summary>
    private static void AssertShows(DesktopVideoPlayer player, long frame, string? film = null)
    {
        film ??= TestFilm.Get();
        var expected = TestFilm.Frame(film, frame, player.Texture!.Width, player.Texture.Height);
        double same = TestFilm.Difference(expected, player.Texture.Pixels);
        // Nearby frames look much alike, so the picture must also be closer to its own frame than
        // to the one before it. Frame 0 has none before it and is compared with frame 1.
        double neighbour = TestFilm.Difference(TestFilm.Frame(film, frame == 0 ? 1 : frame - 1, player.Texture.Width, player.Texture.Height), player.Texture.Pixels);
        Assert.True(same < 2 && same < neighbour, $"frame {frame}: difference {same:F2}, to its neighbour {neighbour:F2}");
    }

    /// <summary>
    /// Sets the time, updates, then checks, so there is at least one Update even if the condition
    /// already holds. Without a clock the time stays as it was. As now is passed by reference, the
    /// caller goes on from the time the wait ended at.
    /// </summary>
    private static void WaitFor(DesktopVideoPlayer player, ref double now, Func<bool> condition, string what, Func<double>? clock = null)
    {
        var end = DateTime.UtcNow + Bound;
        while (true)
        {
            now = clock?.Invoke() ?? now;
            player.Update(now);
            if (condition())
            {
                return;
            }

            if (DateTime.UtcNow > end)
            {
                throw new TimeoutException($"Gave up waiting for {what}; frame {player.Frame}, error {player.Error}.");
            }

            // Gives the decoder real time to work between polls; the film clock does not move by
            // it.
            Thread.Sleep(2);
        }
    }
}
