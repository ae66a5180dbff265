namespace Reelora.ThemeLoader;

/// <summary>How a theme fetch ended without a theme, as the failure panel tells it to the user.</summary>
public enum ThemeFetchFailure
{
    /// <summary>The manifest could not be fetched for want of a network.</summary>
    Offline,

    /// <summary>The server answered, but not with a usable manifest or bundle (error status, garbage, bad hash).</summary>
    Unavailable,

    /// <summary>The bundle transfer broke off or stalled before the whole bundle arrived.</summary>
    Interrupted,

    /// <summary>The bundle arrived but cannot be used: its bytes do not match the hash, it is too large, or it cannot be read.</summary>
    Damaged,
}
