using System.Globalization;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Animation;
using Reelora.Engine.Audio;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Recording;
using Reelora.Engine.Rendering;
using Reelora.Engine.Routines;
using Reelora.Engine.UI;
using Reelora.FastExport;
using Reelora.Shell;
using Reelora.ThemeBehaviours;

namespace Reelora.ThemeLoader;

/// <summary>
/// The theme loader screen's controller. When the screen starts it sets itself up from the
/// preference store and fetches the theme (manifest, content hash, bundle through the cache),
/// places the theme scene and then moves the screen from state to state each frame: the looping
/// preview run with its hold at the end of each pass, or the filming run played once.
/// </summary>
public sealed class AssetBundleLoader : Behaviour
{
    public bool showTimer;
    public GameObject? StartButton;
    public GameObject? BackButton;

    /// <summary>The offer to render the film faster than real time, under Start in the filming run; see <see cref="FastExportFlow"/>.</summary>
    public GameObject? FastExportButton;

    /// <summary>How far Start moves up to make room for <see cref="FastExportButton"/> under it.</summary>
    public float startRaise;
    public GameObject? PreviewText;
    public Sprite[] SpriteList = [];
    public string assetBundleURL = "";

    // Filled by the recording hand-off while a film is being made.
    public Mp4Recording? recorder;
    public RecorderCameraInput? cameraInput;
    public RecorderAudioInput? audioInput;

    public int VideoWidth;
    public int VideoHeight;
    public AudioSource? microphoneSource;
    public AudioSource? playSound;
    public bool isRecording;
    public bool isStopped;
    public bool isPreview;
    public bool isDownloading = true;
    public bool isStartVisible;
    public GameObject? downloadPanel;
    public Text? msgText;
    public GameObject? reloadButton;
    public GameObject? homeButton;
    public string scenename = "";
    public IWebRequest? www;
    public GameObject? RenderingProgressBar;
    public Text? valTextProgress;
    public GameObject? go;
    public float totalTime = 30f;
    public Text? timer;

    /// <summary>The smaller line under <see cref="msgText"/> on the failure panel: what happened and what to do.</summary>
    public Text? detailText;

    /// <summary>Set from the fast export's start until its film is handed on, it failed, or the screen is left.</summary>
    public bool isExporting;

    /// <summary>Back was pressed during the fast export: the export is stopping and the screen will be left.</summary>
    public bool isCancellingExport;

    /// <summary>The running fast export; ended with the screen.</summary>
    public IFastExportJob? exportJob;

    /// <summary>The frame rate to go back to when the fast export, which lowers it, is over.</summary>
    public int frameRateBeforeExport;

    /// <summary>How the fetch failed, once it has; null while it runs and after the theme is placed.</summary>
    public ThemeFetchFailure? failure;

    public const string GettingReady = "GETTING \n READY !";
    public const string NoInternet = "NO INTERNET !";

    /// <summary>The seconds a filming run records after its path reaches 100 %.</summary>
    public const float FilmTailSeconds = 7f;

    /// <summary>A manifest is a few hundred bytes; anything far larger is not one and is not read on.</summary>
    public const long MaxManifestBytes = 64 * 1024;

    private ThemeOpener? _opener;
    private bool _startRaised;

    // The placed theme's own textures: released with the screen, not whenever the collector gets to them.
    private Texture2D[] _themeTextures = [];

    private ILogger Log => Game!.Log;

    private ThemeOpener Opener => _opener ??= new ThemeOpener(Game!);

    /// <summary>Whether this platform records films; without it Start plays the path once unrecorded.</summary>
    private bool CanRecord =>
        (Game!.Services.TryGet<PlatformCapabilities>()?.PhoneServices ?? true) && Game.Services.TryGet<IFilmRecording>() is not null;

    /// <summary>Whether the filming run offers the fast export: it films, and the platform has an exporter.</summary>
    public bool CanFastExport => !isPreview && CanRecord && Game!.Services.TryGet<IFastExport>() is not null;

