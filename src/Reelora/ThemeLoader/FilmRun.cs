using Microsoft.Extensions.Logging;
using Reelora.Engine.Animation;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Recording;
using Reelora.Engine.Rendering;
using Reelora.Engine.Routines;
using Reelora.FastExport;
using Reelora.Shell;

namespace Reelora.ThemeLoader;

/// <summary>
/// One start of the theme screen as a run: its state, the rules that move it on, and what it holds
/// while it films (the recorder and its inputs, or the fast export's job). The screen drives it once a
/// frame (<see cref="Update"/>), which reads the camera path driver and the clock, and shows it: the
/// screen maps each new state to its widgets when <see cref="StateChanged"/> says so. The recording,
/// the fast export and the film command talk to the run, not to the screen.
/// </summary>
/// <remarks>
/// The rules: the placed theme is shown ready on the next frame; the preview run holds for
/// <see cref="PreviewHoldSeconds"/> at the end of each pass; the filming run's path ends when its
/// rounded percentage reaches 100, the recording goes on for <see cref="FilmTailSeconds"/> of film
/// and is then stopped, once however often a stop is asked for; over the tail's last
/// <see cref="FadeSeconds"/> the film fades to black and silence; a finished film is handed to the
/// preview screen. The recording's clock holds the loop to the film's frames, so a machine too slow
/// for real time slows the run down: the run then says so (<see cref="RunsSlow"/>) and mutes the
/// window's sound, which would otherwise come in bursts, while the film's own sound stays on the
/// film's clock. Cancel stops a recording at once without a new film.
/// </remarks>
public sealed class FilmRun
{
    /// <summary>The seconds a filming run records after its path reaches 100 %.</summary>
    public const float FilmTailSeconds = 7f;

    /// <summary>The preview run's rest at the end of each pass of its looping path.</summary>
    public const float PreviewHoldSeconds = 3f;

    /// <summary>The film's last seconds, over which its picture fades to black and its sound to silence.</summary>
    public const float FadeSeconds = 1.75f;

    /// <summary>How long before the film's last frame the fade has reached black and silence.</summary>
    public const float BlackSeconds = 0.4f;

    /// <summary>The stretch of film over which the run's falling behind real time is measured.</summary>
    public const double PaceWindowSeconds = 3;

    /// <summary>Falling this far behind real time within <see cref="PaceWindowSeconds"/> of film is running slow (below 92 % of real time).</summary>
    public const double SlowBehindSeconds = 0.25;

    /// <summary>A slow run keeps up again once it falls less than this behind within the window.</summary>
    public const double KeptUpBehindSeconds = 0.05;

    // Clock readings are sums of float frame times: an end this close (a microsecond) counts as reached.
    private const double EndTolerance = 1e-6;

    private readonly Queue<(double Film, double Behind)> _pace = new();

    private readonly Behaviour _owner;
    private readonly Func<CameraPathDriver?> _driver;
    private bool _stopDue;
    private double? _pathEndedFilmTime;

    /// <param name="owner">The screen whose routines the run's waits are (they end with its scene).</param>
    /// <param name="preview">The preview run; otherwise the filming run.</param>
    /// <param name="timerOnly">Only the countdown runs; nothing is fetched.</param>
    /// <param name="microphone">The source that plays on the device while the film is recorded.</param>
    /// <param name="sound">The source whose sound is recorded into the film.</param>
    /// <param name="driver">Finds the placed theme's camera path driver, when there is one.</param>
    public FilmRun(Behaviour owner, bool preview, bool timerOnly, AudioSource? microphone, AudioSource? sound, Func<CameraPathDriver?> driver)
    {
        _owner = owner ?? throw new ArgumentNullException(nameof(owner));
        _driver = driver ?? throw new ArgumentNullException(nameof(driver));
        IsPreview = preview;
        Microphone = microphone;
        Sound = sound;
        State = timerOnly ? FilmRunState.TimerOnly : FilmRunState.Fetching;
    }

    /// <summary>After every change of the run (its state, what it holds, its size), before <see cref="StateChanged"/>.</summary>
    public event Action? Changed;

    /// <summary>The run has moved to a new state.</summary>
    public event Action<FilmRunState>? StateChanged;

