using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Input;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Headless;
using Reelora.Engine.Recording;
using Reelora.Engine.Rendering;
using Reelora.Engine.Settings;
using Reelora.Engine.Tests.Platform;

namespace Reelora.Engine.Tests.Recording;

/// <summary>
/// The film's clock on the wall's clock: a recording holds the real clock to whole steps, so a loop
/// too slow for real time (or one that stalls for seconds) slows the run down and the film still has
/// one picture per frame time and its sound on the same time line. The loops here are slow on
/// purpose (sleeps), so a busy machine only makes them slower, which is what they test.
/// </summary>
public sealed class FilmClockTests
{
    /// <summary>The real frame loop on the wall's clock, with the headless pieces around it.</summary>
    private sealed class WallHost : EngineHost
    {
        public WallHost(RealClock clock)
            : base(Setup(clock))
        {
            Clock = clock;
            Device = (HeadlessDevice)Game.Device;
            Device.TargetFrameRate = 60;
        }

        public new RealClock Clock { get; }

        public HeadlessDevice Device { get; }

        protected override void DisposeHost()
        {
        }

        private static HostSetup Setup(RealClock clock)
        {
            var renderer = new NullRenderer(clock: () => clock.Now);
            return new HostSetup(
                new AppIdentity("Headless"),
                clock,
                new ScriptedInput(),
                renderer,
                new HeadlessDevice(renderer),
                new MemoryPreferenceStore(),
                NullLoggerFactory.Instance,
                new ConfigurationBuilder().Build(),
                new PlatformCapabilities(),
                (_, c) => new NullAudioOutput(() => c.Now));
        }
    }

    /// <summary>Holds up the loop: every frame by <see cref="Each"/>, and one frame (by number) by <see cref="Stall"/>.</summary>
    private sealed class SlowFrames : Behaviour
    {
        public int Each;
        public long StallFrame = -1;
        public int Stall;

        public override void Update()
        {
            int ms = Each + (Game!.Time.FrameCount == StallFrame ? Stall : 0);
            if (ms > 0)
            {
                Thread.Sleep(ms);
            }
        }
    }

    [Fact]
    public void A_held_clock_steps_exactly_falls_behind_a_slow_loop_instead_of_skipping_and_goes_on_from_there_when_let_go()
    {
        var clock = new RealClock();
        clock.BeginFrame(60);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double start = clock.BeginFrame(60);
        double wallAfterStart = wall.Elapsed.TotalSeconds;
        var hold = clock.HoldSteps();
        Assert.Equal(start, clock.Now);
        double last = start, wallBeforeLast = 0, wallAfterLast = 0;
        for (int i = 1; i <= 12; i++)
        {
            // Every frame takes 40 ms (or more on a busy machine), where the rate leaves 16.7.
            Thread.Sleep(40);
            if (i == 6)
            {
                Thread.Sleep(1000);
            }

            wallBeforeLast = wall.Elapsed.TotalSeconds;
            double now = clock.BeginFrame(60);
            wallAfterLast = wall.Elapsed.TotalSeconds;
            Assert.Equal(start + (i / 60.0), now, 9);
            Assert.Equal(now, clock.Now);
            last = now;
        }

        // The wall ran 1.48 s or more for 0.2 s of steps, less the two steps a late frame may still
        // catch up (exactly, as every frame here is later than that). The clock read the wall
        // somewhere inside each of its two calls; a busy machine can stop the test's thread for a
        // while on either side of them, so the wall's readings bracket the calls.
        double behind = clock.SecondsBehind;
        Assert.InRange(behind, wallBeforeLast - wallAfterStart - 0.2 - (2 / 60.0) - 0.002, wallAfterLast - 0.2 - (2 / 60.0) + 0.002);
        Assert.True(behind > 1.2, $"behind {behind:F3} s");
        Assert.InRange(clock.LateFrames, 10, 12);

        hold.Dispose();
        Assert.Equal(0, clock.SecondsBehind);
        // Let go, it follows the wall from where it stood: on by the time since, not by what it fell behind.
        double after = clock.Now;
        Assert.InRange(after, last, last + 0.5);
        double next = clock.BeginFrame(60);
        Assert.InRange(next - last, 0, 0.5);
    }

    [Fact]
    public void A_loop_that_stalls_for_seconds_films_every_frame_time_once_with_its_sound_on_the_films_time_line()
    {
        using var temp = new TempFolder();
        using var host = new WallHost(new RealClock());
        AudioSource music = null!;
        SlowFrames slow = null!;
        host.Game.RegisterScene("S", scene =>
        {
            var o = new GameObject("cam", scene);
            o.AddComponent(new Camera());
            music = o.AddComponent(new AudioSource { Clip = new AudioClip("tone", Enumerable.Repeat(0.25f, 48000).ToArray(), 1, 48000), Loop = true });
            slow = o.AddComponent(new SlowFrames());
        });
        host.Open("S");
        host.RunFrames(3);

        var recorder = new HeadlessMp4Recorder(host.Clock);
        using var recording = recorder.Create(new Mp4RecorderSettings(108, 192, 30f, host.Audio.SampleRate, host.Audio.Channels, 5909760, 3f), ext => Path.Combine(temp.Path, "ReeloraVideo" + ext));
        using var clock = recorder.CreateClock();
        music.Play();
        var camera = new RecorderCameraInput(host.Game, recording, clock, [host.Game.ActiveScene!.FindObjectOfType<Camera>()]);
        var sound = new RecorderAudioInput(host.Audio, recording, clock, music, mute: true);

        // 90 loop frames at 60 Hz are 1.5 s of film; one of them stalls for 1.5 s, and the rest run slow.
        slow.Each = 20;
        slow.StallFrame = host.Game.Time.FrameCount + 30;
        slow.Stall = 1500;
        host.RunFrames(90);
        double filmSeconds = clock.Now;
        sound.Dispose();
        camera.Dispose();

        // Made between frames, the recording's first picture is the next frame's: 46 frame times in 90 loop frames.
        Assert.Equal(90 / 60.0, filmSeconds, 9);
        Assert.Equal(46, camera.Frames);
        Assert.Equal((46L, 0L, 0L), (recording.FramesWritten, recording.FramesRepeated, recording.FramesDropped));
        Assert.True(clock.SecondsBehind > 1.4, $"the run fell {clock.SecondsBehind:F2} s behind real time");
        Assert.InRange(clock.LateFrames, 1, 90);

        // The sound is the film's 1.5 s, to within the mixer's buffer, not the 3 s or more the wall took.
        double soundSeconds = (double)recording.SampleFrames / host.Audio.SampleRate;
        Assert.InRange(soundSeconds, filmSeconds - (2.0 * host.Audio.BufferFrames / host.Audio.SampleRate), filmSeconds + (1.0 / 30));
    }
}
