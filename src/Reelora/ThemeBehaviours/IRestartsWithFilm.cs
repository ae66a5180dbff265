namespace Reelora.ThemeBehaviours;

/// <summary>
/// A theme behaviour that runs on its own clock from the moment the theme opened (a flip-book, a
/// spin, a blink). The filming run restarts each one when Start is tapped, so that a film depends
/// only on the theme and its photos, not on how long the user looked at the theme before Start:
/// the fast export and live filming then give the same film.
/// </summary>
public interface IRestartsWithFilm
{
    /// <summary>Back to how the behaviour was when the theme opened.</summary>
    void RestartForFilm();
}
