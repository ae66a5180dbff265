namespace Reelora.Engine.Bundles;

/// <summary>
/// Bounds that every bundle archive is checked against before any entry is used. A theme is a few
/// megabytes; the defaults leave ample room for real themes while refusing archives built to exhaust
/// memory (a small download that claims or inflates to gigabytes).
/// </summary>
public sealed record BundleArchiveLimits
{
    public static readonly BundleArchiveLimits Default = new();

    /// <summary>Largest accepted archive file.</summary>
    public long MaxArchiveBytes { get; init; } = 32L * 1024 * 1024;

    /// <summary>Most entries in one archive.</summary>
    public int MaxEntries { get; init; } = 512;

    /// <summary>Largest uncompressed size of one entry.</summary>
    public long MaxEntryBytes { get; init; } = 32L * 1024 * 1024;

    /// <summary>Largest uncompressed size of all entries together.</summary>
    public long MaxTotalBytes { get; init; } = 96L * 1024 * 1024;

    /// <summary>Largest ratio of uncompressed to compressed size of one entry.</summary>
    public double MaxCompressionRatio { get; init; } = 100;

    /// <summary>Entries smaller than this are not held to the ratio (tiny texts compress well).</summary>
    public long RatioCheckThresholdBytes { get; init; } = 64 * 1024;

    /// <summary>Longest entry name in characters.</summary>
    public int MaxNameLength { get; init; } = 160;
}
