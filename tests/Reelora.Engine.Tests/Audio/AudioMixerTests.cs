/*
 * Checks how AudioMixer turns playing sources into interleaved float buffers, and how
 * NullAudioOutput and HeadlessHost drive a mixer from a clock. The mixer tests build sources that
 * already play, hand them over through the Sources callback and pull one 16-frame buffer per call
 * of Mix, so the order of the Mix calls is the passage of time. Each call moves the sources on,
 * and the next one starts where it stopped. In the two clock tests the elapsed time decides how
 * many whole buffers are due, and FramesMixed shows how many were made.
 */
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;

namespace Reelora.Engine.Tests.Audio;

public class AudioMixerTests
{
    private const int Frames = 16;

    /// <summary>
    /// Play comes after the clip is set, so the source is already running when a mixer first sees
    /// it; a test that wants it silent has to stop or mute it.
    /// </summary>
    private static AudioSource Source(float[] samples, int channels = 1, int rate = 48000, bool loop = false, float volume = 1f)
    {
        var s = new AudioSource { Clip = new AudioClip("clip", samples, channels, rate), Loop = loop, Volume = volume };
        s.Play();
        return s;
    }

    /// <summary>
    /// At 48000 Hz the default 4800 samples fill 300 mono buffers of 16 frames, so a constant
    /// source does not run out within the few mixes of a test.
    /// </summary>
    private static float[] Constant(float value, int count = 4800) => Enumerable.Repeat(value, count).ToArray();

    /// <summary>
    /// A fresh buffer per call keeps the result of an earlier mix intact for comparison with a
    /// later one.
    /// </summary>
    private static float[] Mix(AudioMixer mixer)
    {
        var buffer = new float[mixer.BufferSamples];
        mixer.MixBuffer(buffer);
        return buffer;
    }

    [Theory]
    [InlineData(48000)]
    [InlineData(24000)]
    [InlineData(44100)]
    [InlineData(96000)]
    public void A_mono_clip_is_resampled_linearly_to_the_output_rate_on_both_channels(int clipRate)
    {
        // A ramp: sample i holds i / 1000, so a linear resampler returns position / 1000.
        var ramp = Enumerable.Range(0, 1000).Select(i => i / 1000f).ToArray();
        var source = Source(ramp, rate: clipRate);
        var mixer = new AudioMixer(bufferFrames: Frames) { Sources = () => [source] };

        var first = Mix(mixer);
        var second = Mix(mixer);

        // The step is the distance in clip samples between two output frames: 24000 Hz gives 0.5,
        // so frame 3 reads position 1.5 and expects 0.0015. The second buffer goes on at frame 16,
        // which fails if the fractional position is lost between buffers.
        double step = clipRate / 48000.0;
        for (int f = 0; f < Frames; f++)
        {
            Assert.Equal(f * step / 1000, first[f * 2], 1e-6);
            Assert.Equal(first[f * 2], first[f * 2 + 1]);
            Assert.Equal((Frames + f) * step / 1000, second[f * 2], 1e-6);
        }

        // Position counts clip frames, not output frames: after 32 output frames a 96000 Hz clip
        // stands at 64 and a 24000 Hz clip at 16.
        Assert.Equal(2 * Frames * step, source.Position, 6);
    }

    [Fact]
    public void Stereo_clips_keep_their_sides_and_a_mono_output_averages_them()
    {
        var samples = Enumerable.Range(0, 200).Select(i => i % 2 == 0 ? 0.5f : -0.25f).ToArray();
        // This callback makes a new source each time it is asked, so playback would not carry over
        // from one buffer to the next; that does no harm here because each mixer mixes once.
        var stereo = new AudioMixer(bufferFrames: Frames) { Sources = () => [Source(samples, channels: 2)] };
        var mono = new AudioMixer(channels: 1, bufferFrames: Frames) { Sources = () => [Source(samples, channels: 2)] };

        var s = Mix(stereo);
        var m = Mix(mono);

        Assert.All(Enumerable.Range(0, Frames), f =>
        {
            Assert.Equal(0.5f, s[f * 2], 6);
            Assert.Equal(-0.25f, s[f * 2 + 1], 6);
            // The mono output is the mean of the two sides, (0.5 - 0.25) / 2 = 0.125, not their
            // sum.
            Assert.Equal(0.125f, m[f], 6);
        });
    }

