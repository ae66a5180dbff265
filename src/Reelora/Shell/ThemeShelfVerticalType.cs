namespace Reelora.Shell;

/// <summary>Which way a vertical shelf runs from its first entry.</summary>
public enum ThemeShelfVerticalType
{
    TopToBottom = 0,
    BottomToTop = 1,
}
