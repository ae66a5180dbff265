using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Animation;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Logging;
using Reelora.Engine.Platform;
using Reelora.Engine.Recording;
using Reelora.Engine.Settings;
using Reelora.Music;
using Reelora.Scenes;
using Reelora.Shell;
using Reelora.ThemeBehaviours;
using Reelora.ThemeLoader;

namespace Reelora.Film;

/// <summary>
/// Renders films faster than real time: the app's own filming run (the theme screen, its
/// behaviours, the recorder and the hand-off) on a clock that steps one film frame per loop, in a
/// hidden window, with the sound mixed to the null output that follows that clock. Every frame the
/// loop runs is one frame of the film, so the film is the same whatever the machine's speed. One
/// engine renders all the films of a run, one after the other.
/// </summary>
public sealed class FilmRenderer
{
    /// <summary>How long the filming screen may take to fetch and open its theme.</summary>
    private static readonly TimeSpan ThemeTimeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// The setting that names the process the command works for (the app, for a fast export): when
    /// that process is gone, the command stops as on Ctrl+C, so nothing it was writing stays behind.
    /// </summary>
    public const string ParentSetting = "ExportParent";

    /// <summary>How often the command looks whether <see cref="ParentSetting"/>'s process is still there.</summary>
    private static readonly TimeSpan ParentCheck = TimeSpan.FromMilliseconds(500);

    /// <summary>The name of the command's work folder under the system's temporary folder, before the process id.</summary>
    public const string WorkFolderStem = "reelora-film";

    private readonly FilmOptions _options;
    private readonly TextWriter _output;
    private readonly TextWriter _errors;
    private readonly FilmProgress _progress;

