using System.Globalization;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Routines;
using Reelora.Engine.UI;
using Reelora.Engine.UI.Dialogs;
using Reelora.Engine.Video;
using Reelora.Shell;

namespace Reelora.Preview;

/// <summary>
/// The film preview screen, portrait or landscape: on start it copies the film into the gallery
/// album under a dated name, turns the screen, shows the pause picture, starts the routine that
/// hides the controls while the film plays and hands the film to the player, which plays it by
/// itself. Play/pause, the controls' toggle, sharing and the way back are the screen's buttons.
/// A film that cannot be played shows <see cref="errorPanel"/> with its reason.
/// </summary>
public sealed class PreviewVideoController : Behaviour
{
    private const float ControlsCheckSeconds = 5f;

    public VideoPlayer? videoPlayer;

    public GameObject? playPauseButton;

    public Sprite? PlayBtn;

    public Sprite? PauseBtn;

    public bool isVideoPlaying = true;

    public GameObject? UIControls;

    /// <summary>Shown when the film cannot be played; <see cref="errorText"/> says why.</summary>
    public GameObject? errorPanel;

    public Text? errorText;

    /// <summary>Shown over the film when its gallery copy failed, saying why and what to do.</summary>
    public Text? galleryNote;

    /// <summary>The share panel's look, in the screen's style.</summary>
    public ShareSheetLook? shareLook;

    /// <summary>The local time, for the gallery copy's name; the system's unless a test sets one.</summary>
    public Func<DateTime> localClock = () => DateTime.Now;

    private bool _errorShown;
    private bool _noFilm;

    /// <summary>The gallery copy's name for a moment of local time: "Reelora_yyyy_MM_dd_HH_mm_ss_fff.mp4".</summary>
    public static string GalleryFileName(DateTime localTime) =>
        "Reelora_" + localTime.ToString("yyyy_MM_dd_HH_mm_ss_fff", CultureInfo.InvariantCulture) + ".mp4";

    /// <summary>The share text: the subject, one space, the store page address.</summary>
    public static string ShareText(string storePage) => PreviewSettings.ShareSubject + " " + storePage;

    public override void Start()
    {
        var game = Game!;
        string videoPath = game.Prefs.GetString(PrefKeys.VideoPath);
        string name = GalleryFileName(localClock());
        if (game.Services.TryGet<PlatformCapabilities>()?.PhoneServices ?? true)
        {
            var gallery = game.Services.TryGet<IGalleryBridge>();
            if (gallery?.SaveVideoToGallery(videoPath, PreviewSettings.Album, name) is null && gallery?.LastSaveProblem is { } problem && galleryNote is not null)
            {
                // The film still plays and can be shared from here; the note says why it is not in the album.
                galleryNote.Value = problem;
                galleryNote.GameObject.SetActive(true);
            }
        }
        else
        {
            game.Log.LogInformation("Gallery copies are not available on this platform; the film stays at {Path}.", videoPath);
        }

        game.Device.Orientation = game.Prefs.GetInt(PrefKeys.IsPotrait) != 0 ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        SetPicture(PauseBtn);
        StartRoutine(HideControls());
        if (videoPlayer is not null)
        {
            videoPlayer.Url = videoPath;
        }

        if (string.IsNullOrEmpty(videoPath))
        {
            _noFilm = true;
            game.Log.LogWarning("No film has been recorded yet: \"videopath\" is empty.");
        }

        RefreshGallery();
    }

    public override void Update()
    {
        var game = Game!;
        if (game.Input.BackPressed && game.Services.TryGet<IShareSheet>() is not { IsOpen: true })
        {
            GoBacktoMainMenu();
            return;
        }

        if (!_errorShown && (_noFilm ? "No film has been recorded yet." : videoPlayer?.Error) is { } error)
        {
            // The player has logged its reason; the screen only shows it.
            _errorShown = true;
            if (errorText is not null)
            {
                errorText.Value = _noFilm ? error : "This film cannot be played.\n" + error;
            }

            errorPanel?.SetActive(true);
            UIControls?.SetActive(false);
        }
    }

    public void PlayPauseButton()
    {
        if (isVideoPlaying)
        {
            isVideoPlaying = false;
            SetPicture(PlayBtn);
            videoPlayer?.Pause();
            Game!.Log.LogInformation("Film paused at frame {Frame}.", videoPlayer?.Frame ?? 0);
            SetControls(true);
        }
        else
        {
            isVideoPlaying = true;
            videoPlayer?.Play();
            Game!.Log.LogInformation("Film playing from frame {Frame}.", videoPlayer?.Frame ?? 0);
            SetPicture(PauseBtn);
        }
    }

    public void ShowControls()
    {
        if (UIControls is not null && !_errorShown)
        {
            SetControls(!UIControls.ActiveSelf);
        }
    }

    public void ShareVideoFile()
    {
        var game = Game!;
        if (game.Services.TryGet<IShareSheet>() is not { } sheet)
        {
            game.Log.LogWarning("This platform has no share sheet.");
            return;
        }

        if (shareLook is not null)
        {
            sheet.Look = shareLook;
        }

        sheet.Share(game.Prefs.GetString(PrefKeys.VideoPath), PreviewSettings.ShareSubject, ShareText(game.Settings[PreviewSettings.StorePage] ?? ""));
    }

    public void GoBacktoMainMenu() => ScreenRoute.Home(Game!, ScreenOrientation.Portrait);

    public void Play() => videoPlayer?.Play();

    public void Pause() => videoPlayer?.Pause();

    public void Stop() => videoPlayer?.Stop();

    private void RefreshGallery()
    {
        var game = Game!;
        if (game.Services.TryGet<PlatformCapabilities>() is not { MediaScan: true })
        {
            game.Log.LogInformation("The gallery's media scan has no counterpart on this platform; skipped.");
            return;
        }

        // A platform with a media scan is a phone: its external storage is where the album lies.
        string album = (Environment.GetEnvironmentVariable("EXTERNAL_STORAGE") ?? "") + "/DCIM/" + PreviewSettings.Album + "/";
        game.Log.LogInformation("search path : {Path}", album);
    }

    private IEnumerator<Wait> HideControls()
    {
        while (true)
        {
            yield return Wait.Seconds(ControlsCheckSeconds);
            if (isVideoPlaying)
            {
                SetControls(false);
            }
        }
    }

    // Whether the controls show decides where a tap lands (the bar or the film), so the log says when it changes.
    private void SetControls(bool shown)
    {
        if (UIControls is null || UIControls.ActiveSelf == shown)
        {
            return;
        }

        UIControls.SetActive(shown);
        Game!.Log.LogInformation(shown ? "Film controls shown." : "Film controls hidden.");
    }

    private void SetPicture(Sprite? picture)
    {
        if (playPauseButton?.GetComponent<Image>() is { } image)
        {
            image.Sprite = picture;
        }
    }
}
