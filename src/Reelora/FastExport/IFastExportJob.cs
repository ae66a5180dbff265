namespace Reelora.FastExport;

/// <summary>
/// One running export. <see cref="Progress"/> and <see cref="Completion"/> may be read from any
/// thread; the filming screen polls them once a frame. Disposing a job that still runs ends it: asked
/// to stop first, unless it was already, then made to.
/// </summary>
public interface IFastExportJob : IDisposable
{
    /// <summary>The last progress reported; <see cref="FastExportProgress.None"/> until the first.</summary>
    FastExportProgress Progress { get; }

    /// <summary>Completes (never faults) when the export is over, however it ended.</summary>
    Task<FastExportResult> Completion { get; }

    /// <summary>Asks the export to stop and drop its film; returns at once, <see cref="Completion"/> says when it has.</summary>
    void Cancel();
}
