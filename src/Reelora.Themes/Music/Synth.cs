using Reelora.Themes.Authoring;

namespace Reelora.Themes.Music;

/// <summary>
/// A small additive/plucked-string synthesiser that renders notes and drum hits into a stereo mix.
/// Noise comes from a seeded generator, so every render of the same score gives the same samples.
/// </summary>
public sealed class Synth
{
    /// <summary>
    /// The rate the voices' filters were tuned at. Their per-sample coefficients are converted from
    /// it (<see cref="AtRate"/>), so a voice keeps its colour and decay at any rate it renders at.
    /// </summary>
    public const int VoicingRate = 22050;

    private readonly Rng _rng;

    public Synth(int sampleRate, double seconds, ulong seed)
    {
        SampleRate = sampleRate;
        Left = new float[(int)Math.Round(seconds * sampleRate)];
        Right = new float[Left.Length];
        _rng = new Rng(seed);
    }

    public int SampleRate { get; }

    public float[] Left { get; }

    public float[] Right { get; }

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// The coefficient of a one-pole smoother <c>y += (x - y) * a</c> that was <paramref name="atVoicingRate"/>
    /// at <see cref="VoicingRate"/>, for this synth's rate: the same time constant in seconds, so
    /// the same corner frequency in hertz.
    /// </summary>
    public float AtRate(float atVoicingRate) =>
        atVoicingRate >= 1 ? 1 : (float)(1 - Math.Pow(1 - atVoicingRate, (double)VoicingRate / SampleRate));

    /// <summary>Plays one note; <paramref name="pan"/> runs from -1 (left) to 1 (right).</summary>
    public void Note(Instrument instrument, double start, double duration, double hz, float gain, float pan = 0)
    {
        switch (instrument)
        {
            case Instrument.Pluck:
                PluckString(start, duration, hz, gain, pan, decay: 0.996f, brightness: 0.5f);
                break;
            case Instrument.Sitar:
                PluckString(start, duration, hz, gain, pan, decay: 0.998f, brightness: 0.85f, buzz: 0.35f);
                break;
            case Instrument.Veena:
                PluckString(start, duration, hz, gain, pan, decay: 0.9975f, brightness: 0.6f, buzz: 0.15f);
                break;
            case Instrument.Oud:
                PluckString(start, duration, hz, gain, pan, decay: 0.994f, brightness: 0.35f);
                break;
            case Instrument.PluckBass:
                PluckString(start, duration, hz, gain, pan, decay: 0.995f, brightness: 0.25f);
                break;
            case Instrument.Santoor:
                PluckString(start, duration, hz, gain * 0.8f, pan, decay: 0.997f, brightness: 0.9f);
                PluckString(start + 0.045, duration, hz * 1.002, gain * 0.45f, -pan, decay: 0.997f, brightness: 0.9f);
                break;
            default:
                Tone(instrument, start, duration, hz, gain, pan);
                break;
        }
    }

