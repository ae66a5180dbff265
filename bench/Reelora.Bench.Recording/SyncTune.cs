using Reelora.Engine.Audio;

namespace Reelora.Bench.Recording;

/// <summary>
/// The test tune that stands in for the theme's music: silence with a short sharp click at known
/// times. The clicks are 1.01 s apart, so against the film's 30 frames a second they fall at every
/// phase of a frame and the picture's rounding to whole frames averages out.
/// </summary>
internal static class SyncTune
{
    public const double FirstClick = 1.0;
    public const double Interval = 1.01;
    public const double ClickSeconds = 0.004;

    public static AudioClip Make(int sampleRate, double seconds)
    {
        var samples = new float[(int)(seconds * sampleRate)];
        for (double at = FirstClick; at + ClickSeconds < seconds; at += Interval)
        {
            int start = (int)Math.Round(at * sampleRate);
            int length = (int)(ClickSeconds * sampleRate);
            for (int i = 0; i < length; i++)
            {
                samples[start + i] = 0.9f * MathF.Sin(2 * MathF.PI * 2000f * i / sampleRate);
            }
        }

        return new AudioClip("sync clicks", samples, 1, sampleRate);
    }

    /// <summary>Whether the tune's time <paramref name="t"/> lies within half a film frame of a click.</summary>
    public static bool NearClick(double t, double halfWidth)
    {
        if (t < FirstClick - halfWidth)
        {
            return false;
        }

        double n = Math.Round((t - FirstClick) / Interval);
        return Math.Abs(t - (FirstClick + n * Interval)) < halfWidth;
    }
}
