using Microsoft.Extensions.Logging;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Recording;
using Reelora.Engine.Rendering;
using Reelora.Engine.Routines;
using Reelora.Engine.Settings;

namespace Reelora.ThemeLoader;

/// <summary>
/// Records the filming run with the platform's MP4 recorder and hands the finished film to the
/// preview screen: "videopath", the orientation and "PL" or "PP", then the loading screen. The
/// recorder, its inputs and its clock belong to the screen that started them and are made anew for
/// every filming run.
/// </summary>
public sealed class FilmRecording(AppPaths paths) : IFilmRecording
{
    public const int FrameRate = 30;
    public const int VideoBitrate = 5909760;
    public const int KeyFrameSeconds = 3;
    public const string FileName = "ReeloraVideo";

    public const string FailedTitle = "FILM\nFAILED !";

    // Remembered at the first call, as every film goes to the same place for the life of the app.
    private string? directory;

    /// <summary>Where the next film goes instead of the app data directory (the film command's output); null for the app's own film.</summary>
    public string? OutputPath { get; set; }

    public void StartRecording(FilmRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var game = run.Game;
        var mixer = game.Services.Get<AudioMixer>();
        int sampleRate = mixer.SampleRate;
        int channels = mixer.Channels;
        RecordingClock? clock = null;
        try
        {
            var platform = game.Services.TryGet<IMp4Recorder>() ?? throw new RecorderUnavailableException("This platform has no video recorder.");

            // The clock first: it holds the loop to the film's frames from this frame's start on, so the
            // sources, started now, start on the film's zero however late in the frame the tap came.
            clock = platform.CreateClock();
            run.Microphone?.Play();
            run.Sound?.Play();
            var recorder = platform.Create(new Mp4RecorderSettings(run.VideoWidth, run.VideoHeight, FrameRate, sampleRate, channels, VideoBitrate, KeyFrameSeconds) { Comment = ReeloraApp.NameAndVersion }, extension => GetPath(game, extension));
            run.Attach(recorder, clock);
            run.Attach(new RecorderCameraInput(game, recorder, clock, [game.ActiveScene is { } scene ? Camera.FindMain(scene) : null]));
            if (run.Sound is { } sound)
            {
                run.Attach(new RecorderAudioInput(mixer, recorder, clock, sound, mute: true));
            }
            else
            {
                game.Log.LogWarning("The filming screen has no sound source to record; the film will be silent.");
            }

            run.StartRoutine(WatchEncoder(run, recorder));
        }
        catch (Exception ex) when (ex is RecorderUnavailableException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            game.Log.LogError("The film cannot be recorded: {Message}", ex.Message);
            clock?.Dispose();
            Abandon(run);
            run.FilmFailed(ex is RecorderUnavailableException
                ? "The video encoder (ffmpeg) is missing or would not start, so no film can be made. Install it and tap Reload, or tap Home."
                : "The film could not be started. Click Reload to try again, or Home.");
        }
    }

    public void StopRecording(FilmRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (run.Recorder is not { } recorder)
        {
            return;
        }

        // The back key while the finish is pending finds the recording still on: it is stopped and finished once.
        if (!run.BeginWriting())
        {
            run.Game.Log.LogInformation("The film is already being finished.");
            return;
        }

        run.Microphone?.Stop();
        run.Sound?.Stop();
        run.ReleaseInputs();
        var finish = recorder.FinishWriting();
        run.StartRoutine(HandOffWhenFinished(run, finish));
    }

    /// <summary>The film's path: the app data directory and "ReeloraVideo" with <paramref name="extension"/>.</summary>
    public string GetPath(Game game, string extension)
    {
        ArgumentNullException.ThrowIfNull(game);
        directory ??= paths.DataDirectory;
        string path = OutputPath ?? directory + Path.DirectorySeparatorChar + FileName + extension;
        game.Log.LogInformation("current path : {Path}", path);
        return path;
    }

    private static IEnumerator<Wait> HandOffWhenFinished(FilmRun run, Task<string> finish)
    {
        yield return Wait.Until(() => finish.IsCompleted);
        if (run.State != FilmRunState.Writing)
        {
            // Cancelled while it finished: the film at the path is whichever was whole, and nothing is handed on.
            yield break;
        }

        if (!finish.IsCompletedSuccessfully)
        {
            var error = finish.Exception?.GetBaseException();
            run.Game.Log.LogError(error, "Unhandled error while finishing the film: {Message}", error?.Message ?? "cancelled");
            run.FilmFailed(finish.Exception?.InnerException is DiskFullException full
                ? full.Message + " Click Reload to film again, or Home."
                : "The film could not be made. Click Reload to film again, or Home.");
            yield break;
        }

        run.HandOff(finish.Result);
    }

    /// <summary>An encoder that dies while filming (a bad start, a full disk) ends the recording at once, with a message.</summary>
    private static IEnumerator<Wait> WatchEncoder(FilmRun run, Mp4Recording recorder)
    {
        while (ReferenceEquals(run.Recorder, recorder) && !recorder.IsFinishing)
        {
            if (recorder.Fault is { } fault)
            {
                run.Game.Log.LogError("The film cannot be recorded: the encoder stopped ({Message}).", fault.Message);
                Abandon(run);
                run.FilmFailed(fault is DiskFullException
                    ? fault.Message + " Click Reload to film again, or Home."
                    : "The video encoder stopped, so no film can be made. Click Reload to film again, or Home.");
                yield break;
            }

            yield return Wait.NextFrame;
        }
    }

    /// <summary>Ends a recording that cannot make a film: sources, inputs and encoder stop; nothing replaces the last film.</summary>
    private static void Abandon(FilmRun run)
    {
        run.Microphone?.Stop();
        run.Sound?.Stop();
        run.ReleaseRecording();
    }
}
