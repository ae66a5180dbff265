using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using SkiaSharp;

namespace Reelora.Tests.Journey;

/// <summary>A finished film looked at from outside the app, with ffprobe and ffmpeg, as a user's player would read it.</summary>
internal static class FilmFile
{
    /// <summary>The codecs of the first picture and sound streams, the picture's size and the film's length.</summary>
    public static (string Video, string Audio, int Width, int Height, double Seconds) Probe(string film)
    {
        var (code, output, errors) = Run("ffprobe", "-v", "error", "-show_entries", "stream=codec_type,codec_name,width,height:format=duration", "-of", "json", film);
        Assert.True(code == 0, $"ffprobe cannot read {film}: {errors}");
        using var json = JsonDocument.Parse(output);
        string video = "", audio = "";
        int width = 0, height = 0;
        foreach (var stream in json.RootElement.GetProperty("streams").EnumerateArray())
        {
            string type = stream.GetProperty("codec_type").GetString() ?? "";
            string codec = stream.GetProperty("codec_name").GetString() ?? "";
            if (type == "video" && video.Length == 0)
            {
                video = codec;
                width = stream.GetProperty("width").GetInt32();
                height = stream.GetProperty("height").GetInt32();
            }
            else if (type == "audio" && audio.Length == 0)
            {
                audio = codec;
            }
        }

        double seconds = double.Parse(json.RootElement.GetProperty("format").GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
        return (video, audio, width, height, seconds);
    }

    /// <summary>Decodes every picture and sound frame; returns what ffmpeg complained about (empty when the film plays through).</summary>
    public static string DecodeErrors(string film)
    {
        var (code, _, errors) = Run("ffmpeg", "-v", "error", "-nostdin", "-i", film, "-f", "null", "-");
        return code == 0 ? errors.Trim() : $"ffmpeg ended with {code}: {errors.Trim()}";
    }

    /// <summary>The picture shown <paramref name="seconds"/> into the film, written to <paramref name="png"/> and decoded.</summary>
    public static SKBitmap Frame(string film, double seconds, string png)
    {
        var (code, _, errors) = Run("ffmpeg", "-v", "error", "-nostdin", "-y", "-ss", seconds.ToString("0.000", CultureInfo.InvariantCulture), "-i", film, "-frames:v", "1", png);
        Assert.True(code == 0 && File.Exists(png), $"ffmpeg took no frame at {seconds} s from {film}: {errors}");
        return Pictures.Decode(png);
    }

    /// <summary>Frame <paramref name="index"/> of the film (counted from 0), written to <paramref name="png"/> and decoded.</summary>
    public static SKBitmap FrameAt(string film, long index, string png)
    {
        var (code, _, errors) = Run("ffmpeg", "-v", "error", "-nostdin", "-y", "-i", film, "-vf", string.Create(CultureInfo.InvariantCulture, $"select='eq(n\\,{index})'"), "-fps_mode", "passthrough", "-frames:v", "1", png);
        Assert.True(code == 0 && File.Exists(png), $"ffmpeg took no frame {index} from {film}: {errors}");
        return Pictures.Decode(png);
    }

    private static (int Code, string Output, string Errors) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000))
        {
            p.Kill();
            return (-1, output, program + " did not finish in 180 s");
        }

        return (p.ExitCode, output, errors.Result);
    }
}
