namespace Reelora.FastExport;

/// <summary>
/// Renders a film faster than real time away from the filming screen, which only shows how far it
/// got. Registered with the game's services where the platform can do it (the desktop starts the
/// app's own film command as a child process); without it the filming screen offers live filming only.
/// </summary>
public interface IFastExport
{
    /// <summary>Starts one export. It never throws for a program that will not start: the job then ends at once as failed.</summary>
    IFastExportJob Start(FastExportRequest request);
}
