using Reelora.Themes.Authoring;

namespace Reelora.Themes.Music;

/// <summary>
/// Composes and renders a theme tune from its <see cref="TunePlan"/> to the length of the theme's
/// film: a short intro of harmony and rhythm, then two-bar melodic phrases in an A A' B A form over
/// the progression, a cadence on the tonic, and a last tonic chord that rings out under a fade
/// and is silent before the film's last frame. Motifs are stored relative to each bar's chord, so
/// a phrase sung again over other chords follows the harmony. The bars are stretched a little
/// (a few percent of tempo at most) so that the last chord falls where the ending needs it.
/// </summary>
public static class Composer
{
    /// <summary>The rate of the app's mixer and of the film's sound, so a tune is played as written.</summary>
    public const int SampleRate = 48000;
    public const int Channels = 2;

    /// <summary>The loudness every tune is levelled to, so no theme's film is louder than another's.</summary>
    public const double TargetLufs = -14;

    /// <summary>
    /// The true-peak ceiling of a tune: a decibel under the film's -1 dBTP, as the film's lossy
    /// sound encoding lifts peaks by up to about half a decibel (measured on every theme's film,
    /// at several alignments of the encoder's frames).
    /// </summary>
    public const double CeilingDbtp = -2.5;

    /// <summary>From its strike to the end of the tune, the last chord rings this long.</summary>
    public const double RingSeconds = 4.5;

    /// <summary>The fade over the ringing chord; it ends <see cref="SilentEndSeconds"/> before the tune does.</summary>
    public const double FadeSeconds = 2.0;

    /// <summary>
    /// The tune's silent end. The film can stop a few frames short of its nominal length, so the
    /// silence is a little longer than the half second the film must end quietly on.
    /// </summary>
    public const double SilentEndSeconds = 0.6;

    /// <summary>
    /// Silence before the first beat. The film's sound starts a few hundredths of a second into
    /// the tune (the mix runs ahead of the recording's clock by up to a frame and a buffer), and a
    /// film that starts in the middle of a drum hit starts on a step the sound encoder smears
    /// into a loud click.
    /// </summary>
    public const double LeadInSeconds = 0.12;

    /// <summary>
    /// The top of the tune's band. The film's sound encoder keeps little above it, and what it
    /// drops from a noisy drum hit it drops unevenly, lifting peaks by up to 2 dB; without it
    /// the ceiling holds in the film too.
    /// </summary>
    public const double BandTopHz = 14000;

    /// <summary>The shortest tune the form fits (eight bars and the ending).</summary>
    public const double MinSeconds = 12;

    public static byte[] RenderWav(TunePlan plan, double seconds)
    {
        var samples = Render(plan, seconds);
        return WavFile.Encode(samples, SampleRate, Channels);
    }

    /// <summary>Interleaved stereo samples of exactly <paramref name="seconds"/> seconds (to the nearest frame), levelled.</summary>
    public static float[] Render(TunePlan plan, double seconds)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentOutOfRangeException.ThrowIfLessThan(seconds, MinSeconds);
        int beatsPerBar = plan.BeatsPerBar;
        double finalAt = seconds - RingSeconds;
        int before = Math.Max(8, (int)Math.Round((finalAt - LeadInSeconds) / (60.0 * beatsPerBar / plan.Bpm)));
        double bar = (finalAt - LeadInSeconds) / before;
        double beat = bar / beatsPerBar;
        int bars = before + 1;
        double silentFrom = seconds - SilentEndSeconds;
        var synth = new Synth(SampleRate, seconds, plan.Seed ^ 0x5EEDUL);
        var rng = new Rng(plan.Seed);

        int intro = bars >= 12 ? 2 : 1;
        int outro = 2;
        int melodyBars = bars - intro - outro;
        var motifA = Motif(plan, rng);
        var motifA2 = Vary(plan, motifA, rng);
        var motifB = Motif(plan, rng);
        var form = new[] { motifA, motifA2, motifB, motifA };

