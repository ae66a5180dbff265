namespace Reelora.Bench;

/// <summary>
/// A window size by its pixel count: the app's WindowHeight setting fixes the height in both
/// orientations, so a landscape theme gets the short side as its height to keep the same pixels.
/// </summary>
public sealed record SizeClass(string Name, int PortraitHeight, int PortraitWidth)
{
    public static readonly SizeClass Small = new("540x960", 960, 540);
    public static readonly SizeClass Full = new("1080x1920", 1920, 1080);

    /// <summary>What the app picks by itself on a 1920 x 1080 monitor (85 % of its height).</summary>
    public static readonly SizeClass Default = new("574x1020 (default on a 1080p monitor)", 1020, 574);

    public int WindowHeightFor(bool landscape) => landscape ? PortraitWidth : PortraitHeight;
}
