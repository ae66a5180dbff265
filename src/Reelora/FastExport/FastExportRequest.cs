namespace Reelora.FastExport;

/// <summary>What one export makes: a theme, its photos in slot order (null for an empty slot), the film file, and app settings to hand on.</summary>
/// <param name="Settings">Settings the exporter needs to find the same theme in the same cache, as name and value.</param>
/// <param name="Greeting">The greeting stored for the theme's lettering; "" for the theme's own text.</param>
public sealed record FastExportRequest(string ThemeId, IReadOnlyList<string?> Photos, string FilmPath, IReadOnlyList<KeyValuePair<string, string>> Settings, string Greeting = "")
{
    /// <summary>The person's music in place of the theme's tune; null keeps the tune.</summary>
    public string? Music { get; init; }

    /// <summary>Seconds into <see cref="Music"/> where the film's sound starts.</summary>
    public double MusicStart { get; init; }
}
