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

    /// <summary>Stops the live filming or the fast export at once, without a new film, and opens the screen ready to film again.</summary>
    public GameObject? CancelButton;

    /// <summary>Shown while the live filming runs slower than real time: it says so, and that the film will be smooth.</summary>
    public GameObject? PaceNotice;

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

    /// <summary>How the fetch failed, once it has; null while it runs and after the theme is placed.</summary>
    public ThemeFetchFailure? failure;

    public const string GettingReady = "GETTING \n READY !";
    public const string NoInternet = "NO INTERNET !";

    /// <summary>The notice while the live filming runs slower than real time.</summary>
    public const string SlowerThanRealTime = "Filming slower than real time on this machine.\nEvery frame is filmed: your film will be smooth.";

    /// <summary>A manifest is a few hundred bytes; anything far larger is not one and is not read on.</summary>
    public const long MaxManifestBytes = 64 * 1024;

    private ThemeOpener? _opener;

    // The held version of the bundle, opened while the manifest is on its way; used once the manifest names it.
    private IBundleRequest? _early;
    private FilmRun? _run;
    private bool _startRaised;

    // The placed theme's own textures: released with the screen, not whenever the collector gets to them.
    private Texture2D[] _themeTextures = [];

    private ILogger Log => Game!.Log;

    /// <summary>The content hash of the bundle version the manifest names; null until the manifest has been read.</summary>
    public ContentHash? BundleHash { get; private set; }

    /// <summary>The placed theme's light lettering as one greeting (see <see cref="GreetingField"/>); null before the theme is placed or when it has none.</summary>
    public GreetingLights? Greeting { get; private set; }

    /// <summary>This start of the screen as a run: its state and rules, which the screen shows. Null before the scene starts.</summary>
    public FilmRun? Run => _run;

    private ThemeOpener Opener => _opener ??= new ThemeOpener(Game!);

    /// <summary>Whether this platform records films; without it Start plays the path once unrecorded.</summary>
    private bool CanRecord =>
        (Game!.Services.TryGet<PlatformCapabilities>()?.PhoneServices ?? true) && Game.Services.TryGet<IFilmRecording>() is not null;

    /// <summary>Whether the filming run offers the fast export: it films, and the platform has an exporter.</summary>
    public bool CanFastExport => !isPreview && CanRecord && Game!.Services.TryGet<IFastExport>() is not null;

    public override void Start()
    {
        var prefs = Game!.Prefs;
        var choice = ThemeChoice.Read(prefs);
        _run = new FilmRun(this, ThemeChoice.ReadPreview(prefs), showTimer, microphoneSource, playSound, FindDriver);
        _run.Changed += Sync;
        _run.StateChanged += Show;
        _run.Progress += ShowFilmProgress;
        _run.StopDue += StopRecording;
        _run.PaceChanged += slow => PaceNotice?.SetActive(slow);
        _run.ExportProgressed += (percent, line) =>
        {
            ShowFilmProgress(percent);
            ShowProgressPanel(FastExportFlow.Title, line);
        };
        Sync();
        SetStartPicture(isPreview ? 0 : 1);
        reloadButton?.SetActive(false);
        homeButton?.SetActive(false);
        detailText?.GameObject.SetActive(false);

        // Back stays in reach while the theme is fetched, so a slow or failing server never traps the user.
        BackButton?.SetActive(true);
        StartButton?.SetActive(false);
        FastExportButton?.SetActive(false);
        CancelButton?.SetActive(false);
        PaceNotice?.SetActive(false);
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
        if (choice.Landscape)
        {
            _run.SetRecordingSize(1920, 1080);
            Game.Device.Orientation = ScreenOrientation.LandscapeLeft;
        }
        else
        {
            _run.SetRecordingSize(1080, 1920);
            Game.Device.Orientation = ScreenOrientation.Portrait;
        }

        assetBundleURL = choice.DownloadLink;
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

        var run = _run!;
        run.Update();
        if (game.Input.BackPressed && run.IsExporting)
        {
            FastExportFlow.Cancel(run, GobackButton);
        }
        else if (game.Input.BackPressed && game.Services.TryGet<IGalleryBridge>()?.IsPickerOpen != true)
        {
            // With the music's gallery browser open, the back key is the browser's: it closes it, not the screen.
            // Back while filming drops the recording, as Cancel does: only a film filmed to its end replaces the last one.
            if (!isPreview)
            {
                run.CancelFilming();
            }

            ScreenRoute.To(game, isPreview ? ScreenCodes.SubMenu : ScreenCodes.PickImages, ScreenOrientation.Portrait);
        }
    }

    public void StartButtonClick()
    {
        var game = Game!;
        var run = _run!;
        if (isPreview)
        {
            game.Device.Orientation = ScreenOrientation.Portrait;
            game.Prefs.SetString(PrefKeys.IsPreview, "false");
            ScreenRoute.To(game, ScreenCodes.PickImages);
            return;
        }

        if (!run.StartFilming(CanRecord))
        {
            return;
        }

        var scene = GameObject.Scene;
        if (scene?.Find(SceneTemplateFormat.CameraPathObject) is null)
        {
            Log.LogWarning("The theme has no object named \"CameraPath\"; there is no path to film.");
        }

        if (FindDriver() is { } driver)
        {
            // This frame's time went by before the tap: the film's first picture, this frame's, shows the path's start.
            driver.Mode = PathMode.Once;
            driver.PlayFromNextFrame();
        }

        if (scene is not null)
        {
            foreach (var loop in scene.ComponentsOfType<IRestartsWithFilm>())
            {
                loop.RestartForFilm();
            }
        }

        if (run.Records)
        {
            StartRecording();
        }
    }

    /// <summary>Starts the fast export in place of live filming.</summary>
    public void FastExportButtonClick()
    {
        if (_run is not { IsExporting: false } run || isRecording || !CanFastExport)
        {
            return;
        }

        FastExportFlow.Begin(run);
    }

    public void GobackButton()
    {
        if (_run is { IsExporting: true } run)
        {
            FastExportFlow.Cancel(run, GobackButton);
            return;
        }

        ScreenRoute.To(Game!, isPreview ? ScreenCodes.SubMenu : ScreenCodes.PickImages, ScreenOrientation.Portrait);
    }

    public void ReloadLevel() => Game!.LoadScene(SceneNames.LevelLoader);

    /// <summary>
    /// Cancel during the live filming or the fast export: it stops at once without a new film (the
    /// last film stays as it was) and the screen opens again, ready to film.
    /// </summary>
    public void CancelButtonClick()
    {
        if (_run is not { } run)
        {
            return;
        }

        if (run.IsExporting)
        {
            FastExportFlow.Cancel(run, ReloadLevel);
            return;
        }

        if (run.CancelFilming())
        {
            ReloadLevel();
        }
    }

    public void HomeLevel() => ScreenRoute.Home(Game!, ScreenOrientation.Portrait);

    /// <summary>
    /// The progress slider's hook. The run sees its path end from the driver itself; the slider,
    /// which shows that percentage, tells it the same and changes nothing once the run has seen it.
    /// </summary>
    public void ValueChangeCheck()
    {
        if (_run is not { IsExporting: false } run || RenderingProgressBar?.GetComponent<Slider>() is not { } slider)
        {
            return;
        }

        run.PathAt(slider.Value);
    }

    /// <summary>Fetches the manifest, reads the content hash and hands over to the bundle fetch.</summary>
    public IEnumerator<Wait> CheckInternetConnection(string bundleURL)
    {
        Log.LogInformation("Download Start");
        SetMessage(GettingReady);
        OpenHeldVersion(bundleURL);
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
            // An error status says more than what its page lacks: it comes first, so the log's first word on it is the server's answer.
            if (answerCause is not null)
            {
                Log.LogError("The manifest {Link} was refused: {Cause}", manifestLink, answerCause);
                Log.LogError("{Error}", reading.Error);
            }
            else
            {
                Log.LogError("{Error}", reading.Error);
                Log.LogError("The manifest {Link} was refused: {Cause}", manifestLink, reading.Cause ?? reading.Error);
            }

            Fail(ThemeFetchFailure.Unavailable);
            yield break;
        }

        BundleHash = reading.Hash;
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

    /// <summary>
    /// On a visit to a theme whose bundle is cached, the manifest usually names the version held: that
    /// version is requested (and opened on the cache's worker) at once, so the opening runs while the
    /// manifest is fetched. It is used only if the manifest names it; nothing of it is shown or placed before.
    /// </summary>
    private void OpenHeldVersion(string bundleURL)
    {
        // Opened already while the loading screen showed (the usual way here), or opened now.
        if (Game!.Services.TryGet<ThemeOpenAhead>()?.Take(bundleURL) is { } ahead)
        {
            _opener?.Dispose();
            _opener = ahead.Opener;
            _early = ahead.Request;
            Log.LogDebug("The held version of {Link} was opened while the loading screen showed.", bundleURL);
            return;
        }

        var cache = Game!.Services.Get<IBundleCache>();
        if (cache.IsReady && cache.HeldVersion(bundleURL) is { IsValid: true } held)
        {
            _early = cache.RequestHeld(ThemeAddresses.Bundle(bundleURL), held, Opener.OpenOffThread());
        }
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
        var early = _early;
        _early = null;
        while (early is { IsDone: false } && early.Hash == hashString)
        {
            yield return Wait.NextFrame;
        }

        // The held version when the manifest names it and it opened; otherwise the usual request, which
        // also deals with a held version that did not open.
        IBundleRequest request;
        if (early is { Result: WebRequestResult.Succeeded } && early.Hash == hashString)
        {
            request = early;
        }
        else
        {
            early?.Dispose();
            request = cache.Request(ThemeAddresses.Bundle(bundleURL), hashString, Opener.OpenOffThread());
        }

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
                Fail(ThemeFetchFailure.Damaged, placing: true);
            }
            else
            {
                scenename = game.Prefs.GetString(PrefKeys.SceneName);
                go = ThemePlacement.Place(template, scenename);
                ShaderRebinding.Rebind(go);
                SpellStoredGreeting(go);
                // The photos decode on workers from here, while the next frame draws the theme for the
                // first time (100 ms and more); the photo behaviours' first loads would start them after it.
                game.Services.TryGet<PhotoPreparation>()?.Begin(game);
            }
        }
        catch (BundleFormatException ex)
        {
            Log.LogError("The theme bundle could not be read: {Message}", ex.Message);
            Fail(ThemeFetchFailure.Damaged, placing: true);
        }
        finally
        {
            Replace(null);

            // The fetch is over whatever happened here; a run that did not fail has its theme (the preview's path loops from now).
            _run!.Placed(go);
            Log.LogInformation("Download Finish");
            bundle?.Unload();
        }
    }

    /// <summary>
    /// The greeting stored for the theme goes into its lettering before the lettering starts, so the
    /// first build spells it; one the theme cannot spell leaves the theme's own text, and says why.
    /// </summary>
    private void SpellStoredGreeting(GameObject theme)
    {
        Greeting = GreetingLights.Find(theme, _run!.VideoWidth, _run.VideoHeight);
        if (Greeting is null)
        {
            return;
        }

        string stored = new ThemeGreeting(Game!.Prefs, scenename).Read();
        var check = Greeting.Spell(stored);
        Log.LogInformation("Greeting lines: {Texts} (places: {Places}).", string.Join(" / ", Greeting.Texts), string.Join(", ", Greeting.Rules.Lines.Select(l => l.MaxLength)));
        if (check.Refusal is { } why)
        {
            Log.LogWarning("The greeting \"{Greeting}\" stored for theme {Theme} cannot be spelt: {Why}; the theme's own text is shown.", stored, scenename, why);
        }
    }

    /// <summary>The failure panel's two texts: the big caption and the line under it.</summary>
    public static (string Title, string Detail) FailureText(ThemeFetchFailure kind) => kind switch
    {
        ThemeFetchFailure.Offline => (NoInternet, "Check your connection, then tap Reload."),
        ThemeFetchFailure.Unavailable => ("DOWNLOAD\nFAILED !", "The theme could not be downloaded. Click Reload to try again, or Home to pick another."),
        ThemeFetchFailure.Interrupted => ("DOWNLOAD\nINTERRUPTED !", "The download stopped before the theme arrived. Click Reload to try again."),
        _ => ("THEME\nDAMAGED !", "This theme's files are damaged. Click Reload to fetch them again, or Home to pick another."),
    };

    /// <summary>Rounds to the nearest whole number, halves to the even neighbour.</summary>
    public static int RoundPercent(float value) => FilmRun.RoundPercent(value);

    /// <summary>The screen's own state fields, brought in line with the run after each of its changes.</summary>
    private void Sync()
    {
        var run = _run!;
        isPreview = run.IsPreview;
        isDownloading = run.IsDownloading;
        isStartVisible = run.StartShown;
        isRecording = run.IsRecording;
        isStopped = run.IsStopped;
        failure = run.FetchFailure;
        VideoWidth = run.VideoWidth;
        VideoHeight = run.VideoHeight;
        recorder = run.Recorder;
        cameraInput = run.CameraInput;
        audioInput = run.AudioInput;
    }

    /// <summary>What each state of the run shows.</summary>
    private void Show(FilmRunState state)
    {
        switch (state)
        {
            case FilmRunState.Previewing or FilmRunState.Ready:
                downloadPanel?.SetActive(false);
                PreviewText?.SetActive(isPreview);
                StartButton?.SetActive(true);
                BackButton?.SetActive(true);
                reloadButton?.SetActive(false);
                homeButton?.SetActive(false);
                OfferFastExport();
                Log.LogInformation("Start Visible");
                break;
            case FilmRunState.Filming:
                HideStartControls();
                CancelButton?.SetActive(true);
                if (_run!.Records)
                {
                    RenderingProgressBar?.SetActive(true);
                }

                break;
            case FilmRunState.Exporting:
                HideStartControls();
                CancelButton?.SetActive(true);
                ShowProgressPanel(FastExportFlow.Title, FastExportFlow.ProgressLine(FastExportProgress.None, null, null));
                if (RenderingProgressBar is { } bar)
                {
                    // Lower than in live filming, so its percentage stays clear of the card in a landscape window.
                    if (RectTransform.Of(bar) is { } rect)
                    {
                        rect.AnchoredPosition -= new System.Numerics.Vector2(0, FastExportFlow.BarDrop);
                    }

                    bar.SetActive(true);
                }

                ShowFilmProgress(0f);
                break;
            case FilmRunState.CancellingExport or FilmRunState.Cancelled:
                CancelButton?.SetActive(false);
                PaceNotice?.SetActive(false);
                RenderingProgressBar?.SetActive(false);
                ShowProgressPanel(FastExportFlow.StoppingTitle, FastExportFlow.StoppingLine);
                break;
            case FilmRunState.HandedOff:
                CancelButton?.SetActive(false);
                PaceNotice?.SetActive(false);
                break;
            case FilmRunState.Failed when _run!.FetchFailure is { } kind:
                var (title, detail) = FailureText(kind);
                ShowFailurePanel(title, detail);
                break;
            case FilmRunState.Failed:
                // The film could not be made: Reload films again; the keys the preview screen reads are left as they were.
                RenderingProgressBar?.SetActive(false);
                CancelButton?.SetActive(false);
                PaceNotice?.SetActive(false);
                FastExportButton?.SetActive(false);
                ShowFailurePanel(FilmRecording.FailedTitle, _run!.FailureDetail ?? "");
                break;
        }
    }

    private void HideStartControls()
    {
        reloadButton?.SetActive(false);
        homeButton?.SetActive(false);
        StartButton?.SetActive(false);
        BackButton?.SetActive(false);
        FastExportButton?.SetActive(false);
        PreviewText?.SetActive(false);
    }

    /// <summary>Sets the filming progress bar and its percentage, red while under 45 %.</summary>
    private void ShowFilmProgress(float percent)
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
    private void ShowProgressPanel(string title, string line)
    {
        SetMessage(title);
        if (detailText is not null)
        {
            detailText.Value = line;
            detailText.GameObject.SetActive(true);
        }

        downloadPanel?.SetActive(true);
    }

    private void StartRecording()
    {
        if (Game!.Services.TryGet<IFilmRecording>() is { } recording)
        {
            recording.StartRecording(_run!);
        }
    }

    private void StopRecording()
    {
        if (Game!.Services.TryGet<IFilmRecording>() is { } recording)
        {
            recording.StopRecording(_run!);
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
    /// released; nothing is tried again until the user asks. <paramref name="placing"/>: the bundle came,
    /// but nothing could be placed from it.
    /// </summary>
    private void Fail(ThemeFetchFailure kind, bool placing = false)
    {
        if (placing)
        {
            _run!.PlacingFailed(kind);
        }
        else
        {
            _run!.FetchFailed(kind);
        }

        Replace(null);
        _early?.Dispose();
        _early = null;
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
        if (_run is { } run)
        {
            FastExportFlow.End(run);
            run.ReleaseRecording();
        }

        foreach (var texture in _themeTextures)
        {
            texture.Dispose();
        }

        _themeTextures = [];
        Replace(null);
        _early?.Dispose();
        _early = null;
        _opener?.Dispose();
        _opener = null;
    }
}
