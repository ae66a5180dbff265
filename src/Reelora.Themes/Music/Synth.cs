using Reelora.Themes.Authoring;

namespace Reelora.Themes.Music;

/// <summary>
/// A small additive/plucked-string synthesiser that renders notes and drum hits into a stereo mix.
/// Noise comes from a seeded generator, so every render of the same score gives the same samples.
/// </summary>
public sealed class Synth
{
    private readonly Rng _rng;

    public Synth(int sampleRate, double seconds, ulong seed)
    {
        SampleRate = sampleRate;
        Left = new float[(int)(seconds * sampleRate)];
        Right = new float[Left.Length];
        _rng = new Rng(seed);
    }

    public int SampleRate { get; }

    public float[] Left { get; }

    public float[] Right { get; }

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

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
                int length = baseLength * SampleRate / 44100 + ch * 11;
                var buffer = new float[length];
                int pos = 0;
                float filter = 0;
                for (int i = 0; i < input.Length; i++)
                {
                    float y = buffer[pos];
                    filter = y * 0.75f + filter * 0.25f;
                    buffer[pos] = input[i] + filter * 0.8f;
                    output[i] += y * 0.25f;
                    pos = (pos + 1) % length;
                }
            }

            foreach (int baseLength in new[] { 556, 441 })
            {
                int length = baseLength * SampleRate / 44100 + ch * 7;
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

    /// <summary>Fades both ends, soft-limits and interleaves to -1..1.</summary>
    public float[] Finish(double fadeOutSeconds)
    {
        float peak = 1e-6f;
        for (int i = 0; i < Left.Length; i++)
        {
            peak = Math.Max(peak, Math.Max(Math.Abs(Left[i]), Math.Abs(Right[i])));
        }

        float scale = 0.89f / peak;
        int fadeIn = SampleRate / 50;
        int fadeOut = (int)(fadeOutSeconds * SampleRate);
        var result = new float[Left.Length * 2];
        for (int i = 0; i < Left.Length; i++)
        {
            float g = scale;
            if (i < fadeIn)
            {
                g *= (float)i / fadeIn;
            }

            int fromEnd = Left.Length - i;
            if (fromEnd < fadeOut)
            {
                float t = (float)fromEnd / fadeOut;
                g *= t * t;
            }

            result[2 * i] = MathF.Tanh(Left[i] * g * 1.5f) * Knee;
            result[2 * i + 1] = MathF.Tanh(Right[i] * g * 1.5f) * Knee;
        }

        return result;
    }

    // Soft limiting keeps the loudest peak near 0.9 of full scale.
    private static readonly float Knee = 0.93f / MathF.Tanh(1.5f);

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
        float brassOpen = 0;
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
            phase += step * vib;
            if (detune)
            {
                phase2 += step * vib * 1.004;
            }

            float sample = 0;
            for (int h = 0; h < harmonics.Length; h++)
            {
                if (harmonics[h] == 0)
                {
                    continue;
                }

                float amp = harmonics[h];
                if (instrument == Instrument.Brass)
                {
                    brassOpen = (float)Math.Min(1, t / 0.08);
                    amp *= h == 0 ? 1 : brassOpen;
                }

                sample += amp * MathF.Sin((float)(MathF.Tau * ((phase * (h + 1)) % 1.0)));
                if (detune)
                {
                    sample += amp * 0.7f * MathF.Sin((float)(MathF.Tau * ((phase2 * (h + 1)) % 1.0)));
                }
            }

            if (instrument == Instrument.Flute)
            {
                sample += (_rng.Next() - 0.5f) * 0.08f;
            }

            Add(begin + n, (float)(sample * norm * env * gain), pan);
        }
    }

    private void PluckString(double start, double duration, double hz, float gain, float pan, float decay, float brightness, float buzz = 0)
    {
        int period = Math.Max(2, (int)Math.Round(SampleRate / hz));
        var line = new float[period];
        float lp = 0;
        for (int i = 0; i < period; i++)
        {
            float white = _rng.Next() * 2 - 1;
            lp = lp + (white - lp) * (0.2f + 0.8f * brightness);
            line[i] = lp;
        }

        int begin = (int)(start * SampleRate);
        int length = (int)((duration + 0.6) * SampleRate);
        int release = (int)(duration * SampleRate);
        int pos = 0;
        for (int n = 0; n < length; n++)
        {
            int next = (pos + 1) % period;
            float y = line[pos];
            float filtered = (y * (0.5f + 0.2f * brightness) + line[next] * (0.5f - 0.2f * brightness)) * decay;
            line[pos] = filtered;
            pos = next;
            float v = y;
            if (buzz > 0)
            {
                v += buzz * Math.Clamp(y * 4, -1, 1) * 0.3f;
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

            Add(begin + n, v * gain, pan);
        }
    }

    private void Noise(double start, double length, double decay, float gain, float pan, float highpass)
    {
        int begin = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        float low = 0;
        for (int n = 0; n < count; n++)
        {
            double t = (double)n / SampleRate;
            float white = _rng.Next() * 2 - 1;
            low += (white - low) * (1 - highpass);
            float v = (white - low) * (float)Math.Exp(-t / decay);
            Add(begin + n, v * gain, pan);
        }
    }

    private void Metal(double start, double length, double hz, float gain, float pan, double ratio = 1.47)
    {
        int begin = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        for (int n = 0; n < count; n++)
        {
            double t = (double)n / SampleRate;
            double env = Math.Exp(-t / (length / 4));
            float v = MathF.Sin((float)(MathF.Tau * ((hz * t) % 1.0))) + 0.7f * MathF.Sin((float)(MathF.Tau * ((hz * ratio * t) % 1.0)))
                + 0.4f * MathF.Sin((float)(MathF.Tau * ((hz * 2.31 * t) % 1.0)));
            Add(begin + n, v * (float)env * gain, pan);
        }
    }

    private void Wash(double start, double length, float gain)
    {
        int begin = (int)(start * SampleRate);
        int count = (int)(length * SampleRate);
        float low = 0, low2 = 0;
        for (int n = 0; n < count; n++)
        {
            double t = (double)n / SampleRate;
            float white = _rng.Next() * 2 - 1;
            low += (white - low) * 0.08f;
            low2 += (low - low2) * 0.3f;
            float swell = (float)Math.Sin(Math.PI * t / length);
            Add(begin + n, low2 * swell * swell * gain * 3, (float)Math.Sin(t * 0.7) * 0.5f);
        }
    }
}
