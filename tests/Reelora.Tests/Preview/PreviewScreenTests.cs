/*
 * Checks the screen that plays a recorded film, copies it into a gallery album and offers to share
 * it. Most tests build a PreviewHost, arrange preferences, capabilities or files where the case
 * needs them, call Open, and then drive the screen with taps, keys, drags and RunTo. The arranging
 * has to come before Open, because opening already makes the copy and starts the film. Results are
 * read from the player, the controller, the scene, the log and the files on disk. The first class
 * covers the copy, orientation, seeking, sharing and missing films; the second covers the film's
 * end, the keyboard, dragging and a failed copy. A few tests call a static formatter and need no
 * host.
 */
using Microsoft.Extensions.Logging;
using Reelora.Engine.Input;
using Reelora.Engine.Platform;
using Reelora.Engine.UI;
using Reelora.Preview;

namespace Reelora.Tests.Preview;

/// <summary>
/// The numbers here rest on 30 frames a second: a film of 300 frames, which is also what a host
/// gives when no count is passed, lasts 10 s. RunTo takes a point on one running clock and not a
/// duration, so RunTo(2) followed by RunTo(11) lets nine seconds pass.
/// </summary>
public sealed class PreviewScreenTests
{
    /// <summary>
    /// The rows pin the widths: 42 ms becomes 042, month 3 becomes 03, and the hour runs from 00 to
    /// 23, so names sort in time order as plain text.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 5, 17, 8, 9, 42, "Reelora_2024_03_05_17_08_09_042.mp4")]
    [InlineData(2025, 12, 31, 23, 59, 59, 999, "Reelora_2025_12_31_23_59_59_999.mp4")]
    [InlineData(2026, 1, 2, 0, 4, 5, 6, "Reelora_2026_01_02_00_04_05_006.mp4")]
    public void GalleryNameIsTheLocalTimeZeroPadded(int y, int mo, int d, int h, int mi, int s, int ms, string expected) =>
        Assert.Equal(expected, PreviewVideoController.GalleryFileName(new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Local)));

    [Fact]
    public void StartCopiesTheFilmIntoTheAlbumUnderTheDatedName()
    {
        using var preview = new PreviewHost().Open();
        var copy = Path.Combine(preview.Album, "Reelora_2024_03_05_17_08_09_042.mp4");
        Assert.Equal(File.ReadAllBytes(preview.FilmPath), File.ReadAllBytes(copy));
        // The search goes through subfolders too, so a leftover temporary file or a second copy
        // would fail here.
        Assert.Single(Directory.GetFiles(preview.Album, "*", SearchOption.AllDirectories));
        // The player reads the recorded film itself and not the album's copy, so playback doesn't
        // depend on the copy having worked.
        Assert.Equal(preview.FilmPath, preview.Player!.Source);
    }

    [Fact]
    public void ASecondFilmInTheSameMillisecondDoesNotOverwriteTheFirst()
    {
        // Both hosts get this one root, and both stamp the same fixed time, so their copies
        // compete for the same name. The Guid keeps the folder apart from other runs.
        var root = Path.Combine(Path.GetTempPath(), "reelora-tests", Guid.NewGuid().ToString("N"));
        using (var first = new PreviewHost(root: root))
        {
            first.Open();
        }

        // CreateDirectory does nothing when the folder exists, so the setup holds whether or not
        // disposing the first host removed it.
        Directory.CreateDirectory(root);
        using var second = new PreviewHost(root: root);
        File.WriteAllBytes(second.FilmPath, [9, 9, 9]);
        var firstCopy = Path.Combine(second.Album, "Reelora_2024_03_05_17_08_09_042.mp4");
        Directory.CreateDirectory(second.Album);
        // Known bytes are put under the dated name before the second Open, so the check below can
        // tell an untouched file from an overwritten one, whatever the first host left behind.
        File.WriteAllBytes(firstCopy, [1, 1, 1]);
        second.Open();
        Assert.Equal(new byte[] { 1, 1, 1 }, File.ReadAllBytes(firstCopy));
        // The clash is settled by a suffix before the extension: ..._042.mp4 is taken, so the new
        // film becomes ..._042_1.mp4.
        Assert.Equal(new byte[] { 9, 9, 9 }, File.ReadAllBytes(Path.Combine(second.Album, "Reelora_2024_03_05_17_08_09_042_1.mp4")));
        Assert.Contains(second.Host.Log.Entries, e => e.Level == LogLevel.Information && e.Message.Contains("already in the album", StringComparison.Ordinal));
    }

    /// <summary>
    /// The flag works the opposite way from how its name reads: 1 gives the landscape scene and 0
    /// the portrait one.
    /// </summary>
    [Theory]
    [InlineData(1, ScreenOrientation.LandscapeLeft, "PreviewLandMenu")]
    [InlineData(0, ScreenOrientation.Portrait, "PreviewPortMenu")]
    public void TurnsTheScreenByIsPotraitAndAlwaysLeavesInPortrait(int isPotrait, ScreenOrientation during, string scene)
    {
        using var preview = new PreviewHost(isPotrait).Open();
        Assert.Equal(scene, preview.Host.Scene.Name);
        Assert.Equal(during, preview.Host.Device.Orientation);
        preview.Host.PressBack();
        Assert.Equal(ScreenOrientation.Portrait, preview.Host.Device.Orientation);
        // Leaving writes two preferences besides changing the scene: menulevel goes to 0 and level
        // to "DM", and then LoadingScreen opens. A new way out of the screen has to keep these
        // together.
        Assert.Equal(0, preview.Prefs.GetInt("menulevel"));
        Assert.Equal("DM", preview.Prefs.GetString("level"));
        Assert.Equal("LoadingScreen", preview.Host.Scene.Name);
    }

    [Fact]
    public void PauseKeepsTheControlsAndAfterResumingTheyHideAtTheNextFiveSecondCheck()
    {
        // Long enough that the end, which shows the controls for good, does not come within the test.
        using var preview = new PreviewHost(frames: 1800).Open();
        var button = preview.Controller.playPauseButton!.GetComponent<Image>()!;
        Assert.Same(preview.Controller.PauseBtn, button.Sprite);
        preview.RunTo(2);
        preview.Tap("PlayPauseButton");
        // The controller's flag, the player's state and the button's sprite are three separate
        // things that must change together, so all three are checked after the tap.
        Assert.False(preview.Controller.isVideoPlaying);
        Assert.False(preview.Player!.IsPlaying);
        Assert.Same(preview.Controller.PlayBtn, button.Sprite);

        // The checks at 5 s and 10 s both pass while the film is paused, and the controls must
        // outlast them.
        preview.RunTo(11);
        Assert.True(preview.Controls.ActiveSelf);
        preview.Tap("PlayPauseButton");
        Assert.True(preview.Player.IsPlaying);
        Assert.Same(preview.Controller.PauseBtn, button.Sprite);
        // Playing resumed at 11 s, yet the controls go at 15 s and not at 16 s: the checks fall on
        // fixed multiples of five seconds and are not counted from the tap. The times just before
        // and just after 15 s pin that moment.
        preview.RunTo(14.9);
        Assert.True(preview.Controls.ActiveSelf);
        preview.RunTo(15.05);
        Assert.False(preview.Controls.ActiveSelf);

        // A tap on the film brings them back until the next check.
        preview.Tap("VideoSurface");
        Assert.True(preview.Controls.ActiveSelf);
        preview.RunTo(19.9);
        Assert.True(preview.Controls.ActiveSelf);
        preview.RunTo(20.05);
        Assert.False(preview.Controls.ActiveSelf);
    }

    /// <summary>
    /// The frame asked for is the fraction across the bar times 300, so 0.25 gives 75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0L)]
    [InlineData(1f, 300L)]
    [InlineData(0.5f, 150L)]
    [InlineData(0.25f, 75L)]
    public void ATapOnTheSeekBarSeeksToWhereItLands(float across, long frame)
    {
        using var preview = new PreviewHost().Open();
        preview.Host.Click(preview.PointOn("VideoProgressBar", across));
        Assert.Equal(frame, preview.Player!.Seeks[^1]);
        // The right edge asks for frame 300, but frames count from 0, so the player comes to rest
        // on 299. That is why the request and the resulting position are checked apart.
        Assert.Equal(Math.Min(frame, 299), preview.Player.Frame);
    }

    [Theory]
    [InlineData(-0.5f, 0L)]
    [InlineData(1.5f, 300L)]
    public void ADragPastAnEndSeeksAsIfAtThatEdge(float to, long frame)
    {
        using var preview = new PreviewHost().Open();
        preview.Host.Drag(preview.PointOn("VideoProgressBar", 0.5f), preview.PointOn("VideoProgressBar", to));
        Assert.Equal(frame, preview.Player!.Seeks[^1]);
        // The lower bound shows that the drag seeks on its way and not just on release; the upper
        // bound keeps a long drag from flooding the player with exact seeks.
        Assert.InRange(preview.Player.Seeks.Count, 2, 20);
    }

    [Theory]
    [InlineData(0f, 0L)]
    [InlineData(1f, 300L)]
    public void SkipToPercentAtTheEdgesAsksForFrameZeroAndTheFrameCount(float fraction, long frame)
    {
        using var preview = new PreviewHost().Open();
        // The argument is a fraction from 0 to 1 despite the method's name: 1f asks for frame 300,
        // not for one percent.
        preview.Host.Scene.FindObjectOfType<VideoProgressBar>()!.SkipToPercent(fraction);
        Assert.Equal(frame, preview.Player!.Seeks[^1]);
    }

    [Fact]
    public void TheBarFillsWithThePlayersPosition()
    {
        using var preview = new PreviewHost(frames: 300).Open();
        var bar = preview.Host.Scene.FindObjectOfType<VideoProgressBar>()!;
        preview.RunTo(2);
        // Two seconds are about 60 frames; 40 leaves room for a slow start and still proves that
        // the film moved, since a bar stuck at zero would otherwise match a player stuck at zero.
        Assert.True(preview.Player!.Frame > 40);
        Assert.Equal(preview.Player.Frame / 300f, bar.progress!.FillAmount, 3);
    }

    /// <summary>
    /// Seconds are cut off and not rounded, so 59.99 stays at 0:59 and never shows as 0:60. Minutes
    /// carry no leading zero.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0:00")]
    [InlineData(59.99, "0:59")]
    [InlineData(65.0, "1:05")]
    [InlineData(750.0, "12:30")]
    public void TimesAreMinutesAndTwoDigitSeconds(double seconds, string expected) => Assert.Equal(expected, VideoTimeLabel.Format(seconds));

    [Fact]
    public void TheTimeBesideTheBarFollowsThePlayer()
    {
        using var preview = new PreviewHost(frames: 300).Open();
        var label = preview.Host.Scene.Find("TimeText")!.GetComponent<Text>()!;
        preview.RunTo(2.5);
        Assert.Equal("0:02 / 0:10", label.Value);
    }

    [Fact]
    public void ShareShowsThePanelWithTheGalleryCopySubjectAndTextOnce()
    {
        using var preview = new PreviewHost().Open();
        preview.Tap("ShareButton");
        var share = preview.Share;
        Assert.True(share.IsOpen);
        const string subject = "Shoot 3D Photo Film using Reelora App, Download Now";
        // The shared path is the gallery copy, not the recorded film, and the text is the subject,
        // a space and the store page.
        Assert.Equal((preview.Copy, subject, subject + " " + PreviewHost.StorePage), share.Shown);

        // The card names the file the user will find, and carries the subject's words once.
        var card = share.Card!;
        string Shown(string name) => card.Transform.Find(name)!.GameObject.GetComponent<Text>()!.Value;
        Assert.Equal("Reelora_2024_03_05_17_08_09_042.mp4", Shown("FileName"));
        var words = string.Join("\n", card.GameObject.GetComponentsInChildren<Text>().Select(t => t.Value));
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(words, "Download Now"));
        Assert.Contains(PreviewHost.StorePage, words, StringComparison.Ordinal);
        Assert.DoesNotContain("ReeloraVideo.mp4", words, StringComparison.Ordinal);

        preview.Tap("CopyTextButton");
        Assert.Equal(subject + " " + PreviewHost.StorePage, share.Clipboard);
        preview.Tap("CopyPathButton");
        Assert.Equal(preview.Copy, share.Clipboard);
        preview.Tap("OpenButton");
        // The click goes to the middle of the button found under the card itself, so it is the
        // panel's folder button that is pressed and not the screen's own ShowFolderButton.
        preview.Host.Click(RectTransformUtility.ScreenCenter(RectTransform.Of(share.Card!.Transform.Find("FolderButton")!.GameObject)!)!.Value);
        // The two copy taps above are also recorded as actions; they are filtered out so that the
        // list holds just the opening of the file and then of its folder.
        Assert.Equal([("open", preview.Copy), ("folder", preview.Album)], share.Actions.Where(a => a.Action != "copy"));

        // The back key closes the panel and stays on the screen; the next one leaves.
        preview.Host.PressBack();
        Assert.False(share.IsOpen);
        Assert.Equal("PreviewPortMenu", preview.Host.Scene.Name);
        preview.Host.PressBack();
        Assert.Equal("LoadingScreen", preview.Host.Scene.Name);
    }

    [Fact]
    public void AMissingFilmShowsAMessageWithTheWayHome()
    {
        using var preview = new PreviewHost(filmExists: false).Open();
        preview.Host.RunFrames(2);
        Assert.True(preview.Controller.errorPanel!.ActiveSelf);
        Assert.False(preview.Controls.ActiveSelf);
        Assert.Contains(preview.FilmPath, preview.Controller.errorText!.Value, StringComparison.Ordinal);
        Assert.Contains(preview.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not saved to the gallery", StringComparison.Ordinal));
        // The album may be absent or empty. The Exists test comes first because enumerating a
        // folder that isn't there throws.
        Assert.False(Directory.Exists(preview.Album) && Directory.EnumerateFileSystemEntries(preview.Album).Any());
        preview.Tap("HomeButton");
        Assert.Equal("DM", preview.Prefs.GetString("level"));
    }

    [Fact]
    public void NoRecordedFilmSaysSo()
    {
        using var preview = new PreviewHost();
        // An empty path means that nothing was recorded, which gets its own message; a path whose
        // file is missing gets a message that names the path instead.
        preview.Prefs.SetString("videopath", "");
        preview.Open();
        preview.Host.RunFrames(1);
        Assert.True(preview.Controller.errorPanel!.ActiveSelf);
        Assert.Equal("No film has been recorded yet.", preview.Controller.errorText!.Value);
        preview.Host.PressBack();
        Assert.Equal("DM", preview.Prefs.GetString("level"));
    }

    [Fact]
    public void TheMediaScanIsSkippedAtInformationLevelAndNoSearchPathIsLogged()
    {
        using var preview = new PreviewHost().Open();
        Assert.Contains(preview.Host.Log.Entries, e => e.Level == LogLevel.Information && e.Message == "The gallery's media scan has no counterpart on this platform; skipped.");
        Assert.DoesNotContain(preview.Host.Log.Entries, e => e.Message.StartsWith("search path : ", StringComparison.Ordinal));
        // A skipped media scan is normal here, so an ordinary opening must log nothing at Warning
        // or above.
        Assert.DoesNotContain(preview.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void WithAMediaScanTheAlbumFolderIsNamed()
    {
        using var preview = new PreviewHost();
        // The capability is switched on before Open, since the scan belongs to the copy that
        // opening makes.
        preview.Host.Capabilities.MediaScan = true;
        preview.Open();
        Assert.Single(preview.Host.Log.Entries, e => e.Level == LogLevel.Information && e.Message.StartsWith("search path : ", StringComparison.Ordinal) && e.Message.EndsWith("/DCIM/ReeloraVideos/", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutPhoneServicesNoCopyIsMadeAndTheFilmStillPlays()
    {
        using var preview = new PreviewHost();
        preview.Host.Capabilities.PhoneServices = false;
        preview.Open();
        Assert.False(Directory.Exists(preview.Album));
        Assert.True(preview.Player!.IsPlaying);
    }
}

public sealed class PreviewEndAndKeysTests
{
    [Fact]
    public void AtTheEndTheButtonOffersReplayAndPlaysFromTheStart()
    {
        // 120 frames last 4 s, so the film is over by 4.5 s.
        using var preview = new PreviewHost(frames: 120).Open();
        var controller = preview.Controller;
        var button = controller.playPauseButton!.GetComponent<Image>()!;
        preview.RunTo(4.5);
        Assert.True(controller.IsAtEnd);
        Assert.False(controller.isVideoPlaying);
        Assert.Same(controller.ReplayBtn, button.Sprite);
        Assert.True(preview.Controls.ActiveSelf);

        // The controls stay at the end, past the next checks.
        preview.RunTo(12);
        Assert.True(preview.Controls.ActiveSelf);
        preview.Tap("PlayPauseButton");
        Assert.True(preview.Player!.IsPlaying);
        // The replay starts at frame 0, but a few frames may pass while the tap is handled, hence
        // a range instead of an exact zero.
        Assert.InRange(preview.Player.Frame, 0, 10);
        Assert.Same(controller.PauseBtn, button.Sprite);
        Assert.False(controller.IsAtEnd);
        preview.RunTo(13.5);
        // From 12 s to 13.5 s is 1.5 s, or about 45 frames, which shows that the replay really
        // runs on and doesn't just show its first frame.
        Assert.InRange(preview.Player.Frame, 30, 60);
    }

    [Fact]
    public void ASeekBackFromTheEndOffersPlayAndPlaysOnFromThere()
    {
        using var preview = new PreviewHost(frames: 120).Open();
        var controller = preview.Controller;
        preview.RunTo(4.5);
        Assert.True(controller.IsAtEnd);
        preview.Host.Click(preview.PointOn("VideoProgressBar", 0.5f));
        preview.Host.RunFrames(1);
        Assert.False(controller.IsAtEnd);
        Assert.Same(controller.PlayBtn, controller.playPauseButton!.GetComponent<Image>()!.Sprite);
        preview.Tap("PlayPauseButton");
        Assert.True(preview.Player!.IsPlaying);
        // Half of 120 is frame 60. Playing must go on from there; a screen that still thought it
        // was at the end would start again near 0.
        Assert.InRange(preview.Player.Frame, 60, 64);
    }

    [Fact]
    public void SpaceTogglesPlayWhereverTheFocusIsAndTheFocusStartsOnPlay()
    {
        using var preview = new PreviewHost().Open();
        preview.Key(KeyCode.Tab);
        Assert.Equal("PlayPauseButton", preview.Focused);

        // Enter on a fresh screen uses play (it pauses), never the back arrow.
        preview.Key(KeyCode.Enter);
        Assert.Equal("PreviewPortMenu", preview.Host.Scene.Name);
        Assert.False(preview.Controller.isVideoPlaying);
        preview.Key(KeyCode.Space);
        Assert.True(preview.Controller.isVideoPlaying);

        // With the focus moved off the play button, Space must still toggle the film and not press
        // whatever holds the focus.
        preview.Key(KeyCode.Tab);
        Assert.NotEqual("PlayPauseButton", preview.Focused);
        preview.Key(KeyCode.Space);
        Assert.False(preview.Controller.isVideoPlaying);
        Assert.False(preview.Player!.IsPlaying);
        preview.Key(KeyCode.Space);
        Assert.True(preview.Player.IsPlaying);
    }

    [Fact]
    public void TheSeekBarTakesTheFocusArrowsStepFiveSecondsHomeAndEndGoToTheEnds()
    {
        using var preview = new PreviewHost(frames: 900).Open();
        // Pausing first keeps the frame still, so that the exact comparisons below measure the
        // arrow steps alone.
        preview.Key(KeyCode.Space);
        preview.Key(KeyCode.Tab);
        // The number of Tabs to the bar isn't fixed here; the limit of ten stops the loop if the
        // bar can't be reached, and the assertion after it then reports that.
        for (int i = 0; i < 10 && preview.Focused != "VideoProgressBar"; i++)
        {
            preview.Key(KeyCode.Tab);
        }

        Assert.Equal("VideoProgressBar", preview.Focused);
        long at = preview.Player!.Frame;
        preview.Key(KeyCode.Right);
        Assert.Equal(at + 150, preview.Player.Frame);
        preview.Key(KeyCode.Left);
        preview.Key(KeyCode.Left);
        // One step is 5 s, or 150 frames, and a step back stops at 0. From frame 3, for example,
        // Right gives 153, the first Left 3 and the second 0, not -147.
        Assert.Equal(Math.Max(0, at - 150), preview.Player.Frame);
        Assert.Equal("VideoProgressBar", preview.Focused);
        preview.Key(KeyCode.End);
        Assert.Equal(899, preview.Player.Frame);
        preview.Key(KeyCode.Home);
        Assert.Equal(0, preview.Player.Frame);
    }

    [Fact]
    public void AKeyWhileTheControlsAreHiddenBringsThemBackWithTheFocusWhereItWas()
    {
        using var preview = new PreviewHost(frames: 900).Open();
        preview.Key(KeyCode.Tab);
        preview.Key(KeyCode.Down);
        // Which control Down leads to doesn't matter; the test only needs the same one to hold the
        // focus after the controls have been hidden and shown.
        string? focus = preview.Focused;
        Assert.NotNull(focus);

        // The keys keep them at the first check; the second, with no key since, hides them.
        preview.RunTo(10.1);
        Assert.False(preview.Controls.ActiveSelf);
        preview.Key(KeyCode.Right);
        Assert.True(preview.Controls.ActiveSelf);
        preview.Host.RunFrames(1);
        Assert.Equal(focus, preview.Focused);
    }

    [Fact]
    public void AKeyBeforeACheckKeepsTheControlsShownUntilTheCheckAfter()
    {
        using var preview = new PreviewHost(frames: 900).Open();
        // The key at 3 s falls before the check at 5 s, which therefore spares the controls; no
        // key follows, so the check at 10 s hides them.
        preview.RunTo(3);
        preview.Key(KeyCode.Tab);
        preview.RunTo(9.9);
        Assert.True(preview.Controls.ActiveSelf);
        preview.RunTo(10.05);
        Assert.False(preview.Controls.ActiveSelf);
    }

    [Fact]
    public void ControlsThatHidAndCameBackAtTheEndKeepTheFocusOnTheButton()
    {
        // 400 frames last about 13.3 s. The end therefore comes after the controls have hidden at
        // 10 s and before the look at 14 s.
        using var preview = new PreviewHost(frames: 400).Open();
        preview.Key(KeyCode.Tab);
        Assert.Equal("PlayPauseButton", preview.Focused);
        preview.RunTo(10.1);
        Assert.False(preview.Controls.ActiveSelf);
        preview.RunTo(14);
        Assert.True(preview.Controller.IsAtEnd);
        Assert.True(preview.Controls.ActiveSelf);
        preview.Host.RunFrames(1);
        Assert.Equal("PlayPauseButton", preview.Focused);
        // Shift stays held across the Tab, so the focus steps backwards from play to share. It is
        // released before Enter so that Enter arrives on its own.
        preview.Host.Input.HoldKey(KeyCode.LeftShift);
        preview.Key(KeyCode.Tab);
        preview.Host.Input.ReleaseKey(KeyCode.LeftShift);
        Assert.Equal("ShareButton", preview.Focused);
        preview.Key(KeyCode.Enter);
        Assert.True(preview.Share.IsOpen);
    }

    [Fact]
    public void ADragShowsKeyFramesOnTheWayAndTheExactFrameOnRelease()
    {
        using var preview = new PreviewHost(frames: 300).Open();
        preview.Host.Drag(preview.PointOn("VideoProgressBar", 0.2f), preview.PointOn("VideoProgressBar", 0.7f));
        var player = preview.Player!;
        // Scrubs and Seeks are recorded apart: the rough positions during the drag go to Scrubs,
        // while the last exact seek is the release point, 0.7 × 300 = 210.
        Assert.True(player.Scrubs.Count >= 5);
        Assert.Equal(210, player.Seeks[^1]);
        Assert.True(player.IsPlaying);
        Assert.True(preview.Controller.isVideoPlaying);
        Assert.False(preview.Controller.IsAtEnd);
    }

    [Fact]
    public void TheScreenSaysWhereTheCopyLiesAndShowsItsFolder()
    {
        using var preview = new PreviewHost().Open();
        Assert.Equal("Saved in Videos › ReeloraVideos › Reelora_2024_03_05_17_08_09_042.mp4", preview.Controller.savedText!.Value);
        Assert.True(preview.Controller.savedLine!.ActiveSelf);
        Assert.False(preview.Controller.retryButton!.ActiveSelf);
        preview.Tap("ShowFolderButton");
        Assert.Equal([("folder", preview.Album)], preview.Share.Actions);
    }

    [Fact]
    public void AFailedCopySaysWhyAndATryAgainMakesIt()
    {
        using var preview = new PreviewHost();

        // A file where the Videos folder should be: the album cannot be made, as on a full disk.
        var videos = Path.Combine(preview.Root, "Videos");
        File.WriteAllText(videos, "");
        preview.Open();
        var controller = preview.Controller;
        Assert.Null(controller.GalleryCopy);
        Assert.StartsWith("Your film could not be saved in Videos › ReeloraVideos: ", controller.savedText!.Value, StringComparison.Ordinal);
        Assert.True(controller.retryButton!.ActiveSelf);
        Assert.False(controller.folderButton!.ActiveSelf);
        // A failed copy must not stop the film from playing, as the player's source is the
        // recorded file.
        Assert.Equal(preview.FilmPath, preview.Player!.Source);

        // Removing the blocking file lets the Videos folder be made, so the retry can succeed on
        // the same open screen.
        File.Delete(videos);
        preview.Tap("RetryButton");
        Assert.True(File.Exists(preview.Copy));
        Assert.Equal(preview.Copy, controller.GalleryCopy);
        Assert.StartsWith("Saved in Videos › ReeloraVideos › ", controller.savedText.Value, StringComparison.Ordinal);
        Assert.False(controller.retryButton.ActiveSelf);
        Assert.True(controller.folderButton.ActiveSelf);
    }

    /// <summary>
    /// Just the last two folders and the file name are kept, so deeper paths lose their beginning;
    /// the second row has exactly two folders and loses nothing.
    /// </summary>
    [Theory]
    [InlineData("/home/ana/Videos/ReeloraVideos/Reelora_1.mp4", "Videos › ReeloraVideos › Reelora_1.mp4")]
    [InlineData("/Films/ReeloraVideos/a.mp4", "Films › ReeloraVideos › a.mp4")]
    public void APlaceIsTheTwoFoldersAndTheName(string path, string expected) => Assert.Equal(expected, PreviewVideoController.PlaceOf(path));
}