    /// <summary>The filming run's percentage along its path (0 to 100, unrounded), every frame from ready until the path's end.</summary>
    public event Action<float>? Progress;

    /// <summary>The tail after the path's end has run out: the recording is to be stopped now. Raised once.</summary>
    public event Action? StopDue;

    /// <summary>The live filming run became slower than real time (true) or keeps up again (false).</summary>
    public event Action<bool>? PaceChanged;

    /// <summary>The fast export got on: its percentage and the card's line under the title.</summary>
    public event Action<float, string>? ExportProgressed;

    public Game Game => _owner.Game ?? throw new InvalidOperationException("The run's screen is not in a running scene.");

    public FilmRunState State { get; private set; }

    public bool IsPreview { get; }

    /// <summary>The state the run was in when it failed: fetching; placed for a bundle that came but could not be placed; or a state of the film.</summary>
    public FilmRunState FailedIn { get; private set; }

    /// <summary>How the fetch failed, once it has.</summary>
    public ThemeFetchFailure? FetchFailure { get; private set; }

    /// <summary>The failure panel's sentence for a film that could not be made.</summary>
    public string? FailureDetail { get; private set; }

    /// <summary>Whether this filming run is recorded (the platform records films); set by Start.</summary>
    public bool Records { get; private set; }

    /// <summary>The recording size in pixels.</summary>
    public int VideoWidth { get; private set; }

    public int VideoHeight { get; private set; }

    public AudioSource? Microphone { get; }

    public AudioSource? Sound { get; }

    /// <summary>The root of the placed theme scene.</summary>
    public GameObject? Theme { get; private set; }

    public CameraPathDriver? Driver => _driver();

    public Mp4Recording? Recorder { get; private set; }

    public RecorderCameraInput? CameraInput { get; private set; }

    public RecorderAudioInput? AudioInput { get; private set; }

    /// <summary>The recording's time line, which its picture and sound are stamped on.</summary>
    public RecordingClock? FilmClock { get; private set; }

    /// <summary>The running fast export; ended with the screen.</summary>
    public IFastExportJob? ExportJob { get; private set; }

    /// <summary>The frame rate to go back to when the fast export, which lowers it, is over.</summary>
    public int FrameRateBeforeExport { get; private set; }

    /// <summary>The scaled time at which the filming run's path reached its end; null before.</summary>
    public double? PathEndedAt { get; private set; }

    /// <summary>The film's time of this frame's picture, on the recording's clock (0 before it records).</summary>
    public double FilmTime => FilmClock?.At(Game.Time.RealtimeSinceStartup) ?? 0;

    /// <summary>When the film ends on its own clock: where its path ended, and the tail; null until the path has ended.</summary>
    public double? FilmEndsAt => _pathEndedFilmTime + FilmTailSeconds;

    /// <summary>The film this run makes, in seconds: the path's duration and the tail.</summary>
    public double PlannedSeconds => (Driver?.Duration ?? 0f) + FilmTailSeconds;

    /// <summary>True until the theme has come: while fetching, and after a fetch that failed before the bundle arrived.</summary>
    public bool IsDownloading => State is FilmRunState.TimerOnly or FilmRunState.Fetching || (State == FilmRunState.Failed && FailedIn == FilmRunState.Fetching);

    /// <summary>The Start controls have been shown (once per start of the screen).</summary>
    public bool StartShown => State switch
    {
        FilmRunState.TimerOnly or FilmRunState.Fetching or FilmRunState.Placed => false,
        FilmRunState.Failed => FailedIn is not (FilmRunState.Fetching or FilmRunState.Placed),
        _ => true,
    };

    /// <summary>A recording runs or is being finished; a finish that failed leaves the run in its finishing state.</summary>
    public bool IsRecording =>
        (Records && State is FilmRunState.Filming or FilmRunState.Finishing or FilmRunState.Writing)
        || (State == FilmRunState.Failed && FailedIn == FilmRunState.Writing);

    /// <summary>The filming run's path has reached its end; the progress is no longer shown.</summary>
    public bool IsStopped => PathEndedAt is not null;

    /// <summary>
    /// The recorded run is slower than real time just now: it fell <see cref="SlowBehindSeconds"/>
    /// behind within the last <see cref="PaceWindowSeconds"/> of film. The film is whole and smooth all
    /// the same; only its making takes longer.
    /// </summary>
    public bool RunsSlow { get; private set; }