    public FilmRenderer(FilmOptions options, TextWriter output, TextWriter errors)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _errors = errors ?? throw new ArgumentNullException(nameof(errors));
        _progress = new FilmProgress(output, options.Progress, options.Quiet);
    }

    /// <summary>Renders every film; the exit code of the first that failed, or 0.</summary>
    public int Run()
    {
        var app = ReeloraApp.Identity;
        // The work folder of a killed film command is removed by the next one.
        TemporaryNames.RemoveStaleRunFolders(WorkFolderStem);
        string work = Directory.CreateDirectory(TemporaryNames.RunFolder(WorkFolderStem)).FullName;
        try
        {
            var loaded = AppSettings.LoadWithFiles(app, [.. _options.SettingArguments], SettingsFiles.For(app));
            var settings = loaded.Settings;
            using var parentGone = WatchParent(settings[ParentSetting]);
            // The film's photos and preferences are this run's own: the user's app data is not touched.
            settings["AppDataDirectory"] = work;
            settings["AudioOutput"] = "null";
            var paths = new AppPaths(settings, app);
            var sink = new MemoryLogSink();
            string logFile = FolderProbe.Problem(paths.StateDirectory) is null ? Path.Combine(paths.StateDirectory, "reelora-film.log") : Path.Combine(work, "reelora-film.log");
            using var loggers = EngineLogging.Create(logFile, console: false, sink);
            var log = loggers.CreateLogger(app.LogCategory);
            log.LogInformation("Film command ({Version}): {Count} film(s).", ReeloraApp.NameAndVersion, _options.Jobs.Count);
            foreach (var broken in loaded.Problems)
            {
                log.LogWarning("{Problem}", broken.Describe());
                _errors.WriteLine("film: " + broken.Describe());
            }


            // Every photo is read before a window opens, so a bad one is reported at once.
            var photos = new FilmPhotos();
            var slotPhotos = new List<IReadOnlyList<FilmPhoto?>>();
            try
            {
                slotPhotos.AddRange(_options.Jobs.Select(photos.ForJob));
            }
            catch (FilmPhotoException ex)
            {
                return Fail(FilmExitCode.PhotoUnreadable, ex.Message);
            }

            // The music too, so a missing or unreadable file is named before anything is rendered.
            foreach (var music in _options.Jobs.Select(j => j.Music).OfType<string>().Distinct(StringComparer.Ordinal))
            {
                try
                {
                    UserMusicDecoder.Probe(music);
                }
                catch (MusicRefusedException ex)
                {
                    return Fail(FilmExitCode.PhotoUnreadable, $"The music {music} cannot be used: {ex.Message}.");
                }
            }

            using var display = OpenDisplay(out string? displayProblem);
            if (displayProblem is not null)
            {
                return Fail(FilmExitCode.Failed, displayProblem);
            }

            using var embedded = string.IsNullOrWhiteSpace(settings[ShellSettings.ThemeBaseUrl]) ? EmbeddedThemeServer.Start(settings, paths, log) : null;
            if (embedded is not null)
            {
                settings[ShellSettings.ThemeBaseUrl] = embedded.BaseUrl;
                embedded.Build.Wait();
            }

            var prefs = new MemoryPreferenceStore();
            var options = DesktopHostOptions.FromSettings(settings) with { HiddenWindow = true, UseAudioDevice = false, ScreenshotAfterSeconds = null, ExitAfterSeconds = null };
            DesktopHost host;
            try
            {
                host = new DesktopHost(app, settings, prefs, loggers, options, new SteppedClock(1.0 / FilmRecording.FrameRate));
            }
            catch (InvalidOperationException ex)
            {
                return Fail(FilmExitCode.Failed, "No window could be opened to render in: " + ex.Message);
            }

            using (host)
            {
                using var services = AppServices.Register(host.Game, paths, log);
                embedded?.KeyCacheEntries(host.Game.Services.Get<IBundleCache>());
                SceneTable.RegisterAll(host.Game);
                int result = FilmExitCode.Done;
                for (int i = 0; i < _options.Jobs.Count; i++)
                {
                    int code = RenderOne(host, paths, sink, _options.Jobs[i], slotPhotos[i], i);
                    if (code == FilmExitCode.Interrupted)
                    {
                        return code;
                    }

                    if (result == FilmExitCode.Done)
                    {
                        result = code;
                    }
                }

                return result;
            }
        }
        finally
        {
            TryDeleteFolder(work);
        }
    }

    /// <summary>Sends this process SIGTERM once the process <paramref name="pidText"/> has ended; disposing stops the watch.</summary>
    private static CancellationTokenSource? WatchParent(string? pidText)
    {
        if (!int.TryParse(pidText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid))
        {
            return null;
        }

        var stop = new CancellationTokenSource();
        var token = stop.Token;
        _ = Task.Run(async () =>
        {
            while (!token.IsCancellationRequested)
            {
                if (!TemporaryNames.IsRunning(pid))
                {
                    ProcessSignal.Terminate(Environment.ProcessId);
                    return;
                }

                await Task.Delay(ParentCheck, CancellationToken.None).ConfigureAwait(false);
            }
        }, CancellationToken.None);
        return stop;
    }

    private static PrivateDisplay? OpenDisplay(out string? problem)
    {
        problem = null;
        if (PrivateDisplay.Available)
        {
            return null;
        }

        try
        {
            var display = PrivateDisplay.Start();
            try
            {
                display.Use();
            }
            catch (NoDisplayException)
            {
                display.Dispose();
                throw;
            }

            return display;
        }
        catch (NoDisplayException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    private static void TryDeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Sets the keys the theme tap and the photo picker leave, stores the photos, and runs the filming screen to its hand-off.</summary>
    private int RenderOne(DesktopHost host, AppPaths paths, MemoryLogSink sink, FilmJob job, IReadOnlyList<FilmPhoto?> photos, int index)
    {
        var game = host.Game;
        var prefs = game.Prefs;
        var theme = job.Theme;
        ThemeChoice.Of(theme, host.Settings[ShellSettings.ThemeBaseUrl]!).Write(prefs, preview: false);
        prefs.SetString(PrefKeys.Level, ScreenCodes.LevelLoader);
        prefs.SetString(PrefKeys.VideoPath, "");
        var slots = new PhotoSlots(prefs, paths.DataDirectory, theme.ThemeId);

        // The greeting goes where the app keeps the one typed on its screen, so the screen spells it the same way.
        new ThemeGreeting(prefs, theme.ThemeId).Write(job.Greeting ?? "");
        var prepared = game.Services.Get<PhotoPreparation>();
        prepared.ClearMakers();
        for (int k = 0; k < photos.Count; k++)
        {
            if (photos[k] is { } photo)
            {
                // The photo is decoded once the theme is placed and its surfaces' size is known; the
                // slot's file is then written from that decode, as the picker would have stored it.
                string file = slots.Mark(k);
                File.Delete(file);
                prepared.UseMaker(file, side =>
                {
                    var texture = photo.Make(side);
                    File.WriteAllBytes(file, TexturePng.EncodeQuick(texture));
                    return texture;
                });
            }
            else
            {
                // An empty slot keeps the theme's own picture, also when an earlier film filled it.
                slots.Clear(k);
            }
        }

        // Every film of a run states its music, so one film's choice is not left for the next.
        MusicChoice.Store(prefs, theme.ThemeId, job.Music, job.MusicStart);
        var film = (FilmRecording)game.Services.Get<IFilmRecording>();
        film.OutputPath = job.Out;
        sink.Clear();
        _progress.Begin(job, index, _options.Jobs.Count);
        host.Open(SceneNames.LevelLoader);

        var waiting = Stopwatch.StartNew();
        Mp4Recording? recording = null;
        AssetBundleLoader? screen = null;
        FilmRun? run = null;
        FilmStartPress? press = null;
        bool greetingChecked = false;
        MusicChoice? music = null;
        long total = 0;
        while (true)
        {
            if (!host.RunFrame())
            {
                return Interrupted(run, recording, job);
            }

            screen ??= game.ActiveScene?.FindObjectOfType<AssetBundleLoader>();
            run ??= screen?.Run;
            if (recording is null)
            {
                if (run?.FetchFailure is { } kind)
                {
                    var (title, detail) = AssetBundleLoader.FailureText(kind);
                    return Fail(FilmExitCode.ThemeFailed, $"The theme {theme.ThemeId} could not be loaded: {title.Replace('\n', ' ').Trim()} {detail}{Cause(sink)}");
                }

                if (prepared.Failure is { } unreadable)
                {
                    run?.ReleaseRecording();
                    return Fail(FilmExitCode.PhotoUnreadable, unreadable);
                }

                if (!greetingChecked && screen is not null && run?.Theme is not null)
                {
                    greetingChecked = true;
                    if (GreetingProblem(screen, job) is { } problem)
                    {
                        run.ReleaseRecording();
                        return Fail(FilmExitCode.BadArguments, problem);
                    }
                }

                music ??= game.ActiveScene?.FindObjectOfType<MusicChoice>(includeInactive: true);
                if (job.Music is not null && music?.Refusal is { } refused)
                {
                    run?.ReleaseRecording();
                    return Fail(FilmExitCode.PhotoUnreadable, $"The music {job.Music} cannot be used: {refused.Message}.");
                }

                // The film starts once its photos and its music are ready, so none is decoded while it is filmed.
                if (screen is not null && press is null && run?.Theme is not null && music is not { IsSettled: false } && prepared.Begin(game))
                {
                    press = FilmStartPress.Arm(screen, job.Size);
                }

                if (press is { Pressed: true })
                {
                    recording = run!.Recorder;
                    if (recording is null)
                    {
                        return Fail(FilmExitCode.EncoderFailed, "The film could not be started" + Cause(sink));
                    }

                    total = (long)Math.Ceiling(run.PlannedSeconds * FilmRecording.FrameRate);
                    continue;
                }

                if (waiting.Elapsed > ThemeTimeout)
                {
                    run?.ReleaseRecording();
                    return Fail(FilmExitCode.ThemeFailed, $"The theme {theme.ThemeId} was not ready after {ThemeTimeout.TotalMinutes} minutes.");
                }

                // Fetching and opening the theme takes wall time; a loop spinning at full speed would only take it from the worker.
                Thread.Sleep(2);
                continue;
            }

            if (recording.Fault is { } fault && !recording.IsFinishing)
            {
                // The temporary film goes before the failure is reported: on a full disk it holds the space the user must free.
                run?.ReleaseRecording();
                recording.Dispose();
                return Fail(FilmExitCode.EncoderFailed, fault is DiskFullException ? fault.Message : "The video encoder stopped: " + fault.Message);
            }

            if (recording.IsFinishing)
            {
                var finish = recording.FinishWriting();
                if (finish.IsFaulted)
                {
                    return finish.Exception?.InnerException is DiskFullException full
                        ? Fail(FilmExitCode.EncoderFailed, full.Message)
                        : Fail(FilmExitCode.EncoderFailed, (finish.Exception?.GetBaseException().Message ?? "The film could not be finished.") + Cause(sink));
                }

                if (finish.IsCompletedSuccessfully && game.ActiveScene?.Name != SceneNames.LevelLoader)
                {
                    _progress.Frames(recording.FramesWritten, Math.Max(total, recording.FramesWritten), force: true);
                    _progress.Done(finish.Result, recording.FramesWritten, recording.Settings.FrameRate);
                    return FilmExitCode.Done;
                }

                // The encoder is working through its queue; the loop has nothing to add to the film.
                Thread.Sleep(5);
            }

            _progress.Frames(recording.FramesWritten, Math.Max(total, recording.FramesWritten));
        }
    }

    /// <summary>Why the theme just placed cannot spell the job's greeting (what is refused, named), or null.</summary>
    private static string? GreetingProblem(AssetBundleLoader screen, FilmJob job)
    {
        if (string.IsNullOrWhiteSpace(job.Greeting))
        {
            return null;
        }

        string theme = job.Theme.ThemeId;
        if (screen.Greeting is not { } lights)
        {
            return $"--greeting \"{job.Greeting}\": the theme {theme} has no light lettering to spell it in.";
        }

        return lights.Current.Refusal is { } why ? $"--greeting \"{job.Greeting}\" on the theme {theme}: {why}." : null;
    }

    private int Interrupted(FilmRun? run, Mp4Recording? recording, FilmJob job)
    {
        _progress.EndBar();

        // A stop is a stop, also while the film is being finished: the film before stays, unless the
        // finish had already put the new one in place, whole.
        // Stopped first, the recording takes no last picture from the inputs as they are let go.
        bool dropped = recording?.Cancel() ?? true;
        run?.ReleaseRecording();
        _errors.WriteLine(dropped ? "Stopped; no film was written." : $"Stopped; the film {job.Out} had already been finished.");
        return FilmExitCode.Interrupted;
    }

    /// <summary>The last error the engine logged, as the reason behind a failure.</summary>
    private static string Cause(MemoryLogSink sink)
    {
        var last = sink.Messages(LogLevel.Error).LastOrDefault();
        return last is null ? "." : ": " + last;
    }

    private int Fail(int code, string message)
    {
        _progress.EndBar();
        _errors.WriteLine("film: " + message);
        return code;
    }
}
