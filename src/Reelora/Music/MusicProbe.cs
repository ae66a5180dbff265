using System.Globalization;

namespace Reelora.Music;

/// <summary>What ffprobe says of a music file: its length (null when neither the file nor its sound says) and its first sound stream's codec.</summary>
public sealed record MusicProbe(double? Seconds, string Codec)
{
    /// <summary>The sound stream's channels; 0 when ffprobe could not find them (no sound it can decode).</summary>
    public int Channels { get; init; }

    /// <summary>Reads ffprobe's key=value lines (one block per stream, then the file's); null when no stream is sound.</summary>
    public static MusicProbe? Parse(string output)
    {
        ArgumentNullException.ThrowIfNull(output);
        string? codec = null, type = null, name = null;
        double? streamSeconds = null, fileSeconds = null;
        bool audio = false;
        int? channels = null;
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=');
            if (eq < 0)
            {
                continue;
            }

            string key = line[..eq], value = line[(eq + 1)..];
            switch (key)
            {
                case "codec_name":
                    name = value;
                    break;
                case "codec_type":
                    type = value;
                    break;
                case "channels" when type == "audio" && channels is null:
                    channels = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
                    break;
                case "duration" when type is null:
                    // The file's own length follows the streams, with no type before it in its block.
                    fileSeconds = Number(value);
                    break;
                case "duration":
                    if (type == "audio" && !audio)
                    {
                        streamSeconds = Number(value);
                    }

                    break;
            }

            if (type == "audio" && !audio && name is not null)
            {
                audio = true;
                codec = name;
            }

            // ffprobe writes codec_name before codec_type: a stream's block ends at its duration.
            if (key == "duration")
            {
                type = null;
                name = null;
            }
        }

        return audio ? new MusicProbe(fileSeconds ?? streamSeconds, codec!) { Channels = channels ?? 0 } : null;
    }

    private static double? Number(string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d > 0 && double.IsFinite(d) ? d : null;
}