    /// <summary>From the fast export's start until its job is let go.</summary>
    public bool IsExporting => ExportJob is not null;

    public bool IsCancellingExport => State == FilmRunState.CancellingExport;

    public Routine StartRoutine(IEnumerator<Wait> routine) => _owner.StartRoutine(routine);

    /// <summary>Sets the recording size; fixed once filming has started.</summary>
    public void SetRecordingSize(int width, int height)
    {
        if (State is FilmRunState.Filming or FilmRunState.Finishing or FilmRunState.Writing or FilmRunState.Exporting)
        {
            throw new InvalidOperationException("The recording size is fixed once the film has started.");
        }

        (VideoWidth, VideoHeight) = (width, height);
        Changed?.Invoke();
    }

    /// <summary>The fetch placed the theme (or ended without failing); the preview run's path starts looping at once.</summary>
    public void Placed(GameObject? theme)
    {
        if (State != FilmRunState.Fetching)
        {
            return;
        }

        Theme = theme;
        if (IsPreview && Driver is { } driver)
        {
            driver.Play();
            driver.Mode = PathMode.Loop;
        }

        Move(FilmRunState.Placed);
    }

    /// <summary>The fetch ended without a theme before the bundle came.</summary>
    public void FetchFailed(ThemeFetchFailure kind) => FailFetch(kind, FilmRunState.Fetching);

    /// <summary>The bundle came but no theme could be placed from it.</summary>
    public void PlacingFailed(ThemeFetchFailure kind) => FailFetch(kind, FilmRunState.Placed);

    /// <summary>
    /// Once a frame, from the screen's update: shows the placed theme ready, holds the preview at the
    /// end of each pass, follows the filming run's path to its end and its tail to the stop.
    /// </summary>
    public void Update()
    {
        var game = Game;
        if (State == FilmRunState.Placed)
        {
            Move(IsPreview ? FilmRunState.Previewing : FilmRunState.Ready);
        }

        // The path's percentage is logged every frame; at debug level, so the log file stays readable.
        if (State == FilmRunState.Previewing && Driver is { } preview)
        {
            int rounded = RoundPercent(preview.Percentage * 100f);
            game.Log.LogDebug("{Percent}", rounded);
            if (rounded >= 100)
            {
                // Every frame at the end starts one more hold; the first to run out plays on.
                preview.Pause();
                StartRoutine(PreviewPause());
            }
        }

        if (State is FilmRunState.Ready or FilmRunState.Filming && Driver is { } film)
        {
            float p = film.Percentage * 100f;
            game.Log.LogDebug("{Percent}", RoundPercent(p));
            PathAt(p);
            Progress?.Invoke(p);
        }

        FollowPace();

        // The tail is counted on the film's clock, as the fade is, so that a live film and an export end alike.
        if (State == FilmRunState.Finishing && Records && !_stopDue && FilmEndsAt is { } end)
        {
            double now = FilmTime;
            ShowFade(FadeAt(now, end));
            if (now >= end - EndTolerance)
            {
                _stopDue = true;
                StopDue?.Invoke();
            }
        }
    }

    /// <summary>
    /// How far a film that ends at <paramref name="filmEnd"/> is faded at <paramref name="filmTime"/>
    /// (film seconds): 0 until <see cref="FadeSeconds"/> before its end, then evenly on to 1 (black and
    /// silent) at <see cref="BlackSeconds"/> before it.
    /// </summary>
    public static float FadeAt(double filmTime, double filmEnd) =>
        (float)Math.Clamp((filmTime - (filmEnd - FadeSeconds)) / (FadeSeconds - BlackSeconds), 0.0, 1.0);

    /// <summary>Where the filming run's path is, as a percentage: rounded to 100 or more, the path has ended and the tail begins.</summary>
    public void PathAt(float percent)
    {
        if (State != FilmRunState.Filming || RoundPercent(percent) < 100)
        {
            return;
        }

        PathEndedAt = Game.Time.Time;
        _pathEndedFilmTime = FilmTime;
        Move(FilmRunState.Finishing);
    }

