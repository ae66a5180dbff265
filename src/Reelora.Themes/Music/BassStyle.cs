namespace Reelora.Themes.Music;

/// <summary>How the bass line moves under each bar's chord.</summary>
public enum BassStyle
{
    Whole,
    RootFifth,
    Walking,
    Pulse,
    Waltz,
}
