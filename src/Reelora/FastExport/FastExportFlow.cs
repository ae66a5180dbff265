using System.Globalization;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Routines;
using Reelora.Engine.Settings;
using Reelora.Film;
using Reelora.Shell;
using Reelora.ThemeLoader;

namespace Reelora.FastExport;

/// <summary>
/// The filming screen's fast export: the live view stops, the film is rendered by
/// <see cref="IFastExport"/> while the screen shows its progress, and the finished film goes through
/// the same hand-off as a live film. Cancel and Back stop it; a failure says what happened on the failure panel.
/// </summary>
public static class FastExportFlow
{
    public const string Title = "RENDERING\nYOUR FILM";
    public const string StoppingTitle = "STOPPING...";
    public const string Caption = "Rendering faster than real time";

    /// <summary>The card's first line while the export renders no faster than the film plays, or before its speed is known.</summary>
    public const string PlainCaption = "Rendering every frame of your film";

    /// <summary>The card's line while a cancelled export stops.</summary>
    public const string StoppingLine = "No new film is made;\nyour last film stays as it was.";

    /// <summary>The screen's frame rate while the child renders.</summary>
    public const int ExportFrameRate = 15;

    /// <summary>How far the progress bar sits lower while exporting than while filming live.</summary>
    public const float BarDrop = 50f;

    /// <summary>How long Back waits for a cancelled export to clean up before the screen is left anyway (the job is then killed).</summary>
    public const float CancelWaitSeconds = 3f;

    /// <summary>The export of what this filming run would film: the theme, the photos the picker stored, the film path.</summary>
    public static FastExportRequest Request(Game game, string filmPath)
    {
        ArgumentNullException.ThrowIfNull(game);
        var paths = game.Services.Get<AppPaths>();
        var choice = ThemeChoice.Read(game.Prefs);
        string theme = choice.ThemeId;

        // The theme shows whatever photo file a slot has, so the export is given exactly those.
        var photos = new PhotoSlots(game.Prefs, paths.DataDirectory, theme).ExistingFiles(choice.PhotoCount);

        // The child must find the same theme in the same cache, and write its log beside this one.
        var settings = new List<KeyValuePair<string, string>>
        {
            new("AppDataDirectory", paths.DataDirectory),
            new("CacheDirectory", paths.CacheDirectory),
            new("StateDirectory", paths.StateDirectory),
            // A child whose app was killed stops too, and takes its temporary film with it.
            new(FilmRenderer.ParentSetting, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        };
        if (game.Settings[ShellSettings.ThemeBaseUrl] is { Length: > 0 } baseUrl)
        {
            settings.Add(new(ShellSettings.ThemeBaseUrl, baseUrl));
        }

        // The person's music as the screen made it ready (its start may have been moved to fit the film).
        var music = game.ActiveScene?.FindObjectOfType<Music.MusicChoice>(includeInactive: true);
        return new FastExportRequest(theme, photos, filmPath, settings, new ThemeGreeting(game.Prefs, theme).Read())
        {
            Music = music?.PreparedPath,
            MusicStart = music?.Prepared?.Plan.Start ?? 0,
        };
    }

    /// <summary>Stops the live view and starts the export from a ready filming run; the screen follows it from here.</summary>
    public static void Begin(FilmRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (run.State != FilmRunState.Ready)
        {
            return;
        }

        var game = run.Game;
        var exporter = game.Services.Get<IFastExport>();

        // The child renders the film; the theme here would only take the machine's time from it.
        run.Driver?.Pause();
        run.Microphone?.Stop();
        run.Sound?.Stop();
        run.Theme?.SetActive(false);

        // The card and the bar need few frames; every one drawn here is time the child could render with.
        int frameRate = game.Device.TargetFrameRate;
        game.Device.TargetFrameRate = ExportFrameRate;
        string film = game.Services.Get<IFilmRecording>().GetPath(game, ".mp4");
        var job = exporter.Start(Request(game, film));
        run.BeginExport(job, frameRate);
        run.StartRoutine(Follow(run, job));
    }

    /// <summary>
    /// Back while exporting: the export is asked to stop (once), the screen waits for it to clean up,
    /// then goes where Back goes. The film before it stays.
    /// </summary>
    public static void Cancel(FilmRun run, Action leave)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (run.ExportJob is not { } job || !run.CancelExport())
        {
            return;
        }

        run.Game.Log.LogInformation("Fast export cancelled by the user.");
        job.Cancel();
        run.StartRoutine(LeaveWhenStopped(run, job, leave));
    }

