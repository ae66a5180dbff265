namespace Reelora.FastExport;

/// <summary>How an export ended.</summary>
public enum FastExportOutcome
{
    /// <summary>The film is finished and in place.</summary>
    Done,

    /// <summary>The exporter ran and gave up; the film before it is untouched.</summary>
    Failed,

    /// <summary>The exporter could not be started at all.</summary>
    NotStarted,

    /// <summary>Stopped on request; the film before it is untouched.</summary>
    Cancelled,
}
