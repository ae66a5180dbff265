using System.Globalization;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Input;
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
/// <para>
/// On the desktop the screen also says where the gallery copy lies (<see cref="savedText"/>,
/// "Videos › ReeloraVideos › Reelora_….mp4") and opens its folder; a copy that failed says why
/// and can be tried again. When the film ends the button shows <see cref="ReplayBtn"/> and plays
/// it again from the start. Space plays and pauses wherever the focus is; the focus starts on
/// play; a key while the controls are hidden brings them back with the focus where it was, and
/// a check that follows a key leaves them shown.
/// </para>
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

    /// <summary>The picture of the button once the film has ended: play it again.</summary>
    public Sprite? ReplayBtn;

    /// <summary>The line under the bar about the gallery copy, shown once there is something to say.</summary>
    public GameObject? savedLine;

    /// <summary>Says where the gallery copy was saved, or why it was not.</summary>
    public Text? savedText;

    /// <summary>Opens the gallery copy's folder; shown once a copy was made.</summary>
    public GameObject? folderButton;

    /// <summary>Tries the gallery copy again; shown when it failed.</summary>
    public GameObject? retryButton;

    /// <summary>The seek bar, whose drag holds the film still without it counting as ended.</summary>
    public VideoProgressBar? seekBar;

    /// <summary>Shown when the film cannot be played; <see cref="errorText"/> says why.</summary>
    public GameObject? errorPanel;

    public Text? errorText;

    /// <summary>The share panel's look, in the screen's style.</summary>
    public ShareSheetLook? shareLook;

    /// <summary>The local time, for the gallery copy's name; the system's unless a test sets one.</summary>
    public Func<DateTime> localClock = () => DateTime.Now;

    private bool _errorShown;
    private bool _noFilm;
    private bool _ended;
    private bool _heldByOperation;
    private string _videoPath = "";
    private string _galleryName = "";
    private Selectable? _focusBeforeHiding;
    private bool _keysSinceCheck;

    /// <summary>The gallery copy made when the screen started (or on a later try); null while there is none.</summary>
    public string? GalleryCopy { get; private set; }

    /// <summary>The film has played to its end and the button offers to play it again.</summary>
    public bool IsAtEnd => _ended;

    /// <summary>How a person finds a file in their folders: the Videos folder, the album and the file's name, as "Videos › ReeloraVideos › Reelora_….mp4".</summary>
    public static string PlaceOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var file = Path.GetFileName(path);
        var album = Path.GetDirectoryName(path);
        var videos = album is null ? null : Path.GetDirectoryName(album);
        var names = new[] { videos is null ? "" : Path.GetFileName(videos), album is null ? "" : Path.GetFileName(album), file };
        return string.Join(" › ", names.Where(n => n.Length > 0));
    }

    /// <summary>The gallery copy's name for a moment of local time: "Reelora_yyyy_MM_dd_HH_mm_ss_fff.mp4".</summary>
    public static string GalleryFileName(DateTime localTime) =>
        "Reelora_" + localTime.ToString("yyyy_MM_dd_HH_mm_ss_fff", CultureInfo.InvariantCulture) + ".mp4";

    /// <summary>The share text: the subject, one space, the store page address.</summary>
    public static string ShareText(string storePage) => PreviewSettings.ShareSubject + " " + storePage;

    public override void Start()
    {
        var game = Game!;
        string videoPath = game.Prefs.GetString(PrefKeys.VideoPath);
        _videoPath = videoPath;
        _galleryName = GalleryFileName(localClock());
        if (game.Services.TryGet<PlatformCapabilities>()?.PhoneServices ?? true)
        {
            SaveToGallery();
        }
        else
        {
            game.Log.LogInformation("Gallery copies are not available on this platform; the film stays at {Path}.", videoPath);
            ShowSaved(null, null, offerRetry: false);
        }

        if (EventSystem.Of(GameObject.Scene!) is { } events)
        {
            events.SpaceSubmits = false;
            events.FirstSelected ??= playPauseButton?.GetComponent<Selectable>();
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

        if (_errorShown)
        {
            return;
        }

        bool sheetOpen = game.Services.TryGet<IShareSheet>() is { IsOpen: true };
        if (EventSystem.Of(GameObject.Scene!) is { } events)
        {
            // Over the share panel Space is the panel's, as Enter is.
            events.SpaceSubmits = sheetOpen;
        }

        _keysSinceCheck |= NavigationKeyPressed(game.Input) || game.Input.KeyPressed(KeyCode.Space);
        if (!sheetOpen && game.Input.KeyPressed(KeyCode.Space))
        {
            PlayPauseButton();
        }
        else if (!sheetOpen && UIControls is { ActiveSelf: false } && NavigationKeyPressed(game.Input))
        {
            // As a tap on the film does; the key only brings the controls back.
            SetControls(true);
        }

        NoticeTheEnd();
    }

    public void PlayPauseButton()
    {
        if (_ended)
        {
            // Paused at the end; the button plays the film again from its first frame.
            _ended = false;
            _heldByOperation = false;
            isVideoPlaying = true;
            videoPlayer?.SetFrame(0);
            videoPlayer?.Play();
            SetPicture(PauseBtn);
            Game!.Log.LogInformation("Film played again from the start.");
            return;
        }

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

        // The copy in the gallery is the one the user will find again; the app's own file is shared only when there is none.
        string film = GalleryCopy is { } copy && File.Exists(copy) ? copy : game.Prefs.GetString(PrefKeys.VideoPath);
        sheet.Share(film, PreviewSettings.ShareSubject, ShareText(game.Settings[PreviewSettings.StorePage] ?? ""));
    }

    /// <summary>Opens the folder of the gallery copy in the file manager.</summary>
    public void ShowInFolderButton()
    {
        var game = Game!;
        if (GalleryCopy is not { } copy)
        {
            return;
        }

        if (game.Services.TryGet<IShareSheet>() is not { } sheet || !sheet.ShowInFolder(copy))
        {
            game.Log.LogWarning("The folder of {Path} could not be shown.", copy);
            if (savedText is not null)
            {
                savedText.Value = "Saved in " + PlaceOf(copy) + "\nNo file manager could be started.";
            }
        }
    }

    /// <summary>Tries the gallery copy again after it failed (a full disk that has been cleared).</summary>
    public void RetrySaveButton()
    {
        if (GalleryCopy is null)
        {
            SaveToGallery();
        }
    }

    public void GoBacktoMainMenu() => ScreenRoute.Home(Game!, ScreenOrientation.Portrait);

    public void Play()
    {
        _heldByOperation = false;
        videoPlayer?.Play();
    }

    public void Pause()
    {
        _heldByOperation = true;
        videoPlayer?.Pause();
    }

    public void Stop()
    {
        _heldByOperation = true;
        videoPlayer?.Stop();
    }

    private static bool NavigationKeyPressed(InputState input) =>
        input.KeyPressed(KeyCode.Enter) || input.KeyPressed(KeyCode.Tab) || input.KeyPressed(KeyCode.Left) || input.KeyPressed(KeyCode.Right)
        || input.KeyPressed(KeyCode.Up) || input.KeyPressed(KeyCode.Down) || input.KeyPressed(KeyCode.Home) || input.KeyPressed(KeyCode.End);

    private void SaveToGallery()
    {
        var game = Game!;
        if (game.Services.TryGet<IGalleryBridge>() is not { } bridge)
        {
            return;
        }

        GalleryCopy = bridge.SaveVideoToGallery(_videoPath, PreviewSettings.Album, _galleryName);
        bool filmThere = !string.IsNullOrEmpty(_videoPath) && File.Exists(_videoPath);
        ShowSaved(GalleryCopy, GalleryCopy is null && filmThere ? bridge.LastVideoSaveProblem ?? "the copy failed" : null, offerRetry: GalleryCopy is null && filmThere);
    }

    private void ShowSaved(string? copy, string? problem, bool offerRetry)
    {
        folderButton?.SetActive(copy is not null);
        retryButton?.SetActive(offerRetry);
        savedLine?.SetActive(copy is not null || problem is not null);
        if (savedText is null)
        {
            return;
        }

        savedText.Value = copy is not null
            ? "Saved in " + PlaceOf(copy)
            : "Your film could not be saved in Videos › " + PreviewSettings.Album + ": " + problem?.TrimEnd('.') + ".";
        if (copy is null && problem is not null)
        {
            Game!.Log.LogWarning("The screen says the gallery copy failed: {Problem}.", problem);
        }
    }

    /// <summary>The player stops by itself only at the end of the film: the button then offers to play it again, until a seek leaves the end.</summary>
    private void NoticeTheEnd()
    {
        if (_ended && videoPlayer is { FrameCount: > 0 } seeking && seeking.Frame < seeking.FrameCount - 1 - (long)Math.Ceiling(seeking.Player.FrameRate))
        {
            // Moved back into the film from its end: the button plays on from there.
            _ended = false;
            SetPicture(PlayBtn);
            Game!.Log.LogInformation("Film left its end for frame {Frame}; play offered.", seeking.Frame);
            return;
        }

        if (!isVideoPlaying || _ended || _heldByOperation || seekBar is { IsDragging: true }
            || videoPlayer is not { FrameCount: > 0, IsPlaying: false, Error: null } player)
        {
            return;
        }

        _ended = true;
        isVideoPlaying = false;
        SetPicture(ReplayBtn ?? PlayBtn);
        SetControls(true);
        Game!.Log.LogInformation("Film ended at frame {Frame}; replay offered.", player.Frame);
    }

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

            // Controls in use from the keyboard stay: hiding them would take the focus from under the next key.
            if (isVideoPlaying && !_keysSinceCheck)
            {
                SetControls(false);
            }

            _keysSinceCheck = false;
        }
    }

    // Whether the controls show decides where a tap lands (the bar or the film), so the log says when it changes.
    private void SetControls(bool shown)
    {
        if (UIControls is null || UIControls.ActiveSelf == shown)
        {
            return;
        }

        var events = EventSystem.Of(GameObject.Scene!);
        if (!shown)
        {
            _focusBeforeHiding = events?.CurrentSelected;
        }

        UIControls.SetActive(shown);
        if (shown && events is not null && _focusBeforeHiding is { IsDestroyed: false } focus && events.IsReachable(focus))
        {
            events.SetSelected(focus);
        }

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
