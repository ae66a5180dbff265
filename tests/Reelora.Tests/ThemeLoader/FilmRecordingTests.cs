/*
 * Films a theme with a shortened camera path through the loader screen and checks what is left
 * afterwards: the film file, the stored preferences, the scene and the log. Most tests call
 * StartFilming, which opens the theme from the loopback server, waits for the Start controls and
 * presses Start; the harness then steps frames until the run reaches the state under test. The
 * recorder's switches for holding or failing have to be set before that call. Finished films are
 * read back with HeadlessFilm, whose length should be the 2 s path plus a 7 s tail.
 */
using Microsoft.Extensions.Logging;
using Reelora.Engine.Animation;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Headless;
using Reelora.Engine.Recording;
using Reelora.Engine.Tests.Platform;
using Reelora.Engine.UI;
using Reelora.Shell;
using Reelora.ThemeLoader;
using Reelora.Themes.Studio;

namespace Reelora.Tests.ThemeLoader;

/// <summary>
/// The filming run recorded by the headless recorder (which counts frames and sound and writes a
/// small file by the film's file rules) and handed to the preview screen.
/// </summary>
public sealed class FilmRecordingTests : IAsyncLifetime
{
    /// <summary>The theme's path is shortened so a film takes a few seconds of stepped time.</summary>
    private const float PathSeconds = 2f;

    /// <summary>
    /// Static and lazy, so the theme is made on first use and shared by the tests, while each test
    /// has its own server.
    /// </summary>
    private static readonly Lazy<BuiltTheme> Christmas = BundleServer.Christmas;

    /// <summary>
    /// xUnit makes a new instance for each test case and awaits InitializeAsync before the test
    /// body, which is why later uses can rely on it being set.
    /// </summary>
    private LoopbackServer? _server;

    /// <summary>
    /// Valid only once the server runs, because the base address belongs to the started server.
    /// </summary>
    private string Link => _server!.BaseUrl + "/" + Christmas.Value.Info.BundleName;

    public async Task InitializeAsync() => _server = await BundleServer.Serve(Christmas.Value);

    public async Task DisposeAsync() => await _server!.DisposeAsync();

    /// <summary>
    /// The cast fails loudly if another kind of recorder is registered. A harness keeps one
    /// recorder, so Created adds up over the films made in it.
    /// </summary>
    private static HeadlessMp4Recorder Recorder(LoaderHarness h) => (HeadlessMp4Recorder)h.Host.Game.Services.Get<IMp4Recorder>();

    /// <summary>
    /// The name is fixed, so a new film takes the place of the last one, and tests can put an older
    /// film there beforehand.
    /// </summary>
    private static string FilmPath(LoaderHarness h) => Path.Combine(h.Paths.DataDirectory, "ReeloraVideo.mp4");

    // The finish runs on a worker thread: waits for the hand-off are bounded in seconds (h.RunUntil), not frames.

    /// <summary>Opens the filming run, waits for the Start controls and presses Start.</summary>
    private void StartFilming(LoaderHarness h, int landscape = 0, Action? ready = null)
    {
        h.Theme(Link, preview: false, landscape: landscape);
        h.OpenLoader();
        // The camera path is looked up only after this wait, because it arrives with the loaded
        // theme.
        Assert.True(h.RunUntil(() => h.Loader.isStartVisible), "the filming run is ready");
        // Set before Start, so the whole run sees the short path.
        h.Host.Scene.Find("CameraPath")!.GetComponent<CameraPathDriver>()!.Duration = PathSeconds;
        // The last moment before the press: the screen is complete and nothing is recorded yet.
        // Tests use it to subscribe to events or to remove a component.
        ready?.Invoke();
        h.Loader.StartButtonClick();
    }

    /// <summary>
    /// Looks the driver up afresh on each call, so it belongs to the scene that is open now.
    /// </summary>
    private static CameraPathDriver Driver(LoaderHarness h) => h.Host.Scene.Find("CameraPath")!.GetComponent<CameraPathDriver>()!;

    /// <summary>
    /// False while no scene is active, so it can be polled during a scene change.
    /// </summary>
    private static bool OnScene(LoaderHarness h, string name) => h.Host.Game.ActiveScene?.Name == name;

