/*
 * Runs the filming screen headless through a fast export, with a FakeFastExport in place of the
 * real exporter so that a test decides when progress arrives and how the job ends. Exporter
 * registers the fake, Ready opens the screen, and Exporting presses the button and returns the
 * job; that order matters, because the button is offered only if an exporter was registered
 * beforehand. From there a test sets job.Progress or calls job.End, then steps frames, since the
 * screen reacts only as frames run. Results are read from the screen's controls, the stored
 * preferences, the device's frame rate and the job's Cancels and Disposals counts.
 */
using Reelora.Engine.Animation;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Tests.Platform;
using Reelora.Engine.UI;
using Reelora.FastExport;
using Reelora.Shell;
using Reelora.Tests.ThemeLoader;
using Reelora.Themes.Studio;
using Reelora.ThemeLoader;

namespace Reelora.Tests.FastExport;

/// <summary>
/// The filming screen's fast export against an exporter the test drives: the offer, the progress it
/// shows, the hand-off of a finished film, the failure panel, and Back.
/// </summary>
public sealed class FastExportScreenTests : IAsyncLifetime
{
    /// <summary>
    /// Static and lazy, so the theme is taken from BundleServer on first use and shared by the
    /// cases here, while the server that hands it out is started anew for each.
    /// </summary>
    private static readonly Lazy<BuiltTheme> Christmas = BundleServer.Christmas;

    /// <summary>
    /// Null until InitializeAsync has run. xUnit builds a new instance per test case and awaits
    /// that method before the test body, which is what makes the null-forgiving uses below hold.
    /// </summary>
    private LoopbackServer? _server;

    private string Link => _server!.BaseUrl + "/" + Christmas.Value.Info.BundleName;

    public async Task InitializeAsync() => _server = await BundleServer.Serve(Christmas.Value);

    public async Task DisposeAsync() => await _server!.DisposeAsync();

    /// <summary>
    /// The one path a film is expected at: the export request must name it, and after a successful
    /// hand-off the VideoPath preference must hold it.
    /// </summary>
    private static string FilmPath(LoaderHarness h) => Path.Combine(h.Paths.DataDirectory, "ReeloraVideo.mp4");

    private static bool OnScene(LoaderHarness h, string name) => h.Host.Game.ActiveScene?.Name == name;

    /// <summary>
    /// Call this before Ready. Registering under the IFastExport interface is what makes the screen
    /// offer the button; the Offer.NoExporter case skips this call and expects the button to stay
    /// hidden.
    /// </summary>
    private static FakeFastExport Exporter(LoaderHarness h)
    {
        var fake = new FakeFastExport();
        h.Host.Game.Services.Register<IFastExport>(fake);
        return fake;
    }

    /// <summary>Opens the screen and waits for its Start controls.</summary>
    private void Ready(LoaderHarness h, bool preview = false, int landscape = 0)
    {
        // The theme must be set up before the loader opens. Three photo slots are asked for, which
        // is why a request later carries three entries.
        h.Theme(Link, preview: preview, landscape: landscape, photos: 3);
        h.OpenLoader();
        Assert.True(h.RunUntil(() => h.Loader.isStartVisible), "the screen is ready");
    }

    /// <summary>Ready, then FAST EXPORT pressed.</summary>
    private FakeFastExport.FakeJob Exporting(LoaderHarness h, FakeFastExport fake, int landscape = 0)
    {
        Ready(h, landscape: landscape);
        Assert.True(h.Loader.FastExportButton!.ActiveSelf);
        // A known rate set just before the press. The export changes it to
        // FastExportFlow.ExportFrameRate, so finding 60 again at the end of a test proves that the
        // earlier rate was put back.
        h.Host.Device.TargetFrameRate = 60;
        h.Loader.FastExportButtonClick();
        // The job is read only after one frame has run on the press.
        h.Host.RunFrames(1);
        return fake.Job;
    }