    /// <summary>Start in the filming run: the path plays once, recorded when <paramref name="records"/>. False when the run is not ready.</summary>
    public bool StartFilming(bool records)
    {
        if (State != FilmRunState.Ready)
        {
            return false;
        }

        Records = records;
        Move(FilmRunState.Filming);
        return true;
    }

    public void Attach(Mp4Recording recorder, RecordingClock clock)
    {
        Recorder = recorder;
        FilmClock = clock;
        Changed?.Invoke();
    }

    public void Attach(RecorderCameraInput input)
    {
        CameraInput = input;
        Changed?.Invoke();
    }

    public void Attach(RecorderAudioInput input)
    {
        AudioInput = input;
        Changed?.Invoke();
    }

    /// <summary>
    /// The recording is stopped once: true for the first stop of a held recording, which the run then
    /// writes; false once it was stopped (a finish is pending, done or failed) or when none is held.
    /// </summary>
    public bool BeginWriting()
    {
        if (Recorder is null || State is not (FilmRunState.Filming or FilmRunState.Finishing))
        {
            return false;
        }

        Move(FilmRunState.Writing);
        return true;
    }

    /// <summary>
    /// Lets the inputs and the film's clock go and ends a recording that is not being finished (its
    /// film is dropped); a finish already asked for runs on by itself and still replaces the film file
    /// when it is done.
    /// </summary>
    public void ReleaseRecording()
    {
        ReleaseInputs();
        if (Recorder is { IsFinishing: false } running)
        {
            running.Dispose();
        }

        Recorder = null;
        Changed?.Invoke();
    }

    /// <summary>
    /// Lets the recording's inputs go and its clock follow the wall again: no frame or sound reaches
    /// the recorder from here on, and the window's sound is back.
    /// </summary>
    public void ReleaseInputs()
    {
        AudioInput?.Dispose();
        CameraInput?.Dispose();
        AudioInput = null;
        CameraInput = null;
        FilmClock?.Dispose();
        SetPace(false);
        Changed?.Invoke();
    }

    /// <summary>
    /// Cancel while filming live, in the tail or while the film is written: the sources stop, the
    /// recording stops at once without a new film (its encoder ended, its temporary file gone) and the
    /// film before it stays. A finish that had already put the new film in place leaves that one,
    /// whole; either way nothing is finished twice. False when there was no live film to cancel.
    /// </summary>
    public bool CancelFilming()
    {
        if (State is not (FilmRunState.Filming or FilmRunState.Finishing or FilmRunState.Writing))
        {
            return false;
        }

        var game = Game;
        Microphone?.Stop();
        Sound?.Stop();

        // The recording stops first, so that letting the inputs go hands it no last picture to wait for.
        if (Recorder is { } recorder)
        {
            bool dropped = recorder.Cancel();
            game.Log.LogInformation(dropped
                ? "Filming cancelled: no new film was made; the film before it stays."
                : "Filming cancelled as the new film was already in place; it stays, whole.");
        }

        ReleaseInputs();
        Recorder = null;
        Move(FilmRunState.Cancelled);
        return true;
    }

    /// <summary>
    /// Gives a finished film to the preview screen: "videopath", then "PL" in landscape-left or "PP"
    /// in portrait by the theme's orientation, by way of the loading screen. Live filming and the fast
    /// export both end here.
    /// </summary>
    public void HandOff(string filmPath)
    {
        ArgumentNullException.ThrowIfNull(filmPath);
        var game = Game;
        Move(FilmRunState.HandedOff);
        game.Prefs.SetString(PrefKeys.VideoPath, filmPath);

        // The picker of another theme offers this film's photos.
        PhotoPicker.LastPhotos.Remember(game.Prefs, game.Prefs.GetString(PrefKeys.SceneName));
        if (game.Prefs.GetInt(PrefKeys.IsPotrait) != 0)
        {
            ScreenRoute.To(game, ScreenCodes.PreviewLandscape, ScreenOrientation.LandscapeLeft);
        }
        else
        {
            ScreenRoute.To(game, ScreenCodes.PreviewPortrait, ScreenOrientation.Portrait);
        }
    }

    /// <summary>The film could not be made; <paramref name="detail"/> says so on the failure panel.</summary>
    public void FilmFailed(string detail)
    {
        FailureDetail = detail ?? throw new ArgumentNullException(nameof(detail));
        FailedIn = State;
        Move(FilmRunState.Failed);
    }

