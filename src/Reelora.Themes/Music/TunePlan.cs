namespace Reelora.Themes.Music;

/// <summary>
/// How one theme's tune is composed: pulse, key and scale, harmony, the voices, and the styles of
/// the bass and the percussion. The melody itself is composed from these and <see cref="Seed"/>.
/// </summary>
public sealed record TunePlan
{
    public required string ThemeId { get; init; }

    public required int Bpm { get; init; }

    public int BeatsPerBar { get; init; } = 4;

    /// <summary>MIDI note of the key's first degree (60 is middle C).</summary>
    public required int Root { get; init; }

    /// <summary>Semitone offsets of the scale's degrees within an octave.</summary>
    public required int[] Scale { get; init; }

    /// <summary>Scale degree (0-based) of each bar's chord root, cycled.</summary>
    public required int[] Progression { get; init; }

    public required Instrument Lead { get; init; }

    /// <summary>A second voice that answers the lead's phrases an octave or a third away.</summary>
    public Instrument? Answer { get; init; }

    /// <summary>Plays the chord of each bar as broken eighths.</summary>
    public Instrument? Arpeggio { get; init; }

    public Instrument? Pad { get; init; }

    public Instrument Bass { get; init; } = Instrument.Bass;

    public BassStyle BassStyle { get; init; } = BassStyle.RootFifth;

    public DrumStyle Drums { get; init; } = DrumStyle.Pop;

    /// <summary>A held tonic and fifth under everything (tanpura-like), played by this voice.</summary>
    public Instrument? Drone { get; init; }

    /// <summary>Melody note lengths in beats, most to least frequent; chosen per phrase.</summary>
    public double[][] Rhythms { get; init; } = Array.Empty<double[]>();

    public float Reverb { get; init; } = 0.18f;

    public bool OceanWash { get; init; }

    public required ulong Seed { get; init; }
}