    /// <summary>
    /// Each value after Filming takes away one condition from the case where the button shows, so a
    /// failing row points at the condition that was ignored.
    /// </summary>
    public enum Offer
    {
        Filming,
        Preview,
        NoExporter,
        NoPhoneServices,
    }

    [Theory]
    [InlineData(Offer.Filming, true)]
    [InlineData(Offer.Preview, false)]
    [InlineData(Offer.NoExporter, false)]
    [InlineData(Offer.NoPhoneServices, false)]
    public void Fast_export_is_offered_under_a_raised_start_only_in_a_filming_run_that_can_record(Offer offer, bool shown)
    {
        using var h = new LoaderHarness();
        if (offer != Offer.NoExporter)
        {
            Exporter(h);
        }

        if (offer == Offer.NoPhoneServices)
        {
            // Changed before the screen opens, so that the screen finds the capability already
            // missing when it decides what to offer.
            h.Host.Game.Services.Get<PlatformCapabilities>().PhoneServices = false;
        }

        Ready(h, preview: offer == Offer.Preview);
        var loader = h.Loader;
        var start = RectTransform.Of(loader.StartButton!)!;
        var fast = RectTransform.Of(loader.FastExportButton!)!;
        Assert.True(loader.StartButton!.ActiveSelf);
        Assert.Equal(shown, loader.FastExportButton!.ActiveSelf);
        // Start sits at 90 when alone and is raised to 240 to make room. A fast export button 120
        // high with its bottom at 70 ends at 190, which leaves 50 clear below the raised Start.
        Assert.Equal(shown ? 240f : 90f, start.AnchoredPosition.Y);
        Assert.False(loader.RenderingProgressBar!.ActiveSelf);
        if (shown)
        {
            // Under Start, not overlapping it.
            Assert.True(fast.AnchoredPosition.Y + fast.SizeDelta.Y < start.AnchoredPosition.Y);
        }
    }

    [Fact]
    public void Fast_export_stops_the_live_view_and_asks_for_the_theme_the_stored_photos_and_the_film_path()
    {
        using var h = new LoaderHarness();
        var fake = Exporter(h);
        Ready(h);
        // Slot 1 has no photo: it is passed as empty, the others in slot order.
        Directory.CreateDirectory(h.Paths.DataDirectory);
        // The photos are written after the screen has opened, so the request has to reflect what
        // is on disk later than that. One byte is enough, because the fake exporter never has to
        // decode them.
        string photo0 = PrefKeys.PhotoFile(h.Paths.DataDirectory, "s1", 0);
        string photo2 = PrefKeys.PhotoFile(h.Paths.DataDirectory, "s1", 2);
        File.WriteAllBytes(photo0, [1]);
        File.WriteAllBytes(photo2, [2]);
        var loader = h.Loader;
        // 4800 samples at 48000 a second last 0.1 s, while the three frames run below take about
        // 0.05 s. The music therefore cannot have ended by itself when IsPlaying is checked.
        loader.playSound!.Clip = new AudioClip("music", new float[4800], 1, 48000);
        loader.playSound.Play();
        var driver = h.Host.Scene.Find("CameraPath")!.GetComponent<CameraPathDriver>()!;
        // The camera path is set going so that finding it stopped afterwards says something.
        driver.Play();

        loader.FastExportButtonClick();
        h.Host.RunFrames(3);

        var request = fake.Job.Request;
        Assert.Equal("s1", request.ThemeId);
        // The gap for slot 1 must stay in the list as null; dropping it would move photo 2 into
        // the wrong slot of the film.
        Assert.Equal([photo0, null, photo2], request.Photos);
        Assert.Equal(FilmPath(h), request.FilmPath);
        // The exporter has to work on the same data and cache folders as the app, so both are
        // handed over as settings.
        Assert.Contains(new KeyValuePair<string, string>("AppDataDirectory", h.Paths.DataDirectory), request.Settings);
        Assert.Contains(new KeyValuePair<string, string>("CacheDirectory", h.Paths.CacheDirectory), request.Settings);
        Assert.False(loader.StartButton!.ActiveSelf);
        Assert.False(loader.BackButton!.ActiveSelf);
        Assert.False(loader.FastExportButton!.ActiveSelf);
        Assert.False(driver.IsPlaying);
        Assert.False(loader.playSound.IsPlaying);
        // No recording, no recorder and no camera target: the export must not start the live
        // filming path alongside itself.
        Assert.False(loader.isRecording);
        Assert.Null(loader.recorder);
        Assert.Null(h.Host.Game.CameraTarget);
        Assert.True(loader.RenderingProgressBar!.ActiveSelf);
        Assert.Equal(FastExportFlow.Title, loader.msgText!.Value);
        Assert.Equal(FastExportFlow.ExportFrameRate, h.Host.Device.TargetFrameRate);

        // A second press, or Start, does not begin anything else.
        loader.FastExportButtonClick();
        loader.StartButtonClick();
        h.Host.RunFrames(1);
        // Still one job after the second press and the Start click, so a double tap cannot set two
        // exports writing to the same film path.
        Assert.Single(fake.Jobs);
        Assert.Null(loader.recorder);
    }

