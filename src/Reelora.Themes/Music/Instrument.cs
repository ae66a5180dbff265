namespace Reelora.Themes.Music;

/// <summary>The pitched voices the synthesiser can play.</summary>
public enum Instrument
{
    Bell,
    Celesta,
    Piano,
    ElectricPiano,
    Pluck,
    Sitar,
    Veena,
    Oud,
    Santoor,
    Flute,
    Reed,
    Brass,
    Strings,
    Harmonium,
    SquareLead,
    Bass,
    PluckBass,
    Conch,
}
