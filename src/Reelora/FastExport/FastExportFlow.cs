using System.Globalization;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Animation;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Routines;
using Reelora.Engine.Settings;
using Reelora.Engine.UI;
using Reelora.Shell;
using Reelora.ThemeLoader;

namespace Reelora.FastExport;

/// <summary>
/// The filming screen's fast export: the live view stops, the film is rendered by
/// <see cref="IFastExport"/> while the screen shows its progress, and the finished film goes through
/// the same hand-off as a live film. Back cancels; a failure says what happened on the failure panel.
/// </summary>
public static class FastExportFlow
{
    public const string Title = "RENDERING\nYOUR FILM";
    public const string StoppingTitle = "STOPPING...";
    public const string Caption = "Rendering faster than real time";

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
        string theme = game.Prefs.GetString(PrefKeys.SceneName);
        int slots = Math.Max(0, game.Prefs.GetInt(PrefKeys.PicCount));

        // The theme shows whatever photo file a slot has, so the export is given exactly those.
        var photos = new string?[slots];
        for (int k = 0; k < slots; k++)
        {
            string file = PrefKeys.PhotoFile(paths.DataDirectory, theme, k);
            photos[k] = File.Exists(file) ? file : null;
        }

        // The child must find the same theme in the same cache, and write its log beside this one.
        var settings = new List<KeyValuePair<string, string>>
        {
            new("AppDataDirectory", paths.DataDirectory),
            new("CacheDirectory", paths.CacheDirectory),
            new("StateDirectory", paths.StateDirectory),
        };
        if (game.Settings[ShellSettings.ThemeBaseUrl] is { Length: > 0 } baseUrl)
        {
            settings.Add(new(ShellSettings.ThemeBaseUrl, baseUrl));
        }