    public override void Start()
    {
        var prefs = Game!.Prefs;
        isPreview = prefs.GetString(PrefKeys.IsPreview) == "true";
        SetStartPicture(isPreview ? 0 : 1);
        reloadButton?.SetActive(false);
        homeButton?.SetActive(false);
        detailText?.GameObject.SetActive(false);

        // Back stays in reach while the theme is fetched, so a slow or failing server never traps the user.
        BackButton?.SetActive(true);
        StartButton?.SetActive(false);
        FastExportButton?.SetActive(false);
        if (showTimer)
        {
            timer?.GameObject.SetActive(true);
            downloadPanel?.SetActive(false);
        }
        else
        {
            timer?.GameObject.SetActive(false);
            downloadPanel?.SetActive(true);
        }

        PreviewText?.SetActive(false);
        RenderingProgressBar?.SetActive(false);
        if (prefs.GetInt(PrefKeys.IsPotrait) != 0)
        {
            VideoWidth = 1920;
            VideoHeight = 1080;
            Game.Device.Orientation = ScreenOrientation.LandscapeLeft;
        }
        else
        {
            VideoWidth = 1080;
            VideoHeight = 1920;
            Game.Device.Orientation = ScreenOrientation.Portrait;
        }

        assetBundleURL = prefs.GetString(PrefKeys.DownloadLink);
        if (RenderingProgressBar?.GetComponent<Slider>() is { } slider)
        {
            slider.OnValueChanged.AddListener(_ => ValueChangeCheck());
        }

        if (!showTimer)
        {
            StartRoutine(CheckInternetConnection(assetBundleURL));
        }
    }

    public override void Update()
    {
        var game = Game!;
        totalTime -= game.Time.DeltaTime;
        if (timer is not null)
        {
            timer.Value = totalTime.ToString("00", CultureInfo.InvariantCulture);
        }

        if (!isDownloading && !isStartVisible && failure is null)
        {
            downloadPanel?.SetActive(false);
            isStartVisible = true;
            PreviewText?.SetActive(isPreview);
            StartButton?.SetActive(true);
            BackButton?.SetActive(true);
            reloadButton?.SetActive(false);
            homeButton?.SetActive(false);
            OfferFastExport();
            Log.LogInformation("Start Visible");
        }

        // The path's percentage is logged every frame; at debug level, so the log file stays readable.
        if (!isDownloading && isPreview && FindDriver() is { } previewDriver)
        {
            int rounded = RoundPercent(previewDriver.Percentage * 100f);
            Log.LogDebug("{Percent}", rounded);
            if (rounded >= 100)
            {
                previewDriver.Pause();
                StartRoutine(PreviewPause());
            }
        }

        // The fast export feeds the bar from its own progress, not from the paused path.
        if (!isStopped && !isDownloading && !isPreview && !isExporting && FindDriver() is { } filmDriver)
        {
            float p = filmDriver.Percentage * 100f;
            Log.LogDebug("{Percent}", RoundPercent(p));
            ShowFilmProgress(p);
        }

        if (game.Input.BackPressed && isExporting)
        {
            FastExportFlow.Cancel(this, GobackButton);
        }
        else if (game.Input.BackPressed)
        {
            if (!isPreview && isRecording)
            {
                StopRecording();
            }

            ScreenRoute.To(game, isPreview ? ScreenCodes.SubMenu : ScreenCodes.PickImages, ScreenOrientation.Portrait);
        }
    }

    public void StartButtonClick()
    {
        var game = Game!;
        if (isPreview)
        {
            game.Device.Orientation = ScreenOrientation.Portrait;
            game.Prefs.SetString(PrefKeys.IsPreview, "false");
            ScreenRoute.To(game, ScreenCodes.PickImages);
            return;
        }

        if (isExporting)
        {
            return;
        }

        reloadButton?.SetActive(false);
        homeButton?.SetActive(false);
        StartButton?.SetActive(false);
        BackButton?.SetActive(false);
        FastExportButton?.SetActive(false);
        PreviewText?.SetActive(false);
        if (FindDriver() is { } driver)
        {
            driver.Mode = PathMode.Once;
            driver.Play();
        }

        if (GameObject.Scene is { } scene)
        {
            foreach (var loop in scene.ComponentsOfType<IRestartsWithFilm>())
            {
                loop.RestartForFilm();
            }
        }
        else
        {
            Log.LogWarning("The theme has no object named \"CameraPath\"; there is no path to film.");
        }

        if (CanRecord)
        {
            StartRecording();
        }
    }

