namespace Reelora.ThemeLoader;

/// <summary>Where a start of the theme screen is: one value for the whole run, from the fetch to the film's hand-off.</summary>
public enum FilmRunState
{
    /// <summary>Only the countdown runs; nothing is fetched.</summary>
    TimerOnly,

    /// <summary>The manifest and the bundle are on their way (or come from the cache).</summary>
    Fetching,

    /// <summary>The theme scene is placed; the Start controls follow on the next frame.</summary>
    Placed,

    /// <summary>The preview run is ready: the path loops, holding at the end of each pass.</summary>
    Previewing,

    /// <summary>The filming run is ready: the path waits for Start.</summary>
    Ready,

    /// <summary>Start was pressed: the path plays once (recorded where the platform records).</summary>
    Filming,

    /// <summary>The path has reached its end; the recording goes on for the tail.</summary>
    Finishing,

    /// <summary>The recording was stopped and the recorder is writing the film.</summary>
    Writing,

    /// <summary>The fast export renders the film in place of live filming.</summary>
    Exporting,

    /// <summary>Back was pressed during the fast export: it is stopping, and the screen will be left.</summary>
    CancellingExport,

    /// <summary>Cancel during the filming: the recording was stopped without a new film; the film before stays.</summary>
    Cancelled,

    /// <summary>The film went to the preview screen.</summary>
    HandedOff,

    /// <summary>The fetch or the film failed; the failure panel says how.</summary>
    Failed,
}