    /// <summary>
    /// The card's words while exporting: what is happening, then frames and the time left when it can be
    /// guessed, on a line of their own so the figures never wrap apart. It says "faster than real time"
    /// only while the frames come faster than the film plays (<paramref name="framesPerSecond"/> above
    /// the film's rate); on a machine too busy for that it says only what it does.
    /// </summary>
    public static string ProgressLine(FastExportProgress progress, double? secondsLeft, double? framesPerSecond)
    {
        string caption = framesPerSecond > FilmRecording.FrameRate ? Caption : PlainCaption;
        if (progress.Total <= 0)
        {
            return caption + "\ngetting ready...";
        }

        var c = CultureInfo.InvariantCulture;
        string line = string.Create(c, $"{caption}\n{progress.Frame} / {progress.Total} frames");
        if (secondsLeft is not { } left)
        {
            return line;
        }

        int s = (int)Math.Ceiling(left);
        return line + " · " + (s < 90 ? s.ToString(c) + " s left" : ((s + 30) / 60).ToString(c) + " min left");
    }

    /// <summary>The failure panel's sentence for an export that did not make its film.</summary>
    public static string FailureDetail(FastExportResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        string why = result.LastError is { } e ? " (" + Shorten(e) + ")" : "";
        if (result.ErrorTail.LastOrDefault(l => l.Contains(DiskFullLead, StringComparison.Ordinal)) is { } full)
        {
            // The film command's own sentence names the disk and says what to do; the encoder's words would not.
            return full[full.IndexOf(DiskFullLead, StringComparison.Ordinal)..].Trim() + " Click Reload to try again, or Home.";
        }

        return result.Outcome == FastExportOutcome.NotStarted
            ? "The fast export could not be started" + why + ". Click Reload to film live instead, or Home."
            : result.ExitCode switch
            {
                FilmExitCode.PhotoUnreadable => "A photo could not be read" + why + ", so no film was made. Click Reload to try again, or Home to pick other photos.",
                FilmExitCode.EncoderFailed => "The video encoder failed" + why + ", so no film was made. Click Reload to try again, or Home.",
                FilmExitCode.ThemeFailed => "The theme could not be loaded for the export" + why + ". Click Reload to try again, or Home.",
                FilmExitCode.BadArguments => "The fast export was started wrongly, so no film was made. Click Reload to film live instead, or Home.",
                _ => "The fast export stopped" + why + ", so no film was made. Click Reload to try again, or Home.",
            };
    }

    /// <summary>
    /// Ends the screen's part in an export, however it ended: the job is let go (a child still running
    /// is ended) and the frame rate is what it was before.
    /// </summary>
    public static void End(FilmRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (run.EndExport() is not { } job)
        {
            return;
        }

        job.Dispose();
        run.Game.Device.TargetFrameRate = run.FrameRateBeforeExport;
    }

    private static IEnumerator<Wait> Follow(FilmRun run, IFastExportJob job)
    {
        var game = run.Game;
        var eta = new FastExportEta();
        var shown = FastExportProgress.None;
        while (!job.Completion.IsCompleted)
        {
            var progress = job.Progress;
            if (progress != shown && !run.IsCancellingExport)
            {
                shown = progress;
                double? left = eta.Update(progress, game.Time.RealtimeSinceStartup);
                run.ReportExport(progress.Percent, ProgressLine(progress, left, eta.FramesPerSecond));
            }

            yield return Wait.NextFrame;
        }

        if (run.IsCancellingExport)
        {
            yield break;
        }

        var result = job.Completion.Result;
        End(run);
        if (result.Outcome == FastExportOutcome.Done && result.FilmPath is { } film)
        {
            game.Log.LogInformation("Fast export done: {Path}", film);
            run.HandOff(film);
            yield break;
        }

        game.Log.LogError("The fast export failed ({Outcome}, exit code {Code}): {Tail}", result.Outcome, result.ExitCode,
            result.ErrorTail.Count == 0 ? "no error output" : string.Join(" | ", result.ErrorTail));
        run.FilmFailed(FailureDetail(result));
    }

    private static IEnumerator<Wait> LeaveWhenStopped(FilmRun run, IFastExportJob job, Action leave)
    {
        var game = run.Game;
        double until = game.Time.RealtimeSinceStartup + CancelWaitSeconds;
        while (!job.Completion.IsCompleted && game.Time.RealtimeSinceStartup < until)
        {
            yield return Wait.NextFrame;
        }

        if (job.Completion.IsCompleted)
        {
            var result = job.Completion.Result;
            game.Log.LogInformation("The fast export stopped ({Outcome}, exit code {Code}).", result.Outcome, result.ExitCode);
        }

        // A child that has not stopped by now is killed here.
        End(run);
        leave();
    }

    private const string DiskFullLead = "The disk holding ";

    private static string Shorten(string line) => line.Length <= 110 ? line : line[..107] + "...";
}
