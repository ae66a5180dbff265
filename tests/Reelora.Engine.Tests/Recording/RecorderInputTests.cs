using System.Buffers.Binary;
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Headless;
using Reelora.Engine.Recording;
using Reelora.Engine.Rendering;
using Reelora.Engine.Tests.Platform;

namespace Reelora.Engine.Tests.Recording;

/// <summary>The camera and audio inputs on the headless host's real frame loop, stepped clock and null audio output.</summary>
public sealed class RecorderInputTests
{
    private sealed class Stage : IDisposable
    {
        private readonly TempFolder _temp = new();

        public Stage(double step)
        {
            Host = new HeadlessHost(step: step);
            Host.Game.RegisterScene("S", scene =>
            {
                var o = new GameObject("cam", scene);
                Camera = o.AddComponent(new Camera());
                Music = o.AddComponent(new AudioSource { Clip = new AudioClip("tone", Enumerable.Repeat(0.25f, 48000).ToArray(), 1, 48000), Loop = true });
                Heard = o.AddComponent(new AudioSource { Clip = new AudioClip("other", Enumerable.Repeat(0.5f, 48000).ToArray(), 1, 48000), Loop = true });
            });
            Host.Open("S");
            Host.RunFrames(3);
        }

        public HeadlessHost Host { get; }

        public Camera Camera { get; private set; } = null!;

        public AudioSource Music { get; private set; } = null!;

        public AudioSource Heard { get; private set; } = null!;

        public HeadlessMp4Recorder Recorder => (HeadlessMp4Recorder)Host.Game.Services.Get<IMp4Recorder>();

        public string FilmPath => Path.Combine(_temp.Path, "ReeloraVideo.mp4");

        public Mp4Recording Start(int width = 108, int height = 192) =>
            Recorder.Create(new Mp4RecorderSettings(width, height, 30f, Host.Audio.SampleRate, Host.Audio.Channels, 5909760, 3f), ext => Path.Combine(_temp.Path, "ReeloraVideo" + ext));

        public void Dispose()
        {
            Host.Dispose();
            _temp.Dispose();
        }
    }

    [Theory]
    [InlineData(1.0 / 60, 0)]
    [InlineData(1.0 / 30, 0)]
    [InlineData(1.0 / 20, 1)]
    [InlineData(1.0 / 12, 1)]
    public async Task The_film_has_thirty_frames_a_second_of_clock_time_whatever_the_loop_rate(double step, int expectRepeats)
    {
        using var s = new Stage(step);
        using var recording = s.Start();
        var clock = s.Recorder.CreateClock();
        var camera = new RecorderCameraInput(s.Host.Game, recording, clock, [s.Camera]);
        Assert.Same(camera.Target, s.Host.Game.CameraTarget);
        Assert.Equal((108, 192), (camera.Target.Width, camera.Target.Height));
        int frames = (int)Math.Round(4.0 / step);
        // The recording starts within a frame: its first picture is that frame's.
        s.Host.Clock.NextStep = 0;
        s.Host.RunFrames(frames);
        double seconds = clock.Now;
        // On a stepped clock the input reads a frame late: the last picture waits for the release.
        Assert.Equal(1, camera.PicturesPending);
        camera.Dispose();
        Assert.Null(s.Host.Game.CameraTarget);
        Assert.True(camera.Target.IsDisposed);

        var film = HeadlessFilm.Read(await recording.FinishWriting())!;
        // Every frame time from the clock's zero to the last frame's start, give or take the one nearest that start.
        Assert.InRange(film.Frames, (long)Math.Floor(seconds * 30) + 1, (long)Math.Ceiling(seconds * 30) + 1);
        Assert.Equal(0, recording.FramesDropped);
        if (expectRepeats == 0)
        {
            Assert.Equal(0, recording.FramesRepeated);
        }
        else
        {
            // Every loop frame was read back once; repeats fill exactly the frame times it never rendered.
            Assert.Equal(frames, film.Frames - recording.FramesRepeated);
        }
    }