    /// <summary>Plays one drum hit.</summary>
    public void Hit(Drum drum, double start, float gain, float pan = 0)
    {
        switch (drum)
        {
            case Drum.Kick: Sweep(start, 0.35, 130, 45, 0.09, gain, pan, noise: 0.05f); break;
            case Drum.Snare: Sweep(start, 0.2, 220, 170, 0.05, gain * 0.5f, pan, noise: 0.9f, noiseDecay: 0.07, hp: true); break;
            case Drum.Hat: Noise(start, 0.05, 0.015, gain * 0.35f, pan, highpass: 0.92f); break;
            case Drum.OpenHat: Noise(start, 0.3, 0.1, gain * 0.3f, pan, highpass: 0.9f); break;
            case Drum.Clap:
                for (int i = 0; i < 3; i++)
                {
                    Noise(start + i * 0.012, 0.12, 0.03, gain * 0.45f, pan, highpass: 0.6f);
                }

                break;
            case Drum.TablaNa: Sweep(start, 0.25, 520, 500, 0.08, gain * 0.6f, pan, noise: 0.1f, partial: 2.02); break;
            case Drum.TablaTin: Sweep(start, 0.18, 660, 650, 0.05, gain * 0.45f, pan, noise: 0.05f, partial: 1.5); break;
            case Drum.TablaGe: Sweep(start, 0.45, 95, 70, 0.2, gain * 0.9f, pan, noise: 0.02f); break;
            case Drum.DholLow: Sweep(start, 0.4, 90, 55, 0.14, gain, pan, noise: 0.1f); break;
            case Drum.DholSlap: Sweep(start, 0.15, 330, 280, 0.04, gain * 0.6f, pan, noise: 0.6f, noiseDecay: 0.03); break;
            case Drum.Chenda: Sweep(start, 0.12, 380, 300, 0.035, gain * 0.5f, pan, noise: 0.8f, noiseDecay: 0.03, hp: true); break;
            case Drum.Doum: Sweep(start, 0.35, 110, 80, 0.12, gain * 0.9f, pan, noise: 0.05f); break;
            case Drum.Tek: Sweep(start, 0.1, 900, 850, 0.025, gain * 0.35f, pan, noise: 0.5f, noiseDecay: 0.02, hp: true); break;
            case Drum.Timpani: Sweep(start, 1.4, 98, 92, 0.5, gain, pan, noise: 0.08f, partial: 1.5); break;
            case Drum.Crash: Noise(start, 1.8, 0.6, gain * 0.3f, pan, highpass: 0.85f); break;
            case Drum.Sleigh:
                for (int i = 0; i < 4; i++)
                {
                    Metal(start + i * 0.008, 0.18, 4200 + 330 * i, gain * 0.12f, pan);
                }

                break;
            case Drum.Manjira: Metal(start, 0.9, 2650, gain * 0.22f, pan, 3.1); break;
            case Drum.Shaker: Noise(start, 0.07, 0.03, gain * 0.18f, pan, highpass: 0.95f); break;
            case Drum.Damaru:
                Sweep(start, 0.09, 420, 380, 0.03, gain * 0.45f, pan, noise: 0.3f);
                Sweep(start + 0.07, 0.09, 400, 360, 0.03, gain * 0.4f, -pan, noise: 0.3f);
                break;
            case Drum.Wash: Wash(start, 4.0, gain * 0.18f); break;
        }
    }

    /// <summary>A light stereo room so the voices sit together (a few combs and all-passes).</summary>
    public void Reverb(float wet)
    {
        int[] combs = { 1116, 1188, 1277, 1356 };
        // The combs' damping runs once a sample, so its coefficient follows the rate; the lengths
        // below are in samples at 44.1 kHz and so is the right channel's spread.
        float damp = AtRate(0.75f);
        var input = new float[Left.Length];
        for (int i = 0; i < input.Length; i++)
        {
            input[i] = (Left[i] + Right[i]) * 0.5f;
        }

        for (int ch = 0; ch < 2; ch++)
        {
            var output = new float[input.Length];
            foreach (int baseLength in combs)
            {
                int length = (baseLength + ch * 23) * SampleRate / 44100;
                var buffer = new float[length];
                int pos = 0;
                float filter = 0;
                for (int i = 0; i < input.Length; i++)
                {
                    float y = buffer[pos];
                    filter += (y - filter) * damp;
                    buffer[pos] = input[i] + filter * 0.8f;
                    output[i] += y * 0.25f;
                    pos = (pos + 1) % length;
                }
            }

            foreach (int baseLength in new[] { 556, 441 })
            {
                int length = (baseLength + ch * 14) * SampleRate / 44100;
                var buffer = new float[length];
                int pos = 0;
                for (int i = 0; i < output.Length; i++)
                {
                    float b = buffer[pos];
                    float y = -output[i] + b;
                    buffer[pos] = output[i] + b * 0.5f;
                    output[i] = y;
                    pos = (pos + 1) % length;
                }
            }

            var target = ch == 0 ? Left : Right;
            for (int i = 0; i < target.Length; i++)
            {
                target[i] += output[i] * wet;
            }
        }
    }

    /// <summary>A steep low-pass over the whole mix (fourth order, maximally flat) at <paramref name="hz"/>.</summary>
    public void LowPass(double hz)
    {
        // Two second-order sections with the Butterworth Qs of the fourth order.
        foreach (double q in new[] { 0.5411961001461969, 1.3065629648763766 })
        {
            double k = Math.Tan(Math.PI * Math.Min(hz, SampleRate * 0.49) / SampleRate);
            double norm = 1 / (1 + k / q + k * k);
            double b0 = k * k * norm, b1 = 2 * b0, a1 = 2 * (k * k - 1) * norm, a2 = (1 - k / q + k * k) * norm;
            foreach (var channel in new[] { Left, Right })
            {
                double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
                for (int i = 0; i < channel.Length; i++)
                {
                    double x = channel[i];
                    double y = b0 * x + b1 * x1 + b0 * x2 - a1 * y1 - a2 * y2;
                    x2 = x1;
                    x1 = x;
                    y2 = y1;
                    y1 = y;
                    channel[i] = (float)y;
                }
            }
        }
    }

