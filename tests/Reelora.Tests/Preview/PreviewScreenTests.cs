using Microsoft.Extensions.Logging;
using Reelora.Engine.Platform;
using Reelora.Engine.UI;
using Reelora.Preview;

namespace Reelora.Tests.Preview;

public sealed class PreviewScreenTests
{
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
        Assert.Single(Directory.GetFiles(preview.Album, "*", SearchOption.AllDirectories));
        Assert.Equal(preview.FilmPath, preview.Player!.Source);
    }

    [Fact]
    public void A_gallery_copy_that_fails_says_why_over_the_film_which_still_plays()
    {
        using var preview = new PreviewHost();
        // A file where the Videos folder should be: the album cannot be made, as on a read-only or full disk.
        File.WriteAllBytes(Path.Combine(preview.Root, "Videos"), [1]);
        preview.Open();

        var note = preview.Controller.galleryNote!;
        Assert.True(note.GameObject.ActiveInHierarchy);
        Assert.StartsWith("The film was not saved to the gallery. ", note.Value, StringComparison.Ordinal);
        Assert.Equal(preview.FilmPath, preview.Player!.Source);

        using var fine = new PreviewHost().Open();
        Assert.False(fine.Controller.galleryNote!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void ASecondFilmInTheSameMillisecondDoesNotOverwriteTheFirst()
    {
        var root = Path.Combine(Path.GetTempPath(), "reelora-tests", Guid.NewGuid().ToString("N"));
        using (var first = new PreviewHost(root: root))
        {
            first.Open();
        }

        Directory.CreateDirectory(root);
        using var second = new PreviewHost(root: root);
        File.WriteAllBytes(second.FilmPath, [9, 9, 9]);
        var firstCopy = Path.Combine(second.Album, "Reelora_2024_03_05_17_08_09_042.mp4");
        Directory.CreateDirectory(second.Album);
        File.WriteAllBytes(firstCopy, [1, 1, 1]);
        second.Open();
        Assert.Equal(new byte[] { 1, 1, 1 }, File.ReadAllBytes(firstCopy));
        Assert.Equal(new byte[] { 9, 9, 9 }, File.ReadAllBytes(Path.Combine(second.Album, "Reelora_2024_03_05_17_08_09_042_1.mp4")));
        Assert.Contains(second.Host.Log.Entries, e => e.Level == LogLevel.Information && e.Message.Contains("already in the album", StringComparison.Ordinal));
    }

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
        Assert.Equal(0, preview.Prefs.GetInt("menulevel"));
        Assert.Equal("DM", preview.Prefs.GetString("level"));
        Assert.Equal("LoadingScreen", preview.Host.Scene.Name);
    }

    [Fact]
    public void PauseKeepsTheControlsAndAfterResumingTheyHideAtTheNextFiveSecondCheck()
    {
        using var preview = new PreviewHost().Open();
        var button = preview.Controller.playPauseButton!.GetComponent<Image>()!;
        Assert.Same(preview.Controller.PauseBtn, button.Sprite);
        preview.RunTo(2);
        preview.Tap("PlayPauseButton");
        Assert.False(preview.Controller.isVideoPlaying);
        Assert.False(preview.Player!.IsPlaying);
        Assert.Same(preview.Controller.PlayBtn, button.Sprite);

        preview.RunTo(11);
        Assert.True(preview.Controls.ActiveSelf);
        preview.Tap("PlayPauseButton");
        Assert.True(preview.Player.IsPlaying);
        Assert.Same(preview.Controller.PauseBtn, button.Sprite);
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
        Assert.InRange(preview.Player.Seeks.Count, 2, 20);
    }

    [Theory]
    [InlineData(0f, 0L)]
    [InlineData(1f, 300L)]
    public void SkipToPercentAtTheEdgesAsksForFrameZeroAndTheFrameCount(float fraction, long frame)
    {
        using var preview = new PreviewHost().Open();
        preview.Host.Scene.FindObjectOfType<VideoProgressBar>()!.SkipToPercent(fraction);
        Assert.Equal(frame, preview.Player!.Seeks[^1]);
    }

    [Fact]
    public void TheBarFillsWithThePlayersPosition()
    {
        using var preview = new PreviewHost(frames: 300).Open();
        var bar = preview.Host.Scene.FindObjectOfType<VideoProgressBar>()!;
        preview.RunTo(2);
        Assert.True(preview.Player!.Frame > 40);
        Assert.Equal(preview.Player.Frame / 300f, bar.progress!.FillAmount, 3);
    }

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
    public void ShareShowsThePanelWithTheFilmSubjectAndText()
    {
        using var preview = new PreviewHost().Open();
        preview.Tap("ShareButton");
        var share = preview.Share;
        Assert.True(share.IsOpen);
        const string subject = "Shoot 3D Photo Film using Reelora App, Download Now";
        Assert.Equal((preview.FilmPath, subject, subject + " " + PreviewHost.StorePage), share.Shown);

        preview.Tap("CopyTextButton");
        Assert.Equal(subject + " " + PreviewHost.StorePage, share.Clipboard);
        preview.Tap("CopyPathButton");
        Assert.Equal(preview.FilmPath, share.Clipboard);
        preview.Tap("OpenButton");
        preview.Tap("FolderButton");
        Assert.Equal([("open", preview.FilmPath), ("folder", preview.Root)], share.Actions.Where(a => a.Action != "copy"));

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
        Assert.False(Directory.Exists(preview.Album) && Directory.EnumerateFileSystemEntries(preview.Album).Any());
        preview.Tap("HomeButton");
        Assert.Equal("DM", preview.Prefs.GetString("level"));
    }

    [Fact]
    public void NoRecordedFilmSaysSo()
    {
        using var preview = new PreviewHost();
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
        Assert.DoesNotContain(preview.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void WithAMediaScanTheAlbumFolderIsNamed()
    {
        using var preview = new PreviewHost();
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