    [Fact]
    public void The_exporters_progress_reaches_the_bar_the_percentage_and_the_frames_line_with_a_time_left()
    {
        using var h = new LoaderHarness();
        var fake = Exporter(h);
        var job = Exporting(h, fake);
        var loader = h.Loader;
        var slider = loader.RenderingProgressBar!.GetComponent<Slider>()!;
        // With no progress reported yet the total is unknown, so the bar rests at 0 and the line
        // says so in words instead of showing 0 / 0.
        Assert.Equal(0f, slider.Value);
        Assert.Contains("getting ready", loader.detailText!.Value, StringComparison.Ordinal);

        job.Progress = new FastExportProgress(412, 1110);
        h.Host.RunFrames(1);
        // The bar takes the exact share, 100 * 412 / 1110 = 37.117, while the text rounds to a
        // whole number: 37 here, and 652 / 1110 = 58.74 becomes 59 further down.
        Assert.Equal(100f * 412 / 1110, slider.Value, 3);
        Assert.Equal("37 %", loader.valTextProgress!.Value);
        Assert.Contains("412 / 1110 frames", loader.detailText.Value, StringComparison.Ordinal);
        // One report gives no speed to reckon with, so no time left may be shown yet.
        Assert.DoesNotContain("left", loader.detailText.Value, StringComparison.Ordinal);

        // 60 frames a second of stepped time, 2 frames rendered per frame shown: 1110 - 652 frames in about 3.8 s.
        for (int f = 414; f <= 652; f += 2)
        {
            // From 414 to 652 in steps of 2 makes 120 passes, that is 2 s of stepped time, enough
            // for an estimate to appear.
            job.Progress = new FastExportProgress(f, 1110);
            h.Host.RunFrames(1);
        }

        Assert.Equal("59 %", loader.valTextProgress.Value);
        Assert.Equal(Color.White, loader.valTextProgress.Color);
        Assert.Contains("652 / 1110 frames · 4 s left", loader.detailText.Value, StringComparison.Ordinal);

        // The path is paused, so the bar is not pulled back to its 0 %, and reaching 100 % starts no recording's finish.
        job.Progress = new FastExportProgress(1110, 1110);
        // Eight seconds at 100 % without an end from the job. Full progress alone must not leave
        // the screen, because the exporter may still be finishing the file.
        h.Host.RunFrames(60 * 8);
        Assert.Equal(100f, slider.Value);
        Assert.Null(loader.recorder);
        Assert.True(OnScene(h, SceneNames.LevelLoader));
    }