    [Theory]
    [InlineData(1f, false, 0.75f)]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(1f, true, 0.25f)]
    [InlineData(4f, false, 1f)]
    public void Sources_are_summed_with_their_volume_and_mute_and_the_sum_is_clipped(float volumeB, bool muteB, float expected)
    {
        var a = Source(Constant(0.25f));
        var b = Source(Constant(0.5f), volume: volumeB);
        b.Mute = muteB;
        var mixer = new AudioMixer(bufferFrames: Frames) { Sources = () => [a, b] };

        // At volume 4 the sum is 0.25 + 4 * 0.5 = 2.25, which is held at 1; a muted source adds
        // nothing, which leaves 0.25.
        Assert.All(Mix(mixer), v => Assert.Equal(expected, v, 6));
    }

    [Fact]
    public void A_clip_that_ends_stops_its_source_and_leaves_silence_while_a_looping_one_wraps()
    {
        // Ten samples against sixteen frames make the clip end inside the first buffer. Clip and
        // output share one rate, so the samples come through without interpolation and can be
        // compared exactly.
        var ramp = Enumerable.Range(1, 10).Select(i => i / 10f).ToArray();
        var once = Source(ramp);
        var looping = Source(ramp, loop: true);
        var onceMixer = new AudioMixer(channels: 1, bufferFrames: Frames) { Sources = () => [once] };
        var loopMixer = new AudioMixer(channels: 1, bufferFrames: Frames) { Sources = () => [looping] };

        var a = Mix(onceMixer);
        var b = Mix(loopMixer);

        Assert.Equal(ramp, a[..10]);
        Assert.All(a[10..], v => Assert.Equal(0f, v));
        Assert.False(once.IsPlaying);
        // A further mix after the end has to stay silent, so the stopped source does not start
        // over.
        Assert.All(Mix(onceMixer), v => Assert.Equal(0f, v));

        Assert.Equal(ramp, b[..10]);
        // The loop wraps within the buffer: frames 10 to 15 hold the first six samples again, with
        // no gap.
        Assert.Equal(ramp[..6], b[10..]);
        Assert.True(looping.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_tap_copies_only_its_source_for_every_buffer_and_can_take_it_out_of_the_mix(bool mute)
    {
        var music = Source(Constant(0.3f));
        var other = Source(Constant(0.1f));
        var mixer = new AudioMixer(bufferFrames: Frames) { Sources = () => [music, other] };
        var taps = new List<(float[] Samples, long Start)>();
        // The samples are copied inside the callback so that every buffer can be checked after all
        // the mixing is done.
        mixer.SetTap(music, (samples, start) => taps.Add((samples.ToArray(), start)), mute);

        var heard = Mix(mixer);
        Mix(mixer);
        // Stopping the tapped source must not stop the tap: the third buffer still arrives, filled
        // with silence, so whoever records it keeps an unbroken timeline.
        music.Stop();
        Mix(mixer);

        // Start positions count frames, here 0, 16 and 32, although each tapped buffer holds
        // interleaved samples for all channels.
        Assert.Equal([0L, Frames, 2L * Frames], taps.Select(t => t.Start));
        Assert.All(taps[0].Samples, v => Assert.Equal(0.3f, v, 6));
        Assert.All(taps[2].Samples, v => Assert.Equal(0f, v));
        Assert.All(heard, v => Assert.Equal(mute ? 0.1f : 0.4f, v, 6));
        Assert.Equal(mixer.BufferSamples, taps[0].Samples.Length);
    }

    [Fact]
    public void The_output_gain_quiets_what_is_heard_with_a_ramp_and_leaves_the_taps_copy_whole()
    {
        var music = Source(Constant(0.3f));
        var other = Source(Constant(0.1f));
        var mixer = new AudioMixer(channels: 1, bufferFrames: Frames) { Sources = () => [music, other] };
        var taps = new List<float[]>();
        // The tapped source is muted, so only the other one, at 0.1, is heard, while the tap
        // should go on receiving 0.3 whatever the gain.
        mixer.SetTap(music, (samples, _) => taps.Add(samples.ToArray()), muteSource: true);

        mixer.OutputGain = 0f;
        var fading = Mix(mixer);
        var quiet = Mix(mixer);
        mixer.OutputGain = 1f;
        var rising = Mix(mixer);
        var heard = Mix(mixer);

        // Down over the first buffer to silence at its end, up over the third to full at its end.
        Assert.Equal(0.1f * (Frames - 1) / Frames, fading[0], 6);
        Assert.Equal(0f, fading[^1], 6);
        Assert.True(fading.Zip(fading.Skip(1)).All(p => p.Second <= p.First), "the fade falls evenly");
        Assert.All(quiet, v => Assert.Equal(0f, v));
        Assert.Equal(0.1f / Frames, rising[0], 6);
        Assert.Equal(0.1f, rising[^1], 6);
        Assert.All(heard, v => Assert.Equal(0.1f, v, 6));
        Assert.All(taps.SelectMany(t => t), v => Assert.Equal(0.3f, v, 6));
    }

    [Fact]
    public void The_null_output_mixes_whole_buffers_as_its_clock_advances_and_bounds_catch_up()
    {
        double now = 0;
        var mixer = new AudioMixer();
        var output = new NullAudioOutput(() => now);

        output.Pump(mixer);
        Assert.Equal(0, mixer.FramesMixed);

        // The repeated 1.0 checks that a clock standing still adds no buffer. The expected count
        // drops the unfinished part of a buffer, which stays due until the clock has moved far
        // enough.
        foreach (double t in new[] { 0.01, 0.5, 1.0, 1.0 })
        {
            now = t;
            output.Pump(mixer);
            long expectedBuffers = (long)Math.Floor(t * mixer.SampleRate) / mixer.BufferFrames;
            Assert.Equal(expectedBuffers * mixer.BufferFrames, mixer.FramesMixed);
        }

        long before = mixer.FramesMixed;
        // The clock jumps by 999 seconds, but one pump may mix no more than ten seconds of sound,
        // and at least nine.
        now = 1000;
        output.Pump(mixer);
        Assert.InRange(mixer.FramesMixed - before, 9L * mixer.SampleRate, 10L * mixer.SampleRate);
    }

    [Fact]
    public void The_headless_host_mixes_the_active_scene_on_the_game_clock_and_starts_play_on_awake_sources()
    {
        using var host = new HeadlessHost(step: 0.05);
        var clip = new AudioClip("tone", Constant(0.2f, 48000), 1, 48000);
        host.Game.RegisterScene("Music", scene =>
        {
            var go = new GameObject("Speaker", scene);
            // The clip and PlayOnAwake are set only after AddComponent has returned, so playback
            // has to begin later than the moment the component is added.
            var src = go.AddComponent<AudioSource>();
            src.Clip = clip;
            src.PlayOnAwake = true;
        });
        host.Game.RegisterScene("Quiet", _ => { });
        host.Open("Music");
        var speaker = host.Scene.Find("Speaker")!.GetComponent<AudioSource>()!;
        long tapped = 0;
        float peak = 0;
        host.Audio.SetTap(speaker, (samples, start) =>
        {
            // Each buffer must start at the frame where the last one ended, so a skipped or
            // repeated buffer fails here, within the mix. Dividing by the channel count turns
            // samples into frames.
            Assert.Equal(tapped, start);
            tapped += samples.Length / host.Audio.Channels;
            foreach (var v in samples)
            {
                peak = Math.Max(peak, v);
            }
        }, muteSource: true);

        host.RunFrames(21);

        Assert.True(speaker.IsPlaying);
        Assert.Equal(0.2f, peak, 6);
        // The expected total is derived from the game clock, rounded down to whole buffers, and
        // not from the number of frames run.
        long due = (long)Math.Floor(host.Game.Time.RealtimeSinceStartup * host.Audio.SampleRate);
        Assert.Equal(due / host.Audio.BufferFrames * host.Audio.BufferFrames, host.Audio.FramesMixed);
        Assert.Equal(host.Audio.FramesMixed, tapped);
        Assert.Same(host.Audio, host.Game.Services.Get<AudioMixer>());

        // The tap also mutes the speaker, so it has to go first; otherwise silence after the scene
        // change would prove nothing about which scene is mixed.
        host.Audio.RemoveTap();
        host.Game.LoadScene("Quiet");
        host.RunFrames(1);
        var buffer = new float[host.Audio.BufferSamples];
        host.Audio.MixBuffer(buffer);
        Assert.All(buffer, v => Assert.Equal(0f, v));
    }
}
