using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Animation;
using Reelora.Engine.Audio;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Desktop;
using Reelora.Engine.Tests.Platform;
using Reelora.Shell;
using Reelora.Themes.Studio;
using Reelora.ThemeLoader;

namespace Reelora.Tests.ThemeLoader;

/// <summary>
/// The filming run recorded by the desktop's encoder, and the film read back with ffprobe and ffmpeg:
/// what the recorder was asked for (its bit rate and key frame interval) is what the film carries,
/// and its sound ends in silence.
/// </summary>
public sealed class FilmEncodingTests : IAsyncLifetime
{
    private const float PathSeconds = 2f;

    private static readonly Lazy<BuiltTheme> Christmas = BundleServer.Christmas;

    private LoopbackServer? _server;

    public async Task InitializeAsync() => _server = await BundleServer.Serve(Christmas.Value);

    public async Task DisposeAsync() => await _server!.DisposeAsync();

    /// <summary>Films the theme with its path shortened, with <paramref name="tune"/> as the recorded sound when given; the film's path.</summary>
    private string Record(LoaderHarness h, AudioClip? tune = null)
    {
        h.Host.Game.Services.Register<IMp4Recorder>(new DesktopMp4Recorder(h.Host.Clock, NullLogger.Instance));
        h.Theme(_server!.BaseUrl + "/" + Christmas.Value.Info.BundleName, preview: false);
        h.OpenLoader();
        Assert.True(h.RunUntil(() => h.Loader.isStartVisible), "the filming run is ready");
        h.Host.Scene.Find("CameraPath")!.GetComponent<CameraPathDriver>()!.Duration = PathSeconds;
        if (tune is not null)
        {
            h.Loader.playSound!.Clip = tune;
            h.Loader.playSound.Loop = true;
        }

        h.Loader.StartButtonClick();
        Assert.True(h.RunUntil(() => h.Host.Game.ActiveScene?.Name == SceneNames.LoadingScreen, 120), "the film is handed on: " + string.Join(" | ", h.Errors));
        return h.Host.Prefs.GetString(PrefKeys.VideoPath);
    }

    [Fact]
    public void A_recorded_film_has_a_key_frame_every_three_seconds_and_the_recorders_bit_rate()
    {
        using var h = new LoaderHarness();
        string film = Record(h);

        // About 9 s at 30 fps: a key frame on every 90th frame (3 s) and nowhere else.
        int frames = int.Parse(Probe("-select_streams", "v:0", "-count_packets", "-show_entries", "stream=nb_read_packets", "-of", "csv=p=0", film).Trim().TrimEnd(','), CultureInfo.InvariantCulture);
        Assert.InRange(frames, 9 * 30 - 3, 9 * 30 + 6);
        var keys = Probe("-select_streams", "v:0", "-skip_frame", "nokey", "-show_entries", "frame=pts_time", "-of", "csv=p=0", film)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(t => Math.Round(double.Parse(t.TrimEnd(','), CultureInfo.InvariantCulture) * FilmRecording.FrameRate))
            .ToArray();
        Assert.Equal(Enumerable.Range(0, ((frames - 1) / 90) + 1).Select(k => 90d * k), keys);

        // The encoder writes the settings it ran with into the film: 5909760 bit/s, which it keeps in
        // whole kbit/s, as the average and the ceiling, a buffer of two seconds of it, and a 90-frame GOP.
        var options = EncoderOptions(film);
        Assert.Equal(("5909", "5909", "11819", "90"), (options["bitrate"], options["vbv_maxrate"], options["vbv_bufsize"], options["keyint"]));
    }

    [Fact]
    public void The_recorded_sound_fades_to_silence_over_the_films_last_seconds()
    {
        using var h = new LoaderHarness();
        int rate = h.Host.Audio.SampleRate;
        var tone = new float[rate * 4];
        for (int i = 0; i < tone.Length; i++)
        {
            // 441 Hz fits the clip a whole number of times, so the loop has no seam; 0.5 is -9 dBFS RMS.
            tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 441 * i / rate);
        }

        string film = Record(h, new AudioClip("tone", tone, 1, rate));
        double seconds = double.Parse(Probe("-select_streams", "v:0", "-show_entries", "stream=duration", "-of", "csv=p=0", film).Trim().TrimEnd(','), CultureInfo.InvariantCulture);
        double Level(double from, double to)
        {
            string said = Run("ffmpeg", "-nostdin", "-hide_banner", "-nostats", "-i", film, "-map", "0:a:0",
                "-af", string.Create(CultureInfo.InvariantCulture, $"atrim=start={from:F3}:end={to:F3},astats=measure_overall=RMS_level:measure_perchannel=none"), "-f", "null", "-");
            string line = said.Split('\n').Last(l => l.Contains("RMS level dB:", StringComparison.Ordinal));
            string value = line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
            return value == "-inf" ? double.NegativeInfinity : double.Parse(value, CultureInfo.InvariantCulture);
        }

        // Full until the fade, half way down in its middle, and silent over the last half second.
        Assert.InRange(Level(seconds - 2.5, seconds - 2.0), -10, -8);
        Assert.InRange(Level(seconds - 1.3, seconds - 0.9), -30, -10);
        Assert.True(Level(seconds - 0.5, seconds) <= -35, $"the film's last 0.5 s are at {Level(seconds - 0.5, seconds):F1} dBFS");
    }

    /// <summary>The x264 options the film's first picture carries in its user data, by name.</summary>
    private static Dictionary<string, string> EncoderOptions(string film)
    {
        // ffprobe names that message but does not print it, so it is read from the film's bytes.
        Assert.Contains("H.26[45] User Data Unregistered SEI message", Probe("-select_streams", "v:0", "-read_intervals", "%+#1", "-show_frames", "-show_entries", "frame=side_data_list", film), StringComparison.Ordinal);
        string text = Encoding.Latin1.GetString(File.ReadAllBytes(film));
        int at = text.IndexOf(" - options: ", StringComparison.Ordinal);
        Assert.True(at >= 0, "the film carries no encoder options");
        int end = text.IndexOf('\0', at);
        return text[(at + " - options: ".Length)..end]
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(o => o.Split('=', 2))
            .Where(kv => kv.Length == 2)
            .ToDictionary(kv => kv[0], kv => kv[1]);
    }

    private static string Probe(params string[] args) => Start("ffprobe", ["-v", "error", .. args]).Output;

    /// <summary>What the tool wrote on its error output, where ffmpeg's filters report.</summary>
    private static string Run(string program, params string[] args) => Start(program, args).Errors;

    private static (string Output, string Errors) Start(string program, string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} failed: {errors.Result}");
        return (output, errors.Result);
    }
}