        for (int b = 0; b < bars - 1; b++)
        {
            double t0 = LeadInSeconds + b * bar;
            int chord = plan.Progression[b % plan.Progression.Length];
            bool isOutro = b >= bars - outro;
            if (isOutro)
            {
                chord = 0;
            }

            Harmony(plan, synth, t0, bar, beat, chord, b, isOutro);
            Bass(plan, synth, t0, beat, chord);
            Drums(plan, synth, t0, beat, b, bars, intro);
            if (plan.OceanWash && b % 2 == 0)
            {
                synth.Hit(Drum.Wash, t0, 1f);
            }

            int m = b - intro;
            if (m >= 0 && m < melodyBars)
            {
                int phrase = m / 2;
                var motif = form[phrase % form.Length];
                var half = motif[m % 2];
                bool bPhrase = ReferenceEquals(motif, motifB);
                PlayBar(plan, synth, t0, beat, chord, half, plan.Lead, 0.5f, 12, pan: -0.1f);
                if (plan.Answer is { } answer && bPhrase)
                {
                    PlayBar(plan, synth, t0, beat, chord, half.Select(n => n with { Degree = n.Degree - 2 }).ToArray(), answer, 0.28f, 0, pan: 0.35f);
                }
            }
            else if (isOutro)
            {
                // Cadence: the lead settles on the tonic over the bar before the last chord.
                synth.Note(plan.Lead, t0, bar - beat * 0.25, Pitch(plan, 0, 12), 0.45f, -0.1f);
            }
        }