        return new FastExportRequest(theme, photos, filmPath, settings);
    }

    /// <summary>Stops the live view and starts the export; the screen follows it from here.</summary>
    public static void Begin(AssetBundleLoader screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var game = screen.Game!;
        var exporter = game.Services.Get<IFastExport>();
        screen.StartButton?.SetActive(false);
        screen.BackButton?.SetActive(false);
        screen.FastExportButton?.SetActive(false);
        screen.reloadButton?.SetActive(false);
        screen.homeButton?.SetActive(false);
        screen.PreviewText?.SetActive(false);

        // The child renders the film; the theme here would only take the machine's time from it.
        if (screen.GameObject.Scene?.Find(SceneTemplateFormat.CameraPathObject)?.GetComponent<CameraPathDriver>() is { } driver)
        {
            driver.Pause();
        }

        screen.microphoneSource?.Stop();
        screen.playSound?.Stop();
        screen.go?.SetActive(false);

        // The card and the bar need few frames; every one drawn here is time the child could render with.
        screen.frameRateBeforeExport = game.Device.TargetFrameRate;
        game.Device.TargetFrameRate = ExportFrameRate;
        screen.isExporting = true;
        screen.ShowProgressPanel(Title, ProgressLine(FastExportProgress.None, null));
        if (screen.RenderingProgressBar is { } bar)
        {
            // Lower than in live filming, so its percentage stays clear of the card in a landscape window.
            if (RectTransform.Of(bar) is { } rect)
            {
                rect.AnchoredPosition -= new System.Numerics.Vector2(0, BarDrop);
            }

            bar.SetActive(true);
        }

        screen.ShowFilmProgress(0f);
        string film = game.Services.Get<IFilmRecording>().GetPath(game, ".mp4");
        var job = exporter.Start(Request(game, film));
        screen.exportJob = job;
        screen.StartRoutine(Follow(screen, job));
    }

    /// <summary>
    /// Back while exporting: the export is asked to stop (once), the screen waits for it to clean up,
    /// then goes where Back goes. The film before it stays.
    /// </summary>
    public static void Cancel(AssetBundleLoader screen, Action leave)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (screen.exportJob is not { } job || screen.isCancellingExport)
        {
            return;
        }

        screen.isCancellingExport = true;
        screen.Game!.Log.LogInformation("Fast export cancelled by the user.");
        screen.RenderingProgressBar?.SetActive(false);
        screen.ShowProgressPanel(StoppingTitle, "No new film is made;\nyour last film stays as it was.");
        job.Cancel();
        screen.StartRoutine(LeaveWhenStopped(screen, job, leave));
    }

    /// <summary>
    /// The card's words while exporting: what is happening, then frames and the time left when it can be
    /// guessed, on a line of their own so the figures never wrap apart.
    /// </summary>
    public static string ProgressLine(FastExportProgress progress, double? secondsLeft)
    {
        if (progress.Total <= 0)
        {
            return Caption + "\ngetting ready...";
        }

        var c = CultureInfo.InvariantCulture;
        string line = string.Create(c, $"{Caption}\n{progress.Frame} / {progress.Total} frames");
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
        return result.Outcome == FastExportOutcome.NotStarted
            ? "The fast export could not be started" + why + ". Tap Reload to film live instead, or Home."
            : result.ExitCode switch
            {
                3 => "A photo could not be read" + why + ", so no film was made. Tap Reload to try again, or Home to pick other photos.",
                4 => "The video encoder failed" + why + ", so no film was made. Tap Reload to try again, or Home.",
                5 => "The theme could not be loaded for the export" + why + ". Tap Reload to try again, or Home.",
                2 => "The fast export was started wrongly, so no film was made. Tap Reload to film live instead, or Home.",
                _ => "The fast export stopped" + why + ", so no film was made. Tap Reload to try again, or Home.",
            };
    }

    /// <summary>
    /// Ends the screen's part in an export, however it ended: the job is let go (a child still running
    /// is ended) and the frame rate is what it was before.
    /// </summary>
    public static void End(AssetBundleLoader screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (!screen.isExporting)
        {
            return;
        }

        screen.exportJob?.Dispose();
        screen.exportJob = null;
        screen.isExporting = false;
        screen.Game!.Device.TargetFrameRate = screen.frameRateBeforeExport;
    }

    private static IEnumerator<Wait> Follow(AssetBundleLoader screen, IFastExportJob job)
    {
        var game = screen.Game!;
        var eta = new FastExportEta();
        var shown = FastExportProgress.None;
        while (!job.Completion.IsCompleted)
        {
            var progress = job.Progress;
            if (progress != shown && !screen.isCancellingExport)
            {
                shown = progress;
                screen.ShowFilmProgress(progress.Percent);
                screen.ShowProgressPanel(Title, ProgressLine(progress, eta.Update(progress, game.Time.RealtimeSinceStartup)));
            }

            yield return Wait.NextFrame;
        }

        if (screen.isCancellingExport)
        {
            yield break;
        }

        var result = job.Completion.Result;
        End(screen);
        if (result.Outcome == FastExportOutcome.Done && result.FilmPath is { } film)
        {
            game.Log.LogInformation("Fast export done: {Path}", film);
            FilmRecording.HandOff(screen, film);
            yield break;
        }

        game.Log.LogError("The fast export failed ({Outcome}, exit code {Code}): {Tail}", result.Outcome, result.ExitCode,
            result.ErrorTail.Count == 0 ? "no error output" : string.Join(" | ", result.ErrorTail));
        screen.ShowFilmFailure(FailureDetail(result));
    }

    private static IEnumerator<Wait> LeaveWhenStopped(AssetBundleLoader screen, IFastExportJob job, Action leave)
    {
        double until = screen.Game!.Time.RealtimeSinceStartup + CancelWaitSeconds;
        while (!job.Completion.IsCompleted && screen.Game!.Time.RealtimeSinceStartup < until)
        {
            yield return Wait.NextFrame;
        }

        if (job.Completion.IsCompleted)
        {
            var result = job.Completion.Result;
            screen.Game!.Log.LogInformation("The fast export stopped ({Outcome}, exit code {Code}).", result.Outcome, result.ExitCode);
        }

        // A child that has not stopped by now is killed here.
        End(screen);
        leave();
    }

    private static string Shorten(string line) => line.Length <= 110 ? line : line[..107] + "...";
}
