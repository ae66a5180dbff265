using System.Globalization;

namespace Reelora.Engine.Recording;

/// <summary>What the headless recorder writes in place of an MP4: the film's size, rate and counts, one line, readable back by tests.</summary>
public sealed record HeadlessFilm(int Width, int Height, float FrameRate, int SampleRate, int Channels, long Frames, long SampleFrames)
{
    private const string Magic = "reelora-headless-film";

    /// <summary>Seconds of picture.</summary>
    public double Seconds => Frames / FrameRate;

    internal static string Describe(Mp4RecorderSettings s, long frames, long samples) =>
        string.Create(CultureInfo.InvariantCulture, $"{Magic} {s.Width} {s.Height} {s.FrameRate} {s.SampleRate} {s.Channels} {frames} {samples} end\n");

    /// <summary>Reads a file the headless recorder wrote; null when it is not one, or not whole.</summary>
    public static HeadlessFilm? Read(string file)
    {
        if (!File.Exists(file))
        {
            return null;
        }

        var parts = File.ReadAllText(file).Split(' ', StringSplitOptions.TrimEntries);
        if (parts.Length != 9 || parts[0] != Magic || parts[8] != "end")
        {
            return null;
        }

        var c = CultureInfo.InvariantCulture;
        return new HeadlessFilm(int.Parse(parts[1], c), int.Parse(parts[2], c), float.Parse(parts[3], c), int.Parse(parts[4], c), int.Parse(parts[5], c), long.Parse(parts[6], c), long.Parse(parts[7], c));
    }
}
