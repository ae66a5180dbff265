namespace Reelora.Shell;

/// <summary>The axis along which a theme shelf lays out its entries.</summary>
public enum ThemeShelfType
{
    Vertical = 0,
    Horizontal = 1,
}
