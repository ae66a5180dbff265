using Reelora.Themes.Authoring;

namespace Reelora.Themes.Music;

/// <summary>
/// The printer room's print sound: a motor hum under a rhythm of paper-feed clatter, about three
/// seconds, rendered with plain arithmetic and seeded noise. It plays over the room's tune on the
/// device, so it is levelled a few LU under the tunes' loudness: heard, but not over the music.
/// </summary>
public static class PrinterSound
{
    public const double TargetLufs = Composer.TargetLufs - 6;

    public static byte[] RenderWav()
    {
        const int rate = Composer.SampleRate;
        const double seconds = 3.2;
        int count = (int)(rate * seconds);
        var samples = new float[count];
        var rng = new Rng(7007);
        // Hum from a two-term recurrence (a sine without calling a sine per sample).
        double w = 2 * Math.PI * 118 / rate;
        double k = 2 * Math.Cos(w);
        double s1 = 0, s2 = Math.Sin(-w);
        float low = 0;
        float smooth = (float)(1 - Math.Pow(0.75, (double)Synth.VoicingRate / rate));
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / rate;
            double s0 = k * s1 - s2;
            s2 = s1;
            s1 = s0;
            float env = (float)Math.Min(1, Math.Min(t / 0.15, (seconds - t) / 0.3));
            float white = rng.Next() * 2 - 1;
            low += (white - low) * smooth;
            double beat = (t * 9) % 1.0;
            float clatter = beat < 0.18 ? (float)(1 - beat / 0.18) : 0;
            float feed = (float)(0.5 + 0.5 * Math.Sin(2 * Math.PI * 1.3 * t));
            samples[i] = env * (0.22f * (float)s0 + 0.5f * clatter * (white - low) + 0.18f * feed * low);
        }

        var stereo = new float[count * 2];
        for (int i = 0; i < count; i++)
        {
            stereo[2 * i] = samples[i] * 0.8f;
            stereo[2 * i + 1] = samples[i] * 0.8f;
        }

        Leveller.Level(stereo, 2, rate, TargetLufs, Composer.CeilingDbtp);
        return WavFile.Encode(stereo, rate, 2);
    }
}