    /// <summary>
    /// Interleaves the mix with a short fade-in, and a fade from <paramref name="fadeFrom"/> seconds
    /// to silence at <paramref name="silentFrom"/> seconds (and silence after it). No gain or
    /// limiting: the level is set afterwards, from the loudness of the whole.
    /// </summary>
    public float[] Finish(double fadeFrom, double silentFrom)
    {
        int fadeIn = SampleRate / 50;
        int fadeStart = (int)Math.Round(fadeFrom * SampleRate);
        int silent = Math.Min(Left.Length, (int)Math.Round(silentFrom * SampleRate));
        var result = new float[Left.Length * 2];
        for (int i = 0; i < silent; i++)
        {
            float g = 1;
            if (i < fadeIn)
            {
                g *= (float)i / fadeIn;
            }

            if (i >= fadeStart)
            {
                // A raised-cosine squared: it leaves the chord slowly and lands on silence smoothly.
                double t = (double)(i - fadeStart) / Math.Max(1, silent - fadeStart);
                double c = 0.5 + 0.5 * Math.Cos(Math.PI * t);
                g *= (float)(c * c);
            }

            result[2 * i] = Left[i] * g;
            result[2 * i + 1] = Right[i] * g;
        }

        return result;
    }

    private void Add(int index, float value, float pan)
    {
        if ((uint)index >= (uint)Left.Length)
        {
            return;
        }

        Left[index] += value * (1 - pan) * 0.5f;
        Right[index] += value * (1 + pan) * 0.5f;
    }

    private void Tone(Instrument instrument, double start, double duration, double hz, float gain, float pan)
    {
        var (harmonics, attack, release, decayRate, vibrato) = instrument switch
        {
            Instrument.Bell => (new[] { 1f, 0f, 0.45f, 0f, 0.25f, 0.12f }, 0.002, 1.8, 2.2, 0.0),
            Instrument.Celesta => (new[] { 1f, 0.25f, 0.08f, 0.05f }, 0.002, 0.9, 3.0, 0.0),
            Instrument.Piano => (new[] { 1f, 0.5f, 0.28f, 0.16f, 0.09f, 0.05f }, 0.004, 0.5, 1.6, 0.0),
            Instrument.ElectricPiano => (new[] { 1f, 0.35f, 0.05f, 0.12f }, 0.003, 0.6, 1.1, 0.0),
            Instrument.Flute => (new[] { 1f, 0.18f, 0.06f }, 0.06, 0.12, 0.0, 0.006),
            Instrument.Reed => (new[] { 1f, 0.75f, 0.6f, 0.45f, 0.35f, 0.25f, 0.18f, 0.12f }, 0.03, 0.08, 0.0, 0.008),
            Instrument.Brass => (new[] { 1f, 0.7f, 0.5f, 0.35f, 0.22f, 0.14f }, 0.04, 0.1, 0.2, 0.003),
            Instrument.Strings => (new[] { 1f, 0.5f, 0.33f, 0.25f, 0.2f, 0.16f }, 0.35, 0.6, 0.0, 0.004),
            Instrument.Harmonium => (new[] { 1f, 0.8f, 0.55f, 0.4f, 0.25f, 0.15f }, 0.05, 0.15, 0.0, 0.0),
            Instrument.SquareLead => (new[] { 1f, 0f, 0.33f, 0f, 0.2f, 0f, 0.14f }, 0.005, 0.08, 0.6, 0.004),
            Instrument.Bass => (new[] { 1f, 0.35f, 0.1f }, 0.006, 0.08, 1.2, 0.0),
            Instrument.Conch => (new[] { 1f, 0.6f, 0.4f, 0.3f }, 0.25, 0.5, 0.0, 0.004),
            _ => (new[] { 1f }, 0.01, 0.1, 0.0, 0.0),
        };

        bool detune = instrument == Instrument.Strings;
        int begin = (int)(start * SampleRate);
        int length = (int)((duration + release) * SampleRate);
        double sustainEnd = duration;
        double phase = 0, phase2 = 0;
        double step = hz / SampleRate;
        float norm = 1f / harmonics.Sum();
        // Partials above 0.45 of the rate would fold back as inharmonic tones; they are left out.
        int partials = Math.Min(harmonics.Length, Math.Max(1, (int)(SampleRate * 0.45 / hz)));
        for (int n = 0; n < length; n++)
        {
            double t = (double)n / SampleRate;
            double env = t < attack ? t / attack : 1.0;
            if (decayRate > 0)
            {
                env *= Math.Exp(-decayRate * Math.Max(0, t - attack));
            }

            if (t > sustainEnd)
            {
                env *= Math.Max(0, 1 - (t - sustainEnd) / release);
            }

            double vib = vibrato > 0 ? 1 + vibrato * Math.Sin(MathF.Tau * 5.5 * t) * Math.Min(1, t * 3) : 1;
            phase = Wrap(phase + step * vib);
            if (detune)
            {
                phase2 = Wrap(phase2 + step * vib * 1.004);
            }

            // Brass opens up: its upper partials swell in over the first 80 ms.
            float open = instrument == Instrument.Brass ? (float)Math.Min(1, t / 0.08) : 1;

            float sample = Partials(harmonics, partials, phase, open);
            if (detune)
            {
                sample += 0.7f * Partials(harmonics, partials, phase2, open);
            }

            if (instrument == Instrument.Flute)
            {
                sample += (_rng.Next() - 0.5f) * 0.08f;
            }

            Add(begin + n, (float)(sample * norm * env * gain), pan);
        }
    }