    /// <summary>
    /// A negative left or fps stands for null, no estimate yet. Time is rounded up, so 11.2 s reads
    /// 12 s and 150 s, being 2.5 minutes, reads 3 min; 89 s is still given in seconds, 120 s in
    /// minutes. The title says faster at 30.5 frames a second but not at exactly 30.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1.0, -1.0, "Rendering every frame of your film\ngetting ready...")]
    [InlineData(412, 1110, -1.0, -1.0, "Rendering every frame of your film\n412 / 1110 frames")]
    [InlineData(412, 1110, 11.2, 62.0, "Rendering faster than real time\n412 / 1110 frames · 12 s left")]
    [InlineData(10, 1110, 89.0, 30.5, "Rendering faster than real time\n10 / 1110 frames · 89 s left")]
    [InlineData(10, 1110, 150.0, 30.0, "Rendering every frame of your film\n10 / 1110 frames · 3 min left")]
    [InlineData(300, 1110, 120.0, 6.8, "Rendering every frame of your film\n300 / 1110 frames · 2 min left")]
    public void The_progress_words_give_frames_round_the_time_left_up_and_say_faster_only_while_it_is(int frame, int total, double left, double fps, string words) =>
        Assert.Equal(words, FastExportFlow.ProgressLine(new FastExportProgress(frame, total), left < 0 ? null : left, fps < 0 ? null : fps));

