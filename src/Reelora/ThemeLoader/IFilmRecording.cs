using Reelora.Engine.Core;

namespace Reelora.ThemeLoader;

/// <summary>
/// Records the filming run into the film file and hands it to the preview screen. Registered with the
/// app's services (<see cref="FilmRecording"/>); where the platform offers no phone services, or
/// nothing is registered, the filming run plays unrecorded.
/// </summary>
public interface IFilmRecording
{
    void StartRecording(FilmRun run);

    void StopRecording(FilmRun run);

    /// <summary>The film's path for <paramref name="extension"/>; every film, live or fast, goes there.</summary>
    string GetPath(Game game, string extension);
}
