/*
 * Runs a headless host frame by frame and checks that game time, run time and audio follow its
 * stepped clock rather than real time. The tests register a scene, open it, run a number of frames
 * and then read the host's state. They also check the service registrations and that audio of
 * inactive objects stands still.
 */
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Platform;

namespace Reelora.Engine.Tests.Hosting;

public class HostClockTests
{
    /// <summary>
    /// N frames span N - 1 steps: 12 frames of 0.25 s end at 2.75 s.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 30.0, 90)]
    [InlineData(1.0 / 60.0, 200)]
    [InlineData(0.25, 12)]
    public void Frames_run_seconds_and_the_audio_mix_all_follow_the_one_stepped_clock(double step, int frames)
    {
        using var host = new HeadlessHost(step: step);
        host.Game.RegisterScene("S", _ => { });
        host.Open("S");
        host.RunFrames(frames);

        // The first frame starts the clock at 0.
        double expected = step * (frames - 1);
        Assert.Equal(expected, host.Clock.Now, 9);
        Assert.Equal(expected, host.RunSeconds, 9);
        Assert.Equal(expected, host.Game.Time.RealtimeSinceStartup, 9);
        Assert.Equal(expected, host.Game.Time.UnscaledTime, 6);

        // The null output mixes whole buffers up to the clock's time: never ahead, at most one buffer behind.
        double mixed = host.Audio.FramesMixed / (double)host.Audio.SampleRate;
        double buffer = host.Audio.BufferFrames / (double)host.Audio.SampleRate;
        Assert.InRange(mixed, expected - buffer, expected + 1e-9);
    }

    [Fact]
    public void The_host_registers_its_platform_services_and_a_test_can_switch_a_capability_off()
    {
        using var host = new HeadlessHost();
        Assert.Same(host.Capabilities, host.Game.Services.Get<PlatformCapabilities>());
        Assert.Same(host.Audio, host.Game.Services.Get<AudioMixer>());
        Assert.True(host.Capabilities.PhoneServices);

        // The game's services hold the very object the host exposes, so a change made here shows
        // there at once.
        host.Capabilities.PhoneServices = false;
        Assert.False(host.Game.Services.Get<PlatformCapabilities>().PhoneServices);
    }

    [Fact]
    public void Sources_on_inactive_objects_are_not_mixed()
    {
        using var host = new HeadlessHost(step: 0.1);
        // A constant 0.5 makes the peak independent of which part of the clip is mixed.
        var clip = new AudioClip("tone", Enumerable.Repeat(0.5f, 48000).ToArray(), 1, 48000);
        GameObject? holder = null;
        host.Game.RegisterScene("S", scene =>
        {
            holder = new GameObject("music", scene);
            var source = holder.AddComponent(new AudioSource { Clip = clip, Loop = true });
            source.Play();
        });
        host.Open("S");
        float peak = 0;
        // The tap sees the source's samples without muting it, and keeps the highest one.
        host.Audio.SetTap(host.Scene.FindObjectOfType<AudioSource>()!, (samples, _) => peak = Math.Max(peak, samples.ToArray().Max()), muteSource: false);
        host.RunFrames(3);
        Assert.True(peak > 0.4f);

        host.Audio.RemoveTap();
        holder!.SetActive(false);
        var mixedBefore = host.Audio.FramesMixed;
        // The holder is inactive by now, so the lookup must ask for inactive objects too.
        var source = host.Scene.FindObjectOfType<AudioSource>(includeInactive: true)!;
        double positionBefore = source.Position;
        host.RunFrames(3);
        // The mixer kept running, so the unmoved position below means the source was left out, not
        // that audio stalled.
        Assert.True(host.Audio.FramesMixed > mixedBefore);
        Assert.Equal(positionBefore, source.Position);
    }
}