    /// <summary>
    /// The camera renders only on the loop frames that take a picture, each frame time gets one
    /// picture from the loop frame whose start is nearest it, and the window is drawn on every
    /// frame, the target's last picture between the recording's frames. The loop's first frame
    /// after the start is a third of a step long, so the frame times do not sit on the loop's grid.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 2)]
    [InlineData(1.0 / 30, 1)]
    [InlineData(1.0 / 120, 4)]
    public async Task The_camera_renders_once_per_frame_time_on_the_loop_frame_nearest_it(double step, int loopFramesPerPicture)
    {
        using var s = new Stage(step);
        using var recording = s.Start();
        var clock = s.Recorder.CreateClock();
        s.Host.Clock.NextStep = step / 3;
        var camera = new RecorderCameraInput(s.Host.Game, recording, clock, [s.Camera]);
        var journal = new List<(double Time, bool Rendered, long Pictures, bool Drawn)>();
        int renders = s.Host.Renderer.SceneRenders;
        long drawn = s.Host.Renderer.FramesDrawn;
        for (int i = 0; i < 300; i++)
        {
            s.Host.RunFrames(1);
            bool rendered = s.Host.Renderer.SceneRenders > renders;
            Assert.Equal(rendered, s.Host.Game.CameraTargetRendered);
            journal.Add((clock.At(s.Host.Game.Time.RealtimeSinceStartup), rendered, camera.Frames, s.Host.Renderer.FramesDrawn > drawn));
            renders = s.Host.Renderer.SceneRenders;
            drawn = s.Host.Renderer.FramesDrawn;
        }

        camera.Dispose();
        Assert.Null(s.Host.Game.CameraTargetDue);
        var film = HeadlessFilm.Read(await recording.FinishWriting())!;

        long before = 0;
        foreach (var (time, rendered, pictures, windowDrawn) in journal)
        {
            Assert.True(windowDrawn, $"the window was not drawn at {time:F4} s");
            Assert.Equal(rendered, pictures > before);
            if (rendered)
            {
                Assert.Equal(before + 1, pictures);
                double frameTime = before / 30.0;
                Assert.True(Math.Abs(time - frameTime) <= step / 2 + 1e-9, $"frame time {frameTime:F4} s was taken at {time:F4} s");
            }

            before = pictures;
        }

        Assert.Equal(journal.Count(j => j.Rendered), film.Frames);
        Assert.InRange(journal.Count / (double)film.Frames, loopFramesPerPicture - 0.05, loopFramesPerPicture + 0.05);
        Assert.Equal(0, recording.FramesRepeated);
        Assert.Equal(0, recording.FramesDropped);
    }

