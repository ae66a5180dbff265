namespace Reelora.Themes.Music;

/// <summary>The unpitched (or fixed-pitch) hits of the synthesiser's percussion.</summary>
public enum Drum
{
    Kick,
    Snare,
    Hat,
    OpenHat,
    Clap,
    TablaNa,
    TablaGe,
    TablaTin,
    DholLow,
    DholSlap,
    Chenda,
    Doum,
    Tek,
    Timpani,
    Crash,
    Sleigh,
    Manjira,
    Shaker,
    Damaru,
    Wash,
}
