namespace Reelora.Film;

/// <summary>How the film command shows its progress.</summary>
public enum FilmProgressMode
{
    /// <summary>A bar redrawn in place on a terminal.</summary>
    Bar,

    /// <summary>"progress frame total" lines, for a program that reads them (the app's fast export).</summary>
    Lines,

    /// <summary>Nothing but the result.</summary>
    None,
}