    /// <summary>Starts the fast export in place of live filming.</summary>
    public void FastExportButtonClick()
    {
        if (isExporting || isRecording || !CanFastExport)
        {
            return;
        }

        FastExportFlow.Begin(this);
    }

    public void GobackButton()
    {
        if (isExporting && exportJob is not null)
        {
            FastExportFlow.Cancel(this, GobackButton);
            return;
        }

        ScreenRoute.To(Game!, isPreview ? ScreenCodes.SubMenu : ScreenCodes.PickImages, ScreenOrientation.Portrait);
    }

    /// <summary>Sets the filming progress bar and its percentage, red while under 45 %.</summary>
    public void ShowFilmProgress(float percent)
    {
        if (RenderingProgressBar?.GetComponent<Slider>() is { } slider)
        {
            slider.Value = percent;
        }

        if (valTextProgress is not null)
        {
            valTextProgress.Color = percent < 45f ? Color.Red : Color.White;
            valTextProgress.Value = RoundPercent(percent).ToString(CultureInfo.InvariantCulture) + " %";
        }
    }

    /// <summary>The panel's card without its buttons: a title and a line, with the busy ring turning.</summary>
    public void ShowProgressPanel(string title, string line)
    {
        SetMessage(title);
        if (detailText is not null)
        {
            detailText.Value = line;
            detailText.GameObject.SetActive(true);
        }

        downloadPanel?.SetActive(true);
    }

    public void ReloadLevel() => Game!.LoadScene(SceneNames.LevelLoader);

    public void HomeLevel() => ScreenRoute.Home(Game!, ScreenOrientation.Portrait);

    public void ValueChangeCheck()
    {
        if (isExporting)
        {
            return;
        }

        var slider = RenderingProgressBar?.GetComponent<Slider>();
        if (slider is null || RoundPercent(slider.Value) < 100)
        {
            return;
        }

        isStopped = true;
        if (CanRecord)
        {
            StartRoutine(StopRec());
        }
    }

    /// <summary>Fetches the manifest, reads the content hash and hands over to the bundle fetch.</summary>
    public IEnumerator<Wait> CheckInternetConnection(string bundleURL)
    {
        isDownloading = true;
        Log.LogInformation("Download Start");
        SetMessage(GettingReady);
        var web = Game!.Services.Get<IWebRequests>();
        Replace(web.Get(ThemeAddresses.Manifest(bundleURL), MaxManifestBytes));
        var request = www!;
        while (!request.IsDone)
        {
            yield return Wait.NextFrame;
        }

        string manifestLink = bundleURL + BundleManifest.FileExtension;
        if (request.IsNetworkError)
        {
            Log.LogWarning("The manifest {Link} could not be fetched: {Cause}", manifestLink, request.Error);
            Fail(ThemeFetchFailure.Offline);
            yield break;
        }

        // An error status is no reason to stop by itself: the body is read like any other and decides.
        string? answerCause = request.Result switch
        {
            WebRequestResult.HttpError => request.Error,
            WebRequestResult.DataError => request.Error,
            _ => null,
        };
        var reading = ManifestHashReader.Read(request.Text, bundleURL);
        if (reading.Error is not null)
        {
            Log.LogError("{Error}", reading.Error);
            Log.LogError("The manifest {Link} was refused: {Cause}", manifestLink, answerCause ?? reading.Cause ?? reading.Error);
            Fail(ThemeFetchFailure.Unavailable);
            yield break;
        }

        if (answerCause is not null)
        {
            Log.LogWarning("The manifest {Link} came with an error ({Cause}) but reads as a manifest; the fetch goes on.", manifestLink, answerCause);
        }

        var cache = Game!.Services.Get<IBundleCache>();
        Log.LogInformation(cache.IsCached(bundleURL, reading.Hash)
            ? "Bundle with this hash is already cached!"
            : "No cached version founded for this hash..");
        yield return Wait.Run(DownloadAndCache(bundleURL, reading.Hash, ReportProgress));
    }

