namespace Reelora.FastExport;

/// <summary>The end of an export: how it ended, the exporter's exit code (-1 when it never ran), the film's path when done, and the exporter's last error lines.</summary>
public sealed record FastExportResult(FastExportOutcome Outcome, int ExitCode, string? FilmPath, IReadOnlyList<string> ErrorTail)
{
    /// <summary>The last non-empty error line, or null.</summary>
    public string? LastError => ErrorTail.LastOrDefault(l => !string.IsNullOrWhiteSpace(l))?.Trim();
}