    /// <summary>
    /// A busy encoder: it holds the first picture until let go, the other two buffers wait in the
    /// queue, so the next frame time's picture is dropped, as is the one after it, and no picture
    /// comes after them. The finish fills both with the last picture: the film keeps the clock's length.
    /// </summary>
    [Fact]
    public async Task Frame_times_dropped_after_the_last_picture_are_filled_with_it_at_the_finish()
    {
        var folder = Directory.CreateTempSubdirectory("reelora-dropped-");
        try
        {
            using var encoder = new ManualResetEventSlim();
            using var recording = new PictureLog(new Mp4RecorderSettings(108, 192, 30f, 48000, 2, 5909760, 3f), Path.Combine(folder.FullName, "film.mp4"), encoder);
            // An encoder that holds every buffer this long is taken for hung.
            recording.FrameWait = TimeSpan.FromMilliseconds(200);
            for (long picture = 1; picture <= 3; picture++)
            {
                var buffer = recording.RentFrame()!;
                BinaryPrimitives.WriteInt64LittleEndian(buffer, picture);
                recording.SubmitFrame(buffer, 1);
            }

            Assert.Null(recording.RentFrame());
            recording.CountDropped(2);
            encoder.Set();
            await recording.FinishWriting();

            Assert.Equal([(1L, 1), (2L, 1), (3L, 1), (3L, 2)], recording.Written);
            Assert.Equal((5L, 2L, 2L), (recording.FramesWritten, recording.FramesRepeated, recording.FramesDropped));
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>A recording that keeps which render each written picture came from (the null renderer's stamp) and how often it was written; an encoder held by <paramref name="hold"/> writes nothing until it is set.</summary>
    private sealed class PictureLog(Mp4RecorderSettings settings, string path, ManualResetEventSlim? hold = null) : Mp4Recording(settings, path, NullLogger.Instance)
    {
        public ConcurrentQueue<(long Render, int Copies)> Written { get; } = new();

        protected override void WriteFrame(byte[] frame, int copies)
        {
            hold?.Wait();
            Written.Enqueue((BinaryPrimitives.ReadInt64LittleEndian(frame), copies));
        }

        protected override void WriteSamples(float[] samples, int count)
        {
        }

        protected override Task CompleteAsync() => File.WriteAllTextAsync(TempPath, "pictures");

        protected override Task CheckAsync(string file) => Task.CompletedTask;

        protected override void Abort()
        {
        }
    }

    /// <remarks>With YUV frames, each picture's planes are what is read, the conversion taken with the picture (not with the one drawn after it).</remarks>
    [Theory]
    [InlineData(1.0 / 30, true, true, false)]
    [InlineData(1.0 / 20, true, true, false)]
    [InlineData(1.0 / 60, false, true, false)]
    [InlineData(1.0 / 30, true, false, false)]
    [InlineData(1.0 / 60, false, false, false)]
    [InlineData(1.0 / 30, true, true, true)]
    [InlineData(1.0 / 60, false, true, true)]
    [InlineData(1.0 / 30, true, false, true)]
    public async Task Pictures_reach_the_film_once_each_in_order_and_one_read_a_frame_late_is_flushed_at_the_release(double step, bool everyRenderTaken, bool late, bool yuv)
    {
        using var s = new Stage(step);
        s.Host.Renderer.ConvertsToYuv420 = yuv;
        using var recording = new PictureLog(new Mp4RecorderSettings(112, 192, 30f, s.Host.Audio.SampleRate, s.Host.Audio.Channels, 5909760, 3f) { Pixels = yuv ? FramePixels.Yuv420 : FramePixels.Rgba }, s.FilmPath);
        var clock = s.Recorder.CreateClock();
        var camera = new RecorderCameraInput(s.Host.Game, recording, clock, [s.Camera], readOneFrameLate: late);
        s.Host.Clock.NextStep = 0;
        long firstRender = s.Host.Renderer.SceneRenders + 1;
        s.Host.RunFrames(90);
        Assert.Equal(late ? 1 : 0, camera.PicturesPending);
        long lastRender = s.Host.Renderer.SceneRenders;
        double seconds = clock.Now;
        camera.Dispose();
        Assert.Equal(0, camera.PicturesPending);
        await recording.FinishWriting();

        var renders = recording.Written.Select(w => w.Render).ToArray();
        Assert.Equal(firstRender, renders[0]);
        if (everyRenderTaken)
        {
            // A loop at or below the film's rate takes every render: all of them, once each and in
            // order, the one still pending at the release last.
            Assert.Equal(Enumerable.Range(0, (int)(lastRender - firstRender + 1)).Select(i => firstRender + i), renders);
        }
        else
        {
            Assert.All(renders.Skip(1).Zip(renders, (next, before) => next - before), gap => Assert.True(gap >= 1, "a picture was written twice or out of order"));
            Assert.InRange(lastRender - renders[^1], 0, 1);
        }

        Assert.Equal((long)Math.Floor(seconds * 30 + 0.5) + 1, recording.Written.Sum(w => (long)w.Copies));
    }

    [Fact]
    public void A_recording_of_yuv_frames_is_refused_by_a_renderer_that_cannot_convert_them()
    {
        using var s = new Stage(1.0 / 30);
        using var recording = new PictureLog(new Mp4RecorderSettings(112, 192, 30f, s.Host.Audio.SampleRate, s.Host.Audio.Channels, 5909760, 3f) { Pixels = FramePixels.Yuv420 }, s.FilmPath);
        Assert.Equal(112 * 192 * 3 / 2, recording.Settings.FrameBytes);
        Assert.Throws<ArgumentException>(() => new RecorderCameraInput(s.Host.Game, recording, s.Recorder.CreateClock(), [s.Camera]));
        Assert.Throws<ArgumentException>(() => new PictureLog(new Mp4RecorderSettings(108, 192, 30f, 48000, 2, 5909760, 3f) { Pixels = FramePixels.Yuv420 }, s.FilmPath));
    }

    [Fact]
    public async Task The_tapped_source_is_recorded_in_step_with_the_picture_and_muted_on_the_output()
    {
        using var s = new Stage(1.0 / 60);
        s.Music.Play();
        s.Heard.Play();
        using var recording = s.Start();
        var clock = s.Recorder.CreateClock();
        var camera = new RecorderCameraInput(s.Host.Game, recording, clock, [s.Camera]);
        var audio = new RecorderAudioInput(s.Host.Audio, recording, clock, s.Music, mute: true);
        Assert.Same(s.Music, s.Host.Audio.TappedSource);
        Assert.True(s.Host.Audio.TapMutesSource);
        s.Host.RunFrames(600);
        audio.Dispose();
        camera.Dispose();
        Assert.Null(s.Host.Audio.TappedSource);

        // What the output hears now: only the other source (the tap was muting the recorded one).
        var buffer = new float[s.Host.Audio.BufferSamples];
        s.Music.Play();
        s.Host.Audio.SetTap(s.Music, (_, _) => { }, muteSource: true);
        s.Host.Audio.MixBuffer(buffer);
        Assert.All(buffer, v => Assert.Equal(0.5f, v, 3));

        var film = HeadlessFilm.Read(await recording.FinishWriting())!;
        double pictureSeconds = film.Frames / 30.0;
        double soundSeconds = (double)film.SampleFrames / film.SampleRate;
        // The null output mixes whole buffers as the clock reaches them: the sound is at most one buffer and one frame off.
        Assert.InRange(soundSeconds - pictureSeconds, -(1024.0 / 48000 + 1.0 / 30), 1024.0 / 48000 + 1.0 / 30);
        Assert.True(audio.Buffers > 0);
    }

    /// <summary>
    /// The mix runs once a frame in whole buffers, so the first buffer the tap gets was mixed for a
    /// time before the recording began. The film's first sample must be the sound of the clock's
    /// zero, and the rest follow without a gap: a ramp clip shows which clip sample each one is.
    /// </summary>
    [Fact]
    public async Task The_sound_starts_at_the_recording_clocks_zero_though_the_mix_runs_in_whole_buffers()
    {
        using var s = new Stage(1.0 / 60);
        const float Unit = 1f / (1 << 20);
        s.Music.Clip = new AudioClip("ramp", Enumerable.Range(0, 48000 * 5).Select(i => i * Unit).ToArray(), 1, 48000);
        s.Music.Loop = false;
        s.Music.Play();
        long playFrame = (long)Math.Round((s.Host.Clock.Now - s.Host.Audio.StartTime) * s.Host.Audio.SampleRate);
        s.Host.RunFrames(7);
        using var recording = new SampleCapture(new Mp4RecorderSettings(108, 192, 30f, s.Host.Audio.SampleRate, s.Host.Audio.Channels, 5909760, 3f), Path.Combine(Path.GetTempPath(), $"reelora-sound-{Guid.NewGuid():N}.mp4"));
        var clock = s.Recorder.CreateClock();
        long zeroFrame = (long)Math.Round((clock.Start - s.Host.Audio.StartTime) * s.Host.Audio.SampleRate);
        // The fixture is only worth something if the clock's zero falls inside a buffer the mix has not finished.
        Assert.NotEqual(0, (zeroFrame - playFrame) % s.Host.Audio.BufferFrames);
        Assert.True(zeroFrame < s.Host.Audio.FramesMixed + s.Host.Audio.BufferFrames);
        var audio = new RecorderAudioInput(s.Host.Audio, recording, clock, s.Music, mute: true);
        s.Host.RunFrames(30);
        double seconds = clock.Now;
        audio.Dispose();
        await recording.FinishWriting();
        File.Delete(recording.Path);

        var left = recording.Samples.Where((_, i) => i % 2 == 0).ToArray();
        Assert.Equal((zeroFrame - playFrame) * Unit, left[0]);
        for (int i = 1; i < left.Length; i++)
        {
            Assert.Equal(left[i - 1] + Unit, left[i]);
        }

        Assert.InRange(left.Length, (seconds * 48000) - 1024, seconds * 48000);
    }

    /// <summary>
    /// The filming screen starts the music and the recording in the same frame. Wherever that frame
    /// falls on the mixer's buffers, the film must open on the music's first sample: the same film
    /// twice has the same sound, and the tune's opening is not cut.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 30, 0)]
    [InlineData(1.0 / 30, 1)]
    [InlineData(1.0 / 30, 6)]
    [InlineData(1.0 / 60, 5)]
    public async Task Music_started_with_the_recording_opens_the_film_on_its_first_sample(double step, int framesBefore)
    {
        using var s = new Stage(step);
        const float Unit = 1f / (1 << 20);
        s.Music.Clip = new AudioClip("ramp", Enumerable.Range(0, 48000 * 5).Select(i => (i + 1) * Unit).ToArray(), 1, 48000);
        s.Music.Loop = false;
        s.Host.RunFrames(framesBefore);
        using var recording = new SampleCapture(new Mp4RecorderSettings(108, 192, 30f, s.Host.Audio.SampleRate, s.Host.Audio.Channels, 5909760, 3f), Path.Combine(Path.GetTempPath(), $"reelora-sound-{Guid.NewGuid():N}.mp4"));
        s.Music.Play();
        var clock = s.Recorder.CreateClock();
        // Only worth something where the mix has not reached the clock's zero in whole buffers.
        long zeroFrame = (long)Math.Round((clock.Start - s.Host.Audio.StartTime) * s.Host.Audio.SampleRate);
        Assert.NotEqual(0, zeroFrame % s.Host.Audio.BufferFrames);
        var audio = new RecorderAudioInput(s.Host.Audio, recording, clock, s.Music, mute: true);
        s.Host.RunFrames(20);
        audio.Dispose();
        await recording.FinishWriting();
        File.Delete(recording.Path);

        var left = recording.Samples.Where((_, i) => i % 2 == 0).Take(4000).ToArray();
        Assert.Equal(Enumerable.Range(1, left.Length).Select(i => i * Unit), left);
    }

    /// <summary>A recording that keeps its sound samples, for checking where they start.</summary>
    private sealed class SampleCapture(Mp4RecorderSettings settings, string path) : Mp4Recording(settings, path, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance)
    {
        private readonly List<float> _samples = new();

        public IReadOnlyList<float> Samples
        {
            get
            {
                lock (_samples)
                {
                    return _samples.ToArray();
                }
            }
        }

        protected override void WriteFrame(byte[] frame, int copies)
        {
        }

        protected override void WriteSamples(float[] samples, int count)
        {
            lock (_samples)
            {
                _samples.AddRange(samples.AsSpan(0, count).ToArray());
            }
        }

        protected override Task CompleteAsync() => Task.CompletedTask;

        protected override Task CheckAsync(string file) => Task.CompletedTask;

        protected override void Abort()
        {
        }
    }

    [Fact]
    public async Task A_recording_finishes_once_and_takes_nothing_after_the_finish_was_asked_for()
    {
        using var s = new Stage(1.0 / 60);
        using var recording = s.Start();
        var frame = recording.RentFrame()!;
        recording.SubmitFrame(frame, 2);
        var first = recording.FinishWriting();
        Assert.True(recording.IsFinishing);
        Assert.Null(recording.RentFrame());
        recording.AddSamples(new float[64]);
        Assert.Same(first, recording.FinishWriting());
        var film = HeadlessFilm.Read(await first)!;
        Assert.Equal((2L, 0L), (film.Frames, film.SampleFrames));
        Assert.Equal(1, recording.FramesRepeated);
    }

    /// <summary>
    /// Cancel at any point of a recording's life leaves one whole film at the path, the old or the new,
    /// and no temporary file: while recording and while the encoder finishes, the old one (the finish
    /// fails, once); once the finish has put the new film in place, the new one (Cancel says it came too late).
    /// </summary>
    [Theory]
    [InlineData("recording", true, "previous")]
    [InlineData("finishing", true, "previous")]
    [InlineData("finished", false, null)]
    public async Task Cancel_leaves_the_old_film_or_the_new_one_whole_and_no_temporary_file(string when, bool dropped, string? left)
    {
        using var s = new Stage(1.0 / 60);
        await File.WriteAllTextAsync(s.FilmPath, "previous");
        using var hold = new ManualResetEventSlim(when != "finishing");
        s.Recorder.HoldFinish = hold;
        var recording = s.Start();
        recording.SubmitFrame(recording.RentFrame()!, 1);
        Task<string>? finish = when == "recording" ? null : recording.FinishWriting();
        if (when == "finished")
        {
            await finish!;
        }

        Assert.Equal(dropped, recording.Cancel());
        hold.Set();
        if (finish is not null && dropped)
        {
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => finish);
            Assert.Same(finish, recording.FinishWriting());
        }

        string film = await File.ReadAllTextAsync(s.FilmPath);
        if (left is null)
        {
            Assert.NotNull(HeadlessFilm.Read(s.FilmPath));
        }
        else
        {
            Assert.Equal(left, film);
        }

        Assert.Equal([s.FilmPath], Directory.GetFiles(Path.GetDirectoryName(s.FilmPath)!));
        Assert.Null(recording.RentFrame());
        recording.Dispose();
    }

    [Fact]
    public async Task A_failed_finish_or_an_abandoned_recording_leaves_the_previous_film_and_no_temporary_file()
    {
        using var s = new Stage(1.0 / 60);
        await File.WriteAllTextAsync(s.FilmPath, "previous");
        s.Recorder.FailFinish = "checked and found broken";
        var failing = s.Start();
        var error = await Assert.ThrowsAsync<IOException>(failing.FinishWriting);
        Assert.Equal("checked and found broken", error.Message);
        var dropped = s.Start();
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(s.FilmPath)!).Length);
        dropped.Dispose();
        Assert.Equal("previous", await File.ReadAllTextAsync(s.FilmPath));
        Assert.Equal([s.FilmPath], Directory.GetFiles(Path.GetDirectoryName(s.FilmPath)!));
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_recording_are_removed_when_the_next_one_starts()
    {
        using var s = new Stage(1.0 / 60);
        string folder = Path.GetDirectoryName(s.FilmPath)!;
        Directory.CreateDirectory(folder);
        using (var ended = System.Diagnostics.Process.Start("true")!)
        {
            ended.WaitForExit();
            string stale = Path.Combine(folder, $".reelora-film-{ended.Id}-deadbeef.tmp");
            File.WriteAllText(stale, "half a film");
            // Another recording of this run, still writing: not stale.
            string running = Engine.Platform.TemporaryNames.Film(folder);
            File.WriteAllText(running, "a film being made");
            string unrelated = Path.Combine(folder, "notes.tmp");
            File.WriteAllText(unrelated, "kept");
            using var recording = s.Start();
            Assert.False(File.Exists(stale));
            Assert.True(File.Exists(running));
            Assert.True(File.Exists(unrelated));
        }
    }

    [Fact]
    public void The_camera_input_refuses_anything_but_one_camera()
    {
        using var s = new Stage(1.0 / 60);
        using var recording = s.Start();
        var clock = s.Recorder.CreateClock();
        Assert.Throws<ArgumentException>(() => new RecorderCameraInput(s.Host.Game, recording, clock, []));
        Assert.Throws<ArgumentException>(() => new RecorderCameraInput(s.Host.Game, recording, clock, [null]));
        Assert.Null(s.Host.Game.CameraTarget);
    }
}