    /// <summary>Fetches the bundle by link and hash (the cache answers when it holds that version) and places it.</summary>
    public IEnumerator<Wait> DownloadAndCache(string bundleURL, ContentHash hashString, Action<float> progress)
    {
        var cache = Game!.Services.Get<IBundleCache>();
        while (!cache.IsReady)
        {
            yield return Wait.NextFrame;
        }

        // Unzipping and decoding a theme takes tens of milliseconds: the cache's worker does it before the
        // request counts as done, and keeps nothing it could not open.
        var request = cache.Request(ThemeAddresses.Bundle(bundleURL), hashString, Opener.OpenOffThread());
        Replace(request);
        while (true)
        {
            if (request.HasFailed)
            {
                Log.LogError("{Error}", request.Error ?? "The theme bundle could not be fetched.");
                Fail(request.Result switch
                {
                    WebRequestResult.HttpError => ThemeFetchFailure.Unavailable,
                    WebRequestResult.NetworkError => ThemeFetchFailure.Interrupted,
                    _ => ThemeFetchFailure.Damaged,
                });
                yield break;
            }

            if (request.IsDone)
            {
                Log.LogInformation("DONE!");
                LoadAssetToScene(request);
                yield break;
            }

            yield return Wait.NextFrame;
            progress(request.DownloadProgress);
        }
    }

    /// <summary>Shows the download's progress as a whole percentage.</summary>
    public void ReportProgress(float value) => SetMessage(ProgressText(value));