    /// <summary>
    /// Landscape 0 films upright at 1080 by 1920 and 1 films at 1920 by 1080; the level code,
    /// preview scene and orientation follow from it.
    /// </summary>
    [Theory]
    [InlineData(0, 1080, 1920, "PP", SceneNames.PreviewPortMenu, ScreenOrientation.Portrait)]
    [InlineData(1, 1920, 1080, "PL", SceneNames.PreviewLandMenu, ScreenOrientation.LandscapeLeft)]
    public void A_filming_run_records_its_size_for_the_path_and_the_tail_and_ends_on_the_preview(
        int landscape, int width, int height, string code, string scene, ScreenOrientation orientation)
    {
        using var h = new LoaderHarness();
        StartFilming(h, landscape);
        var loader = h.Loader;
        // Checked with no frame stepped since the press, so recording has to begin within the
        // click itself.
        Assert.True(loader.isRecording);
        Assert.True(loader.RenderingProgressBar!.ActiveSelf);
        Assert.NotNull(h.Host.Game.CameraTarget);
        Assert.Equal((width, height), (h.Host.Game.CameraTarget!.Width, h.Host.Game.CameraTarget.Height));
        // playSound is recorded and silenced on the device; microphoneSource plays on.
        Assert.Same(loader.playSound, h.Host.Audio.TappedSource);
        Assert.True(h.Host.Audio.TapMutesSource);
        Assert.NotSame(loader.microphoneSource, loader.playSound);

        Assert.True(h.RunUntil(() => OnScene(h, SceneNames.LoadingScreen), 60), "the film is handed on");
        Assert.Equal(FilmPath(h), h.Host.Prefs.GetString(PrefKeys.VideoPath));
        Assert.Equal(code, h.Host.Prefs.GetString(PrefKeys.Level));
        Assert.Equal(orientation, h.Host.Device.Orientation);
        // The camera and the sound source must be given back at the hand-off, or later scenes
        // would still draw and play into the recording.
        Assert.Null(h.Host.Game.CameraTarget);
        Assert.Null(h.Host.Audio.TappedSource);
        Assert.Equal(1, h.Host.Log.Count(LogLevel.Information, "current path : " + FilmPath(h)));

        var film = HeadlessFilm.Read(FilmPath(h))!;
        Assert.Equal((width, height, 30f), (film.Width, film.Height, film.FrameRate));
        Assert.Equal((h.Host.Audio.SampleRate, h.Host.Audio.Channels), (film.SampleRate, film.Channels));
        // The path's 2 s and the tail's 7 s make 9 s, so 8.9 to 9.2 s is accepted.
        Assert.InRange(film.Seconds, PathSeconds + 7 - 0.1, PathSeconds + 7 + 0.2);
        // Compares the length of the sound with that of the pictures; 0.06 s is just under two
        // frames at 30 frames per second.
        Assert.InRange((double)film.SampleFrames / film.SampleRate - film.Seconds, -0.06, 0.06);
        Assert.DoesNotContain(Directory.GetFiles(h.Paths.DataDirectory), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        // The loading screen goes on by itself to the preview scene that the stored level code
        // names.
        Assert.True(h.RunUntil(() => OnScene(h, scene), 30));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void The_run_goes_from_ready_through_the_path_and_its_tail_to_the_hand_off_and_is_stopped_once()
    {
        using var h = new LoaderHarness();
        var seen = new List<(FilmRunState State, double Time)>();
        // Subscribed before Start, so the change to Filming is caught as well. Each state is noted
        // with the game time at which it came.
        StartFilming(h, ready: () => h.Loader.Run!.StateChanged += s => seen.Add((s, h.Host.Game.Time.Time)));
        // Held in a local because the run is still examined after the hand-off has left the
        // loader's screen.
        var run = h.Loader.Run!;
        Assert.True(h.RunUntil(() => run.State == FilmRunState.HandedOff, 60), "the film is handed on");

        Assert.Equal([FilmRunState.Filming, FilmRunState.Finishing, FilmRunState.Writing, FilmRunState.HandedOff], seen.Select(s => s.State));
        // The path ends at its end (rounded to 100 %), the tail is 7 s of the film's time, counted from there.
        Assert.InRange(seen[1].Time - seen[0].Time, 0.995 * PathSeconds, PathSeconds + 0.05);
        // The tail may overrun by at most 0.05 s, but it may not be shorter than FilmTailSeconds.
        Assert.InRange(seen[2].Time - seen[1].Time, FilmRun.FilmTailSeconds, FilmRun.FilmTailSeconds + 0.05);
        // Once the run has moved past its tail, asking again to write is refused by returning
        // false.
        Assert.False(run.BeginWriting(), "a recording is stopped once");
        Assert.False(run.IsRecording);
    }

    /// <summary>
    /// Start tapped within a frame that took long (a busy machine before the recording held the
    /// clock): that frame's time is not the film's, so the film still shows the whole path and its
    /// tail, and its sound starts with its first picture.
    /// </summary>
    [Fact]
    public void A_long_frame_before_the_tap_takes_nothing_from_the_film()
    {
        // Does not use StartFilming, because here the press has to fall inside a stepped frame and
        // not between two frames.
        using var h = new LoaderHarness();
        h.Theme(Link, preview: false);
        h.OpenLoader();
        Assert.True(h.RunUntil(() => h.Loader.isStartVisible), "the filming run is ready");
        h.Host.Scene.Find("CameraPath")!.GetComponent<CameraPathDriver>()!.Duration = PathSeconds;
        var press = FilmStartPress.Arm(h.Loader);
        // The next frame lasts 2 s, as long as the whole path. If that time counted, the camera
        // would already be at the path's end.
        h.Host.Clock.NextStep = 2.0;
        h.Host.RunFrames(1);
        Assert.True(press.Pressed);
        // After the long frame the press has happened, yet the path still stands at its beginning.
        Assert.Equal(0f, Driver(h).Percentage);

        Assert.True(h.RunUntil(() => OnScene(h, SceneNames.LoadingScreen), 60), "the film is handed on");
        var film = HeadlessFilm.Read(FilmPath(h))!;
        // With a path of 2 s the bounds are 8.99 s and about 9.07 s, the upper one allowing two
        // extra frames. Losing the long frame's 2 s would fall far below.
        Assert.InRange(film.Seconds, (0.995 * PathSeconds) + 7, PathSeconds + 7 + (2.0 / 30));
        Assert.InRange((double)film.SampleFrames / film.SampleRate - film.Seconds, -0.06, 0.06);
    }

    [Fact]
    public void A_screen_without_its_progress_slider_still_ends_the_film_after_the_path_and_the_tail()
    {
        using var h = new LoaderHarness();
        // Removed after the screen is ready and before Start, so the film must find the end of its
        // path without the slider. The next assertion confirms that it is gone.
        StartFilming(h, ready: () => GameObject.Destroy(h.Loader.RenderingProgressBar!.GetComponent<Slider>()));
        Assert.Null(h.Loader.RenderingProgressBar!.GetComponent<Slider>());

        Assert.True(h.RunUntil(() => OnScene(h, SceneNames.LoadingScreen), 60), "the film is handed on");
        var film = HeadlessFilm.Read(FilmPath(h))!;
        Assert.InRange(film.Seconds, PathSeconds + 7 - 0.1, PathSeconds + 7 + 0.2);
        Assert.Equal(FilmPath(h), h.Host.Prefs.GetString(PrefKeys.VideoPath));
    }

    [Fact]
    public void Two_films_in_a_row_keep_the_same_path_and_the_second_replaces_the_first()
    {
        using var h = new LoaderHarness();
        StartFilming(h);
        Assert.True(h.RunUntil(() => OnScene(h, SceneNames.LoadingScreen), 60));
        string first = h.Host.Prefs.GetString(PrefKeys.VideoPath);
        // Overwrites the first film with plain text, so a readable film at this path later can
        // only be the second one.
        File.WriteAllText(first, "marked after the first film");

        // Uses the same harness again, which opens the loader anew from the loading screen.
        StartFilming(h);
        Assert.True(h.RunUntil(() => OnScene(h, SceneNames.LoadingScreen), 60));
        Assert.Equal(first, h.Host.Prefs.GetString(PrefKeys.VideoPath));
        Assert.NotNull(HeadlessFilm.Read(first));
        Assert.Equal(2, Recorder(h).Created);
        Assert.Equal(2, h.Host.Log.Count(LogLevel.Information, "current path : " + first));
    }

    /// <summary>
    /// Back and Cancel stop a film at once and keep the last one: while filming, in the tail, and while
    /// the recorder finishes (held here); a finish that had already put the new film in place leaves
    /// that one, whole. Nothing is finished twice, no temporary file is left, and no hand-off follows:
    /// Back goes to the photo picker, Cancel opens the screen again ready to film.
    /// </summary>
    [Theory]
    [InlineData("back", "filming")]
    [InlineData("cancel", "filming")]
    [InlineData("cancel", "tail")]
    [InlineData("back", "finishing")]
    [InlineData("cancel", "finishing")]
    [InlineData("cancel", "finished")]
    public async Task Back_and_cancel_stop_the_film_at_once_and_leave_the_old_film_or_the_new_one_whole(string how, string when)
    {
        using var h = new LoaderHarness();
        Directory.CreateDirectory(h.Paths.DataDirectory);
        File.WriteAllText(FilmPath(h), "the last good film");
        // A gate for the recorder's finish. It starts closed only for "finishing", where the
        // worker must wait; in the other cases it is open and holds nothing up.
        using var hold = new ManualResetEventSlim(when != "finishing");
        Recorder(h).HoldFinish = hold;
        StartFilming(h);
        Assert.False(h.Loader.BackButton!.ActiveSelf);
        Assert.True(h.Loader.CancelButton!.ActiveInHierarchy, "Cancel shows while filming");
        switch (when)
        {
            // Sixty frames are about one second, halfway along the 2 s path.
            case "filming":
                h.Host.RunFrames(60);
                break;
            case "tail":
                // isStopped turns true at the end of the path, while the tail is still being
                // recorded.
                Assert.True(h.Host.RunUntil(() => h.Loader.isStopped, 60 * 30), "the path ends");
                break;
            default:
                Assert.True(h.Host.RunUntil(() => h.Loader.recorder is { IsFinishing: true }, 60 * 30), "the tail ends and the finish starts");
                break;
        }

        // Taken before the stop, so the recording can still be examined after the screen has let
        // go of it.
        var recording = h.Loader.recorder!;
        // Asked for only when a finish has already begun, so that the test does not start one
        // itself.
        var finish = recording.IsFinishing ? recording.FinishWriting() : null;
        if (when == "finished")
        {
            // Done on its worker before the screen's next frame could hand it on.
            await finish!;
        }

        Assert.True(h.Loader.CancelButton.ActiveInHierarchy, "Cancel shows until the film is handed on");
        if (how == "back")
        {
            h.Host.PressBack();
        }
        else
        {
            // The handler is called directly, and one frame is stepped for the change to take
            // effect.
            h.Loader.CancelButtonClick();
            h.Host.RunFrames(1);
        }

        // Opened only after the stop, so the held finish wakes to find itself cancelled and no
        // worker stays blocked on the gate.
        hold.Set();
        Assert.Null(h.Host.Game.CameraTarget);
        Assert.Null(h.Host.Audio.TappedSource);
        // Stopping must also return the device's sound to full level, wherever in the film it
        // happens.
        Assert.Equal(1f, h.Host.Audio.OutputGain);
        if (finish is not null && when != "finished")
        {
            // A finish that was still under way must end as cancelled, not succeed unnoticed after
            // the user has left.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => finish);
        }

        if (when == "finished")
        {
            // Here the finish was complete before the stop, so the new film has already replaced
            // the old text and must be readable.
            Assert.NotNull(HeadlessFilm.Read(FilmPath(h)));
        }
        else
        {
            Assert.Equal("the last good film", File.ReadAllText(FilmPath(h)));
        }

        // The pattern also matches names that merely contain the film's name, so a leftover
        // temporary file beside it would show up.
        Assert.Equal([FilmPath(h)], Directory.GetFiles(h.Paths.DataDirectory, "*ReeloraVideo*"));
        Assert.Equal(1, Recorder(h).Created);
        Assert.Equal("", h.Host.Prefs.GetString(PrefKeys.VideoPath));
        if (how == "back")
        {
            Assert.Equal("SP", h.Host.Prefs.GetString(PrefKeys.Level));
            Assert.Equal(ScreenOrientation.Portrait, h.Host.Device.Orientation);
        }
        else
        {
            // Ready to film again: the same filming run of the same theme, with its Start controls.
            Assert.True(h.RunUntil(() => OnScene(h, SceneNames.LevelLoader) && h.Loader.isStartVisible && !h.Loader.isPreview), "the screen is ready to film again");
            Assert.False(h.Loader.CancelButton!.ActiveSelf);
            Assert.True(h.Loader.StartButton!.ActiveSelf);
        }

        // Gives a late hand-off or a second recording another second to appear before the final
        // checks.
        h.Host.RunFrames(60);
        Assert.Equal(1, Recorder(h).Created);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_failed_finish_is_logged_and_leaves_the_keys_and_the_last_film_with_a_message_reload_and_home()
    {
        using var h = new LoaderHarness();
        Directory.CreateDirectory(h.Paths.DataDirectory);
        File.WriteAllText(FilmPath(h), "the last good film");
        // Both keys get recognisable values first, so it shows if the failed film overwrites
        // either of them.
        h.Host.Prefs.SetString(PrefKeys.VideoPath, "/earlier/film.mp4");
        h.Host.Prefs.SetString(PrefKeys.Level, "PD");
        Recorder(h).FailFinish = "the finished film was found broken";
        StartFilming(h);
        Assert.True(h.RunUntil(() => h.Errors.Any(), 60), "the failure is logged");
        // Leaves the screen a few frames after the logged error to put up its message and buttons.
        h.Host.RunFrames(5);
        Assert.Contains(h.Errors, e => e.Contains("the finished film was found broken", StringComparison.Ordinal));
        Assert.Equal("/earlier/film.mp4", h.Host.Prefs.GetString(PrefKeys.VideoPath));
        Assert.Equal("PD", h.Host.Prefs.GetString(PrefKeys.Level));
        Assert.True(OnScene(h, SceneNames.LevelLoader));
        Assert.True(h.Loader.isRecording, "the screen stays in its finishing state");
        Assert.Equal("the last good film", File.ReadAllText(FilmPath(h)));
        Assert.Equal(FilmRecording.FailedTitle, h.Loader.msgText!.Value);
        Assert.True(h.Loader.downloadPanel!.ActiveSelf);
        Assert.True(h.Loader.homeButton!.ActiveInHierarchy);
        Assert.True(h.Loader.reloadButton!.ActiveInHierarchy);
        Assert.False(h.Loader.RenderingProgressBar!.ActiveSelf);
        // Home must still work from the finishing state; it is seen to act by storing "DM" as the
        // level.
        h.Loader.HomeLevel();
        h.Host.RunFrames(1);
        Assert.Equal("DM", h.Host.Prefs.GetString(PrefKeys.Level));
    }

    [Fact]
    public void A_recorder_that_cannot_start_says_so_on_the_screen_and_writes_nothing()
    {
        using var h = new LoaderHarness();
        // Set before filming starts, because this failure has to strike when Start is pressed.
        Recorder(h).FailStart = "The video encoder 'ffmpeg' is not installed.";
        StartFilming(h);
        Assert.Contains(h.Errors, e => e.Contains("'ffmpeg' is not installed", StringComparison.Ordinal));
        Assert.False(h.Loader.isRecording);
        Assert.Null(h.Host.Game.CameraTarget);
        Assert.Equal(FilmRecording.FailedTitle, h.Loader.msgText!.Value);
        Assert.True(h.Loader.homeButton!.ActiveInHierarchy);
        Assert.True(h.Loader.reloadButton!.ActiveInHierarchy);
        // Steps 600 frames, about 10 s. Path and tail together need only 9 s, so a film wrongly
        // under way would have been handed on by now.
        h.Host.RunFrames((int)((PathSeconds + 8) * 60));
        Assert.True(OnScene(h, SceneNames.LevelLoader));
        Assert.False(File.Exists(FilmPath(h)));
        Assert.Equal("", h.Host.Prefs.GetString(PrefKeys.VideoPath));
    }

    [Fact]
    public void Without_the_recording_service_the_path_plays_once_unrecorded()
    {
        using var h = new LoaderHarness();
        // Switched off before the screen opens, so the run is prepared without recording from the
        // outset.
        h.Host.Capabilities.PhoneServices = false;
        StartFilming(h);
        Assert.False(h.Loader.isRecording);
        Assert.True(h.Host.RunUntil(() => h.Loader.isStopped, 60 * 30));
        // Eight seconds outlast the 7 s tail, so a hand-off that was still pending would have
        // changed the scene.
        h.Host.RunFrames(8 * 60);
        Assert.True(OnScene(h, SceneNames.LevelLoader));
        Assert.False(h.Loader.RenderingProgressBar!.ActiveSelf);
        // The recorder is still registered here; the count shows that it was never asked for a
        // film.
        Assert.Equal(0, Recorder(h).Created);
        Assert.False(File.Exists(FilmPath(h)));
    }
}