    /// <summary>The fast export started in place of live filming, from a ready filming run.</summary>
    public void BeginExport(IFastExportJob job, int frameRateBefore)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (State != FilmRunState.Ready)
        {
            throw new InvalidOperationException($"The fast export starts from a ready filming run, not from {State}.");
        }

        ExportJob = job;
        FrameRateBeforeExport = frameRateBefore;
        Move(FilmRunState.Exporting);
    }

    /// <summary>Shows how far the fast export has got.</summary>
    public void ReportExport(float percent, string line)
    {
        if (State == FilmRunState.Exporting)
        {
            ExportProgressed?.Invoke(percent, line);
        }
    }

    /// <summary>Back during the fast export: the export is stopping. False when none runs or it is stopping already.</summary>
    public bool CancelExport()
    {
        if (ExportJob is null || State != FilmRunState.Exporting)
        {
            return false;
        }

        Move(FilmRunState.CancellingExport);
        return true;
    }

    /// <summary>Lets the fast export's job go (the caller ends it); null when none was held.</summary>
    public IFastExportJob? EndExport()
    {
        var job = ExportJob;
        ExportJob = null;
        Changed?.Invoke();
        return job;
    }

    /// <summary>Rounds to the nearest whole number, halves to the even neighbour.</summary>
    public static int RoundPercent(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    private IEnumerator<Wait> PreviewPause()
    {
        yield return Wait.Seconds(PreviewHoldSeconds);
        Driver?.Play();
    }

    /// <summary>
    /// The fade on what is filmed: black over the main camera's picture, and the recorded sound's gain.
    /// The sound falls with the square of what is left, so it is nearly gone before the picture is black.
    /// </summary>
    private void ShowFade(float fade)
    {
        if (Game.ActiveScene is { } scene && Camera.FindMain(scene) is { } camera)
        {
            camera.Fade = fade;
        }

        if (AudioInput is { } sound)
        {
            sound.Gain = (1f - fade) * (1f - fade);
        }
    }

    /// <summary>Whether the recorded run keeps up with real time, from how far its clock fell behind over the last stretch of film.</summary>
    private void FollowPace()
    {
        if (!Records || State is not (FilmRunState.Filming or FilmRunState.Finishing) || FilmClock is not { } clock)
        {
            SetPace(false);
            return;
        }

        double film = FilmTime, behind = clock.SecondsBehind;
        _pace.Enqueue((film, behind));
        while (_pace.Count > 1 && _pace.Peek().Film < film - PaceWindowSeconds)
        {
            _pace.Dequeue();
        }

        double fell = behind - _pace.Peek().Behind;
        SetPace(RunsSlow ? fell > KeptUpBehindSeconds : fell > SlowBehindSeconds);
    }

    /// <summary>
    /// A slow run mutes the window's sound: the device would play the film's sound in bursts, the
    /// mix following the slowed clock. What is recorded is untouched.
    /// </summary>
    private void SetPace(bool slow)
    {
        if (slow == RunsSlow)
        {
            return;
        }

        RunsSlow = slow;
        if (_owner.Game?.Services.TryGet<AudioMixer>() is { } mixer)
        {
            mixer.OutputGain = slow ? 0f : 1f;
        }

        if (!slow)
        {
            _pace.Clear();
        }

        if (_owner.Game is { } game)
        {
            if (slow)
            {
                game.Log.LogInformation("Filming runs slower than real time ({Behind:F2} s behind): every frame is still filmed, so the film will be smooth; the window's sound is muted meanwhile.", FilmClock?.SecondsBehind ?? 0);
            }
            else
            {
                game.Log.LogInformation("Filming keeps up with real time again, or has ended; the window's sound is back.");
            }
        }

        PaceChanged?.Invoke(slow);
    }

    private void FailFetch(ThemeFetchFailure kind, FilmRunState during)
    {
        FetchFailure = kind;
        FailedIn = during;
        Move(FilmRunState.Failed);
    }

    private void Move(FilmRunState next)
    {
        State = next;
        Changed?.Invoke();
        StateChanged?.Invoke(next);
    }
}