    public static string ProgressText(float progress) =>
        ((int)MathF.Round(progress * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + " %\nPLEASE WAIT..";

    /// <summary>
    /// Places the bundle's scene template as the theme scene and lets the bundle go. The bundle is the
    /// one <see cref="DownloadAndCache"/> opened off the main thread from these bytes; called on its own,
    /// it opens the bundle here.
    /// </summary>
    public void LoadAssetToScene(IBundleRequest wwwLocal)
    {
        var game = Game!;
        ThemeBundle? bundle = null;
        try
        {
            (bundle, var template) = Opener.Take(wwwLocal);
            _themeTextures = [.. bundle.Textures];
            if (template is null)
            {
                Log.LogError("Theme '{Theme}': the bundle lists no scene template first; nothing was placed.", game.Prefs.GetString(PrefKeys.SceneName));
                Fail(ThemeFetchFailure.Damaged);
            }
            else
            {
                scenename = game.Prefs.GetString(PrefKeys.SceneName);
                go = ThemePlacement.Place(template, scenename);
                if (isPreview && FindDriver() is { } driver)
                {
                    driver.Play();
                    driver.Mode = PathMode.Loop;
                }

                ShaderRebinding.Rebind(go);
            }
        }
        catch (BundleFormatException ex)
        {
            Log.LogError("The theme bundle could not be read: {Message}", ex.Message);
            Fail(ThemeFetchFailure.Damaged);
        }
        finally
        {
            Replace(null);
            isDownloading = false;
            Log.LogInformation("Download Finish");
            bundle?.Unload();
        }
    }

    /// <summary>The failure panel's two texts: the big caption and the line under it.</summary>
    public static (string Title, string Detail) FailureText(ThemeFetchFailure kind) => kind switch
    {
        ThemeFetchFailure.Offline => (NoInternet, "Check your connection, then tap Reload."),
        ThemeFetchFailure.Unavailable => ("DOWNLOAD\nFAILED !", "The theme could not be downloaded. Tap Reload to try again, or Home to pick another."),
        ThemeFetchFailure.Interrupted => ("DOWNLOAD\nINTERRUPTED !", "The download stopped before the theme arrived. Tap Reload to try again."),
        _ => ("THEME\nDAMAGED !", "This theme's files are damaged. Tap Reload to fetch them again, or Home to pick another."),
    };

    /// <summary>
    /// Says on the screen that the film could not be made, with Reload (film again) and Home; the
    /// progress bar goes. The keys the preview screen reads are left as they were.
    /// </summary>
    public void ShowFilmFailure(string detail)
    {
        RenderingProgressBar?.SetActive(false);
        FastExportButton?.SetActive(false);
        ShowFailurePanel(FilmRecording.FailedTitle, detail);
    }

    /// <summary>
    /// Lets the inputs go and ends a recording that is not being finished (its film is dropped); a
    /// finish already asked for runs on by itself and still replaces the film file when it is done.
    /// </summary>
    public void ReleaseRecording()
    {
        audioInput?.Dispose();
        cameraInput?.Dispose();
        audioInput = null;
        cameraInput = null;
        if (recorder is { IsFinishing: false } running)
        {
            running.Dispose();
        }

        recorder = null;
    }

    /// <summary>Rounds to the nearest whole number, halves to the even neighbour.</summary>
    public static int RoundPercent(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    private IEnumerator<Wait> PreviewPause()
    {
        yield return Wait.Seconds(3f);
        FindDriver()?.Play();
    }

    private IEnumerator<Wait> StopRec()
    {
        yield return Wait.Seconds(FilmTailSeconds);
        StopRecording();
    }

    private void StartRecording()
    {
        if (Game!.Services.TryGet<IFilmRecording>() is { } recording)
        {
            recording.StartRecording(this);
        }
    }

    private void StopRecording()
    {
        if (Game!.Services.TryGet<IFilmRecording>() is { } recording)
        {
            recording.StopRecording(this);
        }
    }

    /// <summary>The fast export shows under Start, which moves up to make room, only in a filming run that can record.</summary>
    private void OfferFastExport()
    {
        bool offer = CanFastExport && FastExportButton is not null;
        FastExportButton?.SetActive(offer);
        if (offer && !_startRaised && StartButton is not null && RectTransform.Of(StartButton) is { } rect)
        {
            rect.AnchoredPosition += new System.Numerics.Vector2(0, startRaise);
            _startRaised = true;
        }
    }

    private CameraPathDriver? FindDriver() =>
        GameObject.Scene?.Find(SceneTemplateFormat.CameraPathObject)?.GetComponent<CameraPathDriver>();

    private void SetStartPicture(int index)
    {
        if (StartButton?.GetComponent<Image>() is { } image && index < SpriteList.Length)
        {
            image.Sprite = SpriteList[index];
        }
    }

    /// <summary>
    /// Ends the fetch on the failure panel: what went wrong in words, with Reload and Home. The request is
    /// released; nothing is tried again until the user asks.
    /// </summary>
    private void Fail(ThemeFetchFailure kind)
    {
        failure = kind;
        var (title, detail) = FailureText(kind);
        ShowFailurePanel(title, detail);
        Replace(null);
    }

    /// <summary>The one failure panel, for a fetch and for a film: title, sentence, Reload, Home and Back.</summary>
    private void ShowFailurePanel(string title, string detail)
    {
        ShowProgressPanel(title, detail);
        reloadButton?.SetActive(true);
        homeButton?.SetActive(true);
        BackButton?.SetActive(true);
    }

    private void SetMessage(string text)
    {
        if (msgText is not null)
        {
            msgText.Value = text;
        }
    }

    private void Replace(IWebRequest? request)
    {
        if (!ReferenceEquals(www, request))
        {
            www?.Dispose();
        }

        www = request;
    }

    public override void OnDestroy()
    {
        // Leaving the screen any way at all ends a fast export still running, so no child outlives it.
        FastExportFlow.End(this);
        ReleaseRecording();
        foreach (var texture in _themeTextures)
        {
            texture.Dispose();
        }

        _themeTextures = [];
        Replace(null);
        _opener?.Dispose();
        _opener = null;
    }
}