    /// <summary>
    /// The sum of the first <paramref name="count"/> harmonics at <paramref name="phase"/> (in
    /// turns), the upper ones (all but the fundamental) scaled by <paramref name="upper"/>. One sine
    /// and cosine per sample; the harmonics come from the recurrence sin(k+1)x = 2 cos x sin kx - sin(k-1)x.
    /// </summary>
    private static float Partials(float[] amplitudes, int count, double phase, float upper)
    {
        var (sin, cos) = Math.SinCos(Math.Tau * phase);
        double twoCos = 2 * cos;
        double previous = 0, current = sin;
        double sum = amplitudes[0] * sin;
        for (int h = 1; h < count; h++)
        {
            double next = twoCos * current - previous;
            previous = current;
            current = next;
            sum += amplitudes[h] * upper * current;
        }

        return (float)sum;
    }

    /// <summary>
    /// A hit's first millisecond and a half, rising from silence. A hit that starts at full level
    /// is a step, broadband to the top of the band: the film's sound encoder spreads its error
    /// around such steps and lifts the peak there by a decibel or two.
    /// </summary>
    private float Onset(int n)
    {
        int ramp = SampleRate * 3 / 2000;
        if (n >= ramp)
        {
            return 1;
        }

        float x = (float)n / ramp;
        return x * x * (3 - 2 * x);
    }

    /// <summary>A phase in turns kept in 0..1, so the sines see small arguments however long a note is.</summary>
    private static double Wrap(double phase) => phase >= 1 ? phase - Math.Floor(phase) : phase;

