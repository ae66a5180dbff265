namespace Reelora.Shell;

/// <summary>Which way a horizontal shelf runs from its first entry (the second name is spelled as the scene data spells it).</summary>
public enum ThemeShelfHorizontalType
{
    LeftToRight = 0,
    RigthToLeft = 1,
}
