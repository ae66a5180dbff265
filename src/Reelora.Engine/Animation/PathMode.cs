namespace Reelora.Engine.Animation;

/// <summary>Whether a camera path stops at its end or runs on into the next pass.</summary>
public enum PathMode
{
    Once,
    Loop,
}