    private void PluckString(double start, double duration, double hz, float gain, float pan, float decay, float brightness, float buzz = 0)
    {
        // The string's loss filter, once round the loop: two taps (a, 1 - a) at the voicing rate.
        // Its loss per round trip grows with (2 pi f / rate) squared, so at a higher rate two taps
        // would let the upper partials ring on far longer (a brighter, glassier string). A one-pole
        // low-pass with the same loss per round trip at every partial's frequency takes its place:
        // its loss goes as c / (1 - c)^2 times the same square, which solves for c.
        double a = 0.5 + 0.2 * brightness;
        double ratio = (double)SampleRate / VoicingRate;
        double loss = a * (1 - a) * ratio * ratio;
        double c = (2 * loss + 1 - Math.Sqrt(4 * loss + 1)) / (2 * loss);
        // The filter delays by c / (1 - c) samples; the loop is shortened by as much to stay in tune.
        int period = Math.Max(2, (int)Math.Round(SampleRate / hz - c / (1 - c)));
        var line = new float[period];
        float lp = 0;
        float excite = AtRate(0.2f + 0.8f * brightness);
        for (int i = 0; i < period; i++)
        {
            float white = _rng.Next() * 2 - 1;
            lp = lp + (white - lp) * excite;
            line[i] = lp;
        }

        int begin = (int)(start * SampleRate);
        int length = (int)((duration + 0.6) * SampleRate);
        int release = (int)(duration * SampleRate);
        int pos = 0;
        float pole = (float)c;
        float state = line[period - 1];
        for (int n = 0; n < length; n++)
        {
            float y = line[pos];
            // The loss per round trip is the filter's and then decay's, as it was with two taps.
            state = y * (1 - pole) + state * pole;
            line[pos] = state * decay;
            pos = (pos + 1) % period;
            float v = y;
            if (buzz > 0)
            {
                // The bridge's buzz: a soft saturation (a hard clip's corners would fill the band to the top).
                v += buzz * MathF.Tanh(y * 4) * 0.3f;
            }

            float env = n > release ? Math.Max(0, 1 - (n - release) / (0.6f * SampleRate)) : 1;
            Add(begin + n, v * gain * env, pan);
        }
    }

    private void Sweep(double start, double length, double fromHz, double toHz, double decay, float gain, float pan,
        float noise = 0, double noiseDecay = 0.05, bool hp = false, double partial = 0)
    {
        int begin = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        double phase = 0;
        float last = 0;
        for (int n = 0; n < count; n++)
        {
            double t = (double)n / SampleRate;
            double hz = toHz + (fromHz - toHz) * Math.Exp(-t / 0.03);
            phase += hz / SampleRate;
            float tone = MathF.Sin((float)(MathF.Tau * (phase % 1.0)));
            if (partial > 0)
            {
                tone += 0.4f * MathF.Sin((float)(MathF.Tau * ((phase * partial) % 1.0)));
            }

            float v = tone * (float)Math.Exp(-t / decay);
            if (noise > 0)
            {
                float white = _rng.Next() * 2 - 1;
                float shaped = hp ? white - last : white;
                last = white;
                v += noise * shaped * (float)Math.Exp(-t / noiseDecay);
            }

            Add(begin + n, v * gain * Onset(n), pan);
        }
    }

    private void Noise(double start, double length, double decay, float gain, float pan, float highpass)
    {
        int begin = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        float low = 0;
        float smooth = AtRate(1 - highpass);
        for (int n = 0; n < count; n++)
        {
            double t = (double)n / SampleRate;
            float white = _rng.Next() * 2 - 1;
            low += (white - low) * smooth;
            float v = (white - low) * (float)Math.Exp(-t / decay);
            Add(begin + n, v * gain * Onset(n), pan);
        }
    }

    private void Metal(double start, double length, double hz, float gain, float pan, double ratio = 1.47)
    {
        int begin = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        double p1 = 0, p2 = 0, p3 = 0;
        double s1 = hz / SampleRate, s2 = hz * ratio / SampleRate, s3 = hz * 2.31 / SampleRate;
        // The envelope exp(-t / (length / 4)) as a per-sample factor.
        double fall = Math.Exp(-4.0 / (length * SampleRate));
        double env = 1;
        for (int n = 0; n < count; n++)
        {
            float v = MathF.Sin((float)(MathF.Tau * p1)) + 0.7f * MathF.Sin((float)(MathF.Tau * p2)) + 0.4f * MathF.Sin((float)(MathF.Tau * p3));
            Add(begin + n, v * (float)env * gain * Onset(n), pan);
            p1 = Wrap(p1 + s1);
            p2 = Wrap(p2 + s2);
            p3 = Wrap(p3 + s3);
            env *= fall;
        }
    }

    private void Wash(double start, double length, float gain)
    {
        int begin = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        float low = 0, low2 = 0;
        float first = AtRate(0.08f), second = AtRate(0.3f);
        for (int n = 0; n < count; n++)
        {
            double t = (double)n / SampleRate;
            float white = _rng.Next() * 2 - 1;
            low += (white - low) * first;
            low2 += (low - low2) * second;
            float swell = (float)Math.Sin(Math.PI * t / length);
            Add(begin + n, low2 * swell * swell * gain * 3, (float)Math.Sin(t * 0.7) * 0.5f);
        }
    }
}