    /// <summary>
    /// Landscape alone decides the level code, the preview scene and the orientation, so each row
    /// holds the three values that must change together.
    /// </summary>
    [Theory]
    [InlineData(0, "PP", SceneNames.PreviewPortMenu, ScreenOrientation.Portrait)]
    [InlineData(1, "PL", SceneNames.PreviewLandMenu, ScreenOrientation.LandscapeLeft)]
    public void A_finished_export_goes_through_the_films_hand_off_to_the_preview(int landscape, string code, string scene, ScreenOrientation orientation)
    {
        using var h = new LoaderHarness();
        var fake = Exporter(h);
        var job = Exporting(h, fake, landscape);
        job.Progress = new FastExportProgress(1110, 1110);
        h.Host.RunFrames(2);
        // The last frame has been reported but the job has not ended, so the screen must still be
        // waiting.
        Assert.True(OnScene(h, SceneNames.LevelLoader));
        job.End(FastExportOutcome.Done, 0, FilmPath(h));

        // Caught on the loading screen because the path, the level code and the orientation have
        // to be in place before the preview scene opens.
        Assert.True(h.RunUntil(() => OnScene(h, SceneNames.LoadingScreen)), "the film is handed on");
        Assert.Equal(FilmPath(h), h.Host.Prefs.GetString(PrefKeys.VideoPath));
        Assert.Equal(code, h.Host.Prefs.GetString(PrefKeys.Level));
        Assert.Equal(orientation, h.Host.Device.Orientation);
        Assert.True(h.RunUntil(() => OnScene(h, scene)));
        Assert.Equal(60, h.Host.Device.TargetFrameRate);
        // A finished job is still disposed, exactly once, and is not cancelled on the way.
        Assert.Equal(1, job.Disposals);
        Assert.Equal(0, job.Cancels);
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// The exit code picks the opening words: 3 for a photo, 4 for the encoder, 5 for the theme,
    /// with a general sentence for code 1 and another for NotStarted. The full disk row is the
    /// exception: it shares code 4, but its own message replaces the encoder sentence and loses its
    /// "film: " prefix.
    /// </summary>
    [Theory]
    [InlineData(FastExportOutcome.Failed, 3, "photo 2 is not an image: /tmp/b.png", "A photo could not be read (photo 2 is not an image: /tmp/b.png)")]
    [InlineData(FastExportOutcome.Failed, 4, "ffmpeg: No space left on device", "The video encoder failed (ffmpeg: No space left on device)")]
    [InlineData(FastExportOutcome.Failed, 4, "film: The disk holding /data is full (0 bytes free); free some space and try again.", "The disk holding /data is full (0 bytes free); free some space and try again. Click Reload")]
    [InlineData(FastExportOutcome.Failed, 5, "no theme s1 in the cache", "The theme could not be loaded for the export (no theme s1 in the cache)")]
    [InlineData(FastExportOutcome.Failed, 1, "Reelora needs a display", "The fast export stopped (Reelora needs a display)")]
    [InlineData(FastExportOutcome.NotStarted, -1, "No such file or directory", "The fast export could not be started (No such file or directory)")]
    public void A_failed_export_says_what_happened_with_reload_and_home_and_leaves_the_keys(FastExportOutcome outcome, int code, string lastError, string sentence)
    {
        using var h = new LoaderHarness();
        var fake = Exporter(h);
        h.Host.Prefs.SetString(PrefKeys.VideoPath, "/earlier/film.mp4");
        var job = Exporting(h, fake);
        job.Progress = new FastExportProgress(300, 1110);
        // Set after the export has begun, so that a write to the key by the failure path would
        // show up in the check below.
        h.Host.Prefs.SetString(PrefKeys.Level, "PD");
        // The output ends in an empty line on purpose: the panel must quote the last line that has
        // text, while the log joins the earlier ones with it.
        job.End(outcome, code, null, "an earlier line", lastError, "");
        Assert.True(h.RunUntil(() => h.Errors.Any()), "the failure is logged");
        h.Host.RunFrames(2);

        var loader = h.Loader;
        Assert.True(OnScene(h, SceneNames.LevelLoader));
        Assert.Equal(60, h.Host.Device.TargetFrameRate);
        Assert.Equal(FilmRecording.FailedTitle, loader.msgText!.Value);
        Assert.StartsWith(sentence, loader.detailText!.Value, StringComparison.Ordinal);
        Assert.Contains("Reload", loader.detailText.Value, StringComparison.Ordinal);
        Assert.True(loader.downloadPanel!.ActiveSelf);
        // ActiveInHierarchy also needs the parents to be active, so this fails if the button is on
        // but its panel is hidden.
        Assert.True(loader.reloadButton!.ActiveInHierarchy);
        Assert.True(loader.homeButton!.ActiveInHierarchy);
        Assert.False(loader.RenderingProgressBar!.ActiveSelf);
        Assert.False(loader.FastExportButton!.ActiveSelf);
        Assert.Equal("/earlier/film.mp4", h.Host.Prefs.GetString(PrefKeys.VideoPath));
        Assert.Equal("PD", h.Host.Prefs.GetString(PrefKeys.Level));
        string logged = Assert.Single(h.Errors, e => e.Contains("fast export failed", StringComparison.Ordinal));
        Assert.Contains("exit code " + code, logged, StringComparison.Ordinal);
        Assert.Contains("an earlier line | " + lastError, logged, StringComparison.Ordinal);

        // Back from the panel goes where it always goes; nothing is left to cancel.
        h.Host.PressBack();
        Assert.Equal("SP", h.Host.Prefs.GetString(PrefKeys.Level));
        Assert.Equal(0, job.Cancels);
    }

    /// <summary>Back and the Cancel button stop the export once and wait for it; Back then goes to the photo picker, Cancel opens the screen ready to film again.</summary>
    [Theory]
    [InlineData("back")]
    [InlineData("cancel")]
    public void Back_or_cancel_while_exporting_cancels_once_waits_for_the_export_to_stop_and_leaves(string how)
    {
        using var h = new LoaderHarness();
        var fake = Exporter(h);
        // The fake would otherwise end the job as soon as it is cancelled; holding it open gives
        // the test the stretch in which the screen is waiting.
        fake.StopsWhenCancelled = false;
        h.Host.Prefs.SetString(PrefKeys.VideoPath, "/earlier/film.mp4");
        var job = Exporting(h, fake);
        job.Progress = new FastExportProgress(500, 1110);
        h.Host.RunFrames(1);

        // Kept to tell the screens apart later: after Cancel the scene has the same name, so only
        // a different loader object proves that it was opened again.
        var loader = h.Loader;
        Assert.True(loader.CancelButton!.ActiveInHierarchy, "Cancel shows while exporting");
        if (how == "back")
        {
            h.Host.PressBack();
        }
        else
        {
            loader.CancelButtonClick();
        }

        // Three more requests to leave, mixing Back and Cancel. They must neither cancel again nor
        // change the destination, which the first one has already settled.
        h.Host.PressBack();
        h.Loader.GobackButton();
        h.Loader.CancelButtonClick();
        h.Host.RunFrames(10);
        Assert.Equal(1, job.Cancels);
        Assert.False(loader.CancelButton.ActiveSelf);
        Assert.True(OnScene(h, SceneNames.LevelLoader), "the screen waits for the export to clean up");
        Assert.Equal(FastExportFlow.StoppingTitle, h.Loader.msgText!.Value);
        Assert.False(h.Loader.RenderingProgressBar!.ActiveSelf);
        // Progress that still comes in while stopping does not overwrite the stopping message.
        job.Progress = new FastExportProgress(520, 1110);
        h.Host.RunFrames(2);
        Assert.Equal(FastExportFlow.StoppingTitle, h.Loader.msgText.Value);

        job.End(FastExportOutcome.Cancelled, 130);
        if (how == "back")
        {
            Assert.True(h.RunUntil(() => h.Host.Prefs.GetString(PrefKeys.Level) == "SP"), "Back goes to the photo picker");
            Assert.Equal(ScreenOrientation.Portrait, h.Host.Device.Orientation);
        }
        else
        {
            Assert.True(h.RunUntil(() => OnScene(h, SceneNames.LevelLoader) && !ReferenceEquals(h.Loader, loader) && h.Loader.isStartVisible), "Cancel opens the screen ready to film");
            Assert.True(h.Loader.FastExportButton!.ActiveSelf);
            Assert.False(h.Loader.CancelButton!.ActiveSelf);
        }

        // A stopped export must leave the previously made film as the current one.
        Assert.Equal("/earlier/film.mp4", h.Host.Prefs.GetString(PrefKeys.VideoPath));
        Assert.Equal(1, job.Disposals);
        Assert.Equal(60, h.Host.Device.TargetFrameRate);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void An_export_that_will_not_stop_is_ended_when_back_has_waited_long_enough()
    {
        using var h = new LoaderHarness();
        var fake = Exporter(h);
        fake.StopsWhenCancelled = false;
        var job = Exporting(h, fake);
        h.Host.PressBack();
        // Stops half a second short of the limit at 60 frames a second; the 60 frames after it end
        // half a second past it. The job never reports an end, so only the time limit can cause
        // the disposal.
        h.Host.RunFrames((int)(FastExportFlow.CancelWaitSeconds * 60) - 30);
        Assert.Equal(0, job.Disposals);
        Assert.True(OnScene(h, SceneNames.LevelLoader));
        h.Host.RunFrames(60);
        Assert.Equal(1, job.Disposals);
        Assert.Equal("SP", h.Host.Prefs.GetString(PrefKeys.Level));
    }

    [Fact]
    public void Leaving_the_screen_any_other_way_ends_the_export()
    {
        using var h = new LoaderHarness();
        var fake = Exporter(h);
        var job = Exporting(h, fake);
        Assert.Equal(FastExportFlow.ExportFrameRate, h.Host.Device.TargetFrameRate);
        // Goes around Back and Cancel altogether, so the clean-up has to hang on the scene being
        // left: the job is disposed and the frame rate restored with no button involved.
        h.Host.Game.LoadScene(SceneNames.MainMenu);
        h.Host.RunFrames(2);
        Assert.Equal(1, job.Disposals);
        Assert.Equal(60, h.Host.Device.TargetFrameRate);
        Assert.Equal("", h.Host.Prefs.GetString(PrefKeys.VideoPath));
    }
}