        FinalChord(plan, synth, finalAt, beat, silentFrom);
        Drums(plan, synth, finalAt, beat, bars - 1, bars, intro);
        synth.Reverb(plan.Reverb);
        synth.LowPass(BandTopHz);
        var samples = synth.Finish(silentFrom - FadeSeconds, silentFrom);
        Leveller.Level(samples, Channels, SampleRate, TargetLufs, CeilingDbtp);
        return samples;
    }

    /// <summary>
    /// The tonic chord the tune ends on, struck at <paramref name="at"/> and held until the fade has
    /// taken it: the harmony voices sustain it, an arpeggio rolls it upwards, the lead and the bass
    /// sit on the tonic, so the film's sound ends on a chord dying away rather than on a cut.
    /// </summary>
    private static void FinalChord(TunePlan plan, Synth synth, double at, double beat, double silentFrom)
    {
        // Sustained voices release over about half a second; the fade is silent by then anyway.
        double hold = silentFrom - at - 0.6;
        if (plan.Pad is { } pad)
        {
            foreach (int tone in new[] { 0, 2, 4 })
            {
                synth.Note(pad, at, hold, Pitch(plan, tone, 0), 0.12f, tone == 2 ? 0.3f : -0.2f);
            }
        }

        if (plan.Drone is { } drone)
        {
            synth.Note(drone, at, hold, Pitch(plan, 0, -12), 0.1f, -0.3f);
            synth.Note(drone, at, hold, Pitch(plan, 4, -12), 0.07f, 0.3f);
        }

        if (plan.Arpeggio is { } arp)
        {
            int[] roll = { 0, 2, 4, 7 };
            for (int i = 0; i < roll.Length; i++)
            {
                double start = at + i * Math.Min(0.09, beat / 4);
                synth.Note(arp, start, hold - (start - at), Pitch(plan, roll[i], 0), 0.18f, 0.25f);
            }
        }

        if (plan.Answer is { } answer)
        {
            synth.Note(answer, at, hold, Pitch(plan, 2, 0), 0.2f, 0.35f);
        }

        synth.Note(plan.Lead, at, hold, Pitch(plan, 0, 12), 0.42f, -0.1f);
        synth.Note(plan.Bass, at, hold, Pitch(plan, 0, -24), 0.42f);
    }

    private readonly record struct Step(double Start, double Length, int Degree, bool Rest);

    private static Step[][] Motif(TunePlan plan, Rng rng)
    {
        var halves = new Step[2][];
        int degree = rng.Pick(new[] { 0, 2, 4 });
        for (int half = 0; half < 2; half++)
        {
            var rhythm = PickRhythm(plan, rng);
            var steps = new List<Step>();
            double at = 0;
            for (int i = 0; i < rhythm.Length; i++)
            {
                bool onBeat = Math.Abs(at - Math.Round(at)) < 1e-6;
                bool last = half == 1 && i == rhythm.Length - 1;
                if (last)
                {
                    degree = rng.Pick(new[] { 0, 2, 4, 7 });
                }
                else if (onBeat && rng.Next() < 0.6f)
                {
                    degree = NearestChordTone(degree + rng.Pick(new[] { -2, -1, 1, 2 }));
                }
                else
                {
                    degree += rng.Pick(new[] { -1, -1, 1, 1, 2, -2, 0 });
                }

                degree = Math.Clamp(degree, -2, 9);
                bool rest = !last && i > 0 && rng.Next() < 0.08f;
                steps.Add(new Step(at, rhythm[i], degree, rest));
                at += rhythm[i];
            }

            halves[half] = steps.ToArray();
        }

        return halves;
    }

    private static Step[][] Vary(TunePlan plan, Step[][] motif, Rng rng)
    {
        var second = Motif(plan, rng)[1];
        return new[] { motif[0], second };
    }

    private static double[] PickRhythm(TunePlan plan, Rng rng)
    {
        if (plan.Rhythms.Length > 0)
        {
            return plan.Rhythms[rng.Int(0, plan.Rhythms.Length)];
        }

        return plan.BeatsPerBar == 3
            ? rng.Pick(new[] { new[] { 1.0, 1, 1 }, new[] { 2.0, 1 }, new[] { 1.5, 0.5, 1 }, new[] { 1.0, 0.5, 0.5, 1 } })
            : rng.Pick(new[] { new[] { 1.0, 1, 1, 1 }, new[] { 1.5, 0.5, 1, 1 }, new[] { 0.5, 0.5, 1, 2 }, new[] { 1.0, 0.5, 0.5, 2 } });
    }

    private static int NearestChordTone(int degree)
    {
        int octave = (int)Math.Floor(degree / 7.0) * 7;
        int within = degree - octave;
        int best = 0;
        foreach (int tone in new[] { 0, 2, 4, 7 })
        {
            if (Math.Abs(tone - within) < Math.Abs(best - within))
            {
                best = tone;
            }
        }

        return octave + best;
    }

    private static void PlayBar(TunePlan plan, Synth synth, double t0, double beat, int chord, Step[] steps, Instrument voice, float gain, int octaveShift, float pan)
    {
        foreach (var step in steps)
        {
            if (step.Rest)
            {
                continue;
            }

            double start = t0 + step.Start * beat;
            double accent = Math.Abs(step.Start - Math.Round(step.Start)) < 1e-6 ? 1.0 : 0.82;
            synth.Note(voice, start, step.Length * beat * 0.92, Pitch(plan, chord + step.Degree, octaveShift), gain * (float)accent, pan);
        }
    }

    private static double Pitch(TunePlan plan, int degree, int octaveShift)
    {
        int n = plan.Scale.Length;
        int octave = (int)Math.Floor((double)degree / n);
        int index = degree - octave * n;
        return Synth.MidiToHz(plan.Root + octaveShift + octave * 12 + plan.Scale[index]);
    }

    private static void Harmony(TunePlan plan, Synth synth, double t0, double bar, double beat, int chord, int barIndex, bool outro)
    {
        if (plan.Pad is { } pad)
        {
            foreach (int tone in new[] { 0, 2, 4 })
            {
                synth.Note(pad, t0, bar * 0.98, Pitch(plan, chord + tone, 0), 0.11f, tone == 2 ? 0.3f : -0.2f);
            }
        }

        if (plan.Drone is { } drone && barIndex % 2 == 0)
        {
            // In the bar before the last chord the drone stops where the last chord takes it up.
            double length = outro ? bar : bar * 2;
            synth.Note(drone, t0, length, Pitch(plan, 0, -12), 0.1f, -0.3f);
            synth.Note(drone, t0 + beat, length - beat, Pitch(plan, 4, -12), 0.07f, 0.3f);
        }

        if (plan.Arpeggio is { } arp && !outro)
        {
            int[] pattern = { 0, 2, 4, 7, 4, 2, 0, 4 };
            int count = plan.BeatsPerBar * 2;
            for (int i = 0; i < count; i++)
            {
                synth.Note(arp, t0 + i * beat / 2, beat / 2 * 0.9, Pitch(plan, chord + pattern[i % pattern.Length], 0), 0.2f, 0.25f);
            }
        }
    }

    private static void Bass(TunePlan plan, Synth synth, double t0, double beat, int chord)
    {
        double root = Pitch(plan, chord, -24);
        double fifth = Pitch(plan, chord + 4, -24);
        var voice = plan.Bass;
        const float g = 0.42f;

        switch (plan.BassStyle)
        {
            case BassStyle.Whole:
                synth.Note(voice, t0, beat * plan.BeatsPerBar * 0.95, root, g);
                break;
            case BassStyle.RootFifth:
                synth.Note(voice, t0, beat * 1.8, root, g);
                synth.Note(voice, t0 + 2 * beat, beat * 1.8, fifth, g * 0.85f);
                break;
            case BassStyle.Walking:
                for (int i = 0; i < plan.BeatsPerBar; i++)
                {
                    synth.Note(voice, t0 + i * beat, beat * 0.85, Pitch(plan, chord + new[] { 0, 2, 4, 5 }[i % 4], -24), g * 0.9f);
                }

                break;
            case BassStyle.Pulse:
                for (int i = 0; i < plan.BeatsPerBar * 2; i++)
                {
                    synth.Note(voice, t0 + i * beat / 2, beat * 0.4, i % 4 == 3 ? fifth : root, g * (i % 2 == 0 ? 0.9f : 0.6f));
                }

                break;
            case BassStyle.Waltz:
                synth.Note(voice, t0, beat * 0.9, root, g);
                for (int i = 1; i < plan.BeatsPerBar; i++)
                {
                    synth.Note(plan.Pad ?? Instrument.Piano, t0 + i * beat, beat * 0.6, Pitch(plan, chord + 2, -12), 0.12f, 0.2f);
                    synth.Note(plan.Pad ?? Instrument.Piano, t0 + i * beat, beat * 0.6, Pitch(plan, chord + 4, -12), 0.12f, -0.2f);
                }

                break;
        }
    }

    private static void Drums(TunePlan plan, Synth synth, double t0, double beat, int barIndex, int bars, int intro)
    {
        int n = plan.BeatsPerBar;
        void H(Drum d, double at, float gain, float pan = 0) => synth.Hit(d, t0 + at * beat, gain, pan);
        bool fill = barIndex % 4 == 3;
        bool final = barIndex == bars - 1;
        if (final)
        {
            if (plan.Drums != DrumStyle.None)
            {
                H(plan.Drums is DrumStyle.Tabla or DrumStyle.Devotional ? Drum.TablaGe : Drum.Kick, 0, 0.8f);
                H(plan.Drums is DrumStyle.Sleigh ? Drum.Sleigh : Drum.Crash, 0, 0.6f);
            }

            return;
        }

        switch (plan.Drums)
        {
            case DrumStyle.Pop:
                H(Drum.Kick, 0, 0.9f); H(Drum.Kick, 2, 0.85f); H(Drum.Kick, 2.5, 0.5f);
                H(Drum.Snare, 1, 0.7f); H(Drum.Snare, 3, 0.7f);
                for (int i = 0; i < n * 2; i++)
                {
                    H(Drum.Hat, i * 0.5, i % 2 == 0 ? 0.6f : 0.4f, 0.3f);
                }

                if (fill)
                {
                    H(Drum.Snare, 3.5, 0.5f); H(Drum.Snare, 3.75, 0.6f);
                }

                break;
            case DrumStyle.Lofi:
                H(Drum.Kick, 0, 0.9f); H(Drum.Kick, 1.75, 0.6f); H(Drum.Kick, 2.5, 0.7f);
                H(Drum.Snare, 1, 0.55f); H(Drum.Clap, 3, 0.5f);
                for (int i = 0; i < n * 2; i++)
                {
                    H(Drum.Hat, i * 0.5 + (i % 2 == 1 ? 0.08 : 0), 0.45f, 0.3f);
                }

                break;
            case DrumStyle.March:
                H(Drum.Kick, 0, 0.9f); H(Drum.Kick, 2, 0.8f);
                for (int i = 0; i < n * 2; i++)
                {
                    H(Drum.Snare, i * 0.5, i % 4 == 0 ? 0.65f : 0.35f, -0.2f);
                }

                H(Drum.Snare, 3.25, 0.3f); H(Drum.Snare, 3.75, 0.35f);
                if (barIndex % 4 == 0)
                {
                    H(Drum.Crash, 0, 0.5f, 0.3f);
                }

                if (fill)
                {
                    for (int i = 0; i < 8; i++)
                    {
                        H(Drum.Snare, 2 + i * 0.25, 0.3f + i * 0.05f, -0.2f);
                    }
                }

                break;
            case DrumStyle.Waltz:
                H(Drum.Kick, 0, 0.7f);
                H(Drum.Hat, 1, 0.4f, 0.3f); H(Drum.Hat, 2, 0.4f, 0.3f);
                if (fill)
                {
                    H(Drum.Timpani, 0, 0.5f);
                }

                break;
            case DrumStyle.Sleigh:
                H(Drum.Kick, 0, 0.55f);
                if (n >= 4)
                {
                    H(Drum.Kick, 2, 0.5f); H(Drum.Snare, 1, 0.3f); H(Drum.Snare, 3, 0.3f);
                }

                for (int i = 0; i < n * 2; i++)
                {
                    H(Drum.Sleigh, i * 0.5, i % 2 == 0 ? 0.9f : 0.55f, 0.35f);
                }

                break;
            case DrumStyle.Tabla:
            {
                string[] cycle = { "dha dhin dhin dha", "dha dhin dhin dha", "dha tin tin ta", "ta dhin dhin dha" };
                var bols = cycle[barIndex % 4].Split(' ');
                for (int i = 0; i < bols.Length && i < n; i++)
                {
                    Bol(synth, bols[i], t0 + i * beat);
                    if (i % 2 == 1)
                    {
                        H(Drum.TablaNa, i + 0.5, 0.35f, 0.2f);
                    }
                }

                break;
            }

            case DrumStyle.Devotional:
                Bol(synth, "dha", t0); Bol(synth, "ta", t0 + 1.5 * beat); Bol(synth, "dhin", t0 + 2 * beat); Bol(synth, "ta", t0 + 3 * beat);
                H(Drum.Manjira, 1, 0.7f, 0.4f); H(Drum.Manjira, 3, 0.7f, 0.4f);
                H(Drum.TablaNa, 3.5, 0.3f);
                break;
            case DrumStyle.Dhol:
                H(Drum.DholLow, 0, 0.9f); H(Drum.DholLow, 1.5, 0.7f); H(Drum.DholLow, 2.5, 0.75f);
                H(Drum.DholSlap, 1, 0.7f, 0.2f); H(Drum.DholSlap, 2, 0.6f, 0.2f); H(Drum.DholSlap, 3, 0.7f, 0.2f); H(Drum.DholSlap, 3.5, 0.5f, 0.2f);
                H(Drum.Clap, 1, 0.35f, -0.3f); H(Drum.Clap, 3, 0.35f, -0.3f);
                break;
            case DrumStyle.Thavil:
                H(Drum.DholLow, 0, 0.9f); H(Drum.DholLow, 2, 0.8f);
                foreach (double at in new[] { 0.5, 1, 1.25, 1.5, 3, 3.25, 3.5 })
                {
                    H(Drum.Chenda, at, 0.55f, 0.25f);
                }

                H(Drum.Manjira, 0, 0.5f, -0.4f); H(Drum.Manjira, 2, 0.5f, -0.4f);
                break;
            case DrumStyle.Chenda:
                H(Drum.DholLow, 0, 0.85f); H(Drum.DholLow, 2, 0.75f);
                for (int i = 0; i < n * 4; i++)
                {
                    H(Drum.Chenda, i * 0.25, i % 4 == 0 ? 0.6f : 0.28f, 0.2f);
                }

                H(Drum.Manjira, 1, 0.45f, -0.4f); H(Drum.Manjira, 3, 0.45f, -0.4f);
                break;
            case DrumStyle.Tasha:
                foreach (double at in new[] { 0, 0.75, 1.5, 2, 2.75, 3.5 })
                {
                    H(Drum.DholLow, at, 0.85f);
                }

                for (int i = 0; i < n * 4; i++)
                {
                    H(Drum.Chenda, i * 0.25, i % 2 == 0 ? 0.5f : 0.3f, 0.3f);
                }

                H(Drum.Manjira, 0, 0.5f, -0.4f);
                break;
            case DrumStyle.Darbuka:
                H(Drum.Doum, 0, 0.9f); H(Drum.Tek, 0.5, 0.6f, 0.2f); H(Drum.Tek, 1.5, 0.6f, 0.2f); H(Drum.Doum, 2, 0.8f); H(Drum.Tek, 3, 0.6f, 0.2f);
                H(Drum.Tek, 3.5, 0.35f, 0.2f);
                for (int i = 0; i < n * 2; i++)
                {
                    H(Drum.Shaker, i * 0.5 + 0.25, 0.5f, -0.3f);
                }

                break;
            case DrumStyle.Cinematic:
                if (barIndex % 2 == 0)
                {
                    H(Drum.Timpani, 0, 0.8f);
                }

                if (barIndex == intro || barIndex % 8 == 0)
                {
                    H(Drum.Crash, 0, 0.4f, 0.3f);
                }

                if (fill)
                {
                    H(Drum.Timpani, n - 1, 0.5f); H(Drum.Timpani, n - 0.5, 0.6f);
                }

                break;
            case DrumStyle.Soft:
                H(Drum.Kick, 0, 0.5f);
                if (n >= 4)
                {
                    H(Drum.Kick, 2.5, 0.35f);
                }

                for (int i = 0; i < n * 2; i++)
                {
                    H(Drum.Shaker, i * 0.5, i % 2 == 0 ? 0.5f : 0.3f, 0.3f);
                }

                H(Drum.Clap, n - 1, 0.25f, -0.2f);
                break;
            case DrumStyle.Damaru:
                H(Drum.DholLow, 0, 0.8f);
                for (int i = 0; i < n; i++)
                {
                    H(Drum.Damaru, i + 0.5, 0.55f, 0.2f);
                }

                H(Drum.Manjira, 2, 0.5f, -0.4f);
                if (barIndex % 4 == 0)
                {
                    H(Drum.Timpani, 0, 0.5f);
                }

                break;
        }
    }

    private static void Bol(Synth synth, string bol, double at)
    {
        switch (bol)
        {
            case "dha":
                synth.Hit(Drum.TablaGe, at, 0.8f, -0.15f);
                synth.Hit(Drum.TablaNa, at, 0.7f, 0.15f);
                break;
            case "dhin":
                synth.Hit(Drum.TablaGe, at, 0.7f, -0.15f);
                synth.Hit(Drum.TablaTin, at, 0.6f, 0.15f);
                break;
            case "tin":
                synth.Hit(Drum.TablaTin, at, 0.6f, 0.15f);
                break;
            default:
                synth.Hit(Drum.TablaNa, at, 0.65f, 0.15f);
                break;
        }
    }
}
