using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Reelora.Engine.Hosting.Desktop;

/// <summary>
/// The desktop host's settings, read from the app's settings (appsettings.json, REELORA_ environment
/// variables, command line such as <c>--ExitAfterSeconds=5</c>):
/// <list type="bullet">
/// <item><c>ScreenshotDir</c>: folder for screenshots; F12 writes one there (default: the current folder).</item>
/// <item><c>ScreenshotAfterSeconds</c>: write one screenshot after this many seconds of the run.</item>
/// <item><c>ScreenshotEverySeconds</c>: write a screenshot every this many seconds.</item>
/// <item><c>ExitAfterSeconds</c>: end the run cleanly after this many seconds (smoke tests).</item>
/// <item><c>WindowHeight</c>: window height in pixels instead of 85 % of the monitor's.</item>
/// <item><c>AudioOutput</c>: "device" (default; falls back to "null" without a sound card) or "null".</item>
/// <item><c>WindowMultisampling</c>: "true" asks the GL for 4x multisampled window drawing (off by default).</item>
/// <item><c>RecordingPixels</c>: how films reach the encoder: "yuv420" converted to YUV 4:2:0 on the GPU,
/// "rgba" as RGBA for the encoder to convert, or anything else (the default) YUV 4:2:0 on a hardware GL
/// and RGBA on a software one, where the pass measured slower (bench/RESULTS.md).</item>
/// <item><c>FilmSmoothing</c>: "true" smooths the edges of films (what is rendered into a target); off by default.</item>
/// <item><c>FilmGlow</c>: "true" lays a glow around the emissive surfaces of films; off by default.</item>
/// </list>
/// </summary>
public sealed record DesktopHostOptions
{
    public string? ScreenshotDir { get; init; }

    public double? ScreenshotAfterSeconds { get; init; }

    public double? ScreenshotEverySeconds { get; init; }

    public double? ExitAfterSeconds { get; init; }

    public int? WindowHeight { get; init; }

    public bool UseAudioDevice { get; init; } = true;

    /// <summary>Ask for a 4x multisampled window.</summary>
    public bool Multisampling { get; init; }

    /// <summary>Films go to the encoder as RGBA even where the GPU could convert them to YUV 4:2:0.</summary>
    public bool RecordRgba { get; init; }

    /// <summary>Films are converted to YUV 4:2:0 on the GPU wherever it can, a software GL included.</summary>
    public bool RecordYuv { get; init; }

    /// <summary>Films (what is rendered into a target) get their edges smoothed.</summary>
    public bool FilmSmoothing { get; init; } = FilmFinishByDefault;

    /// <summary>The emissive surfaces of films glow.</summary>
    public bool FilmGlow { get; init; } = FilmFinishByDefault;

    /// <summary>Keep the window hidden (an offline export renders without showing anything).</summary>
    public bool HiddenWindow { get; init; }

    /// <summary>The window's share of the monitor's height (or width, whichever binds first).</summary>
    public double MonitorFraction { get; init; } = 0.85;

    public static DesktopHostOptions FromSettings(IConfiguration settings) => new()
    {
        ScreenshotDir = settings["ScreenshotDir"] is { Length: > 0 } dir ? dir : null,
        ScreenshotAfterSeconds = Seconds(settings, "ScreenshotAfterSeconds"),
        ScreenshotEverySeconds = Seconds(settings, "ScreenshotEverySeconds"),
        ExitAfterSeconds = Seconds(settings, "ExitAfterSeconds"),
        WindowHeight = int.TryParse(settings["WindowHeight"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) && h > 0 ? h : null,
        UseAudioDevice = !string.Equals(settings["AudioOutput"], "null", StringComparison.OrdinalIgnoreCase),
        Multisampling = string.Equals(settings["WindowMultisampling"], "true", StringComparison.OrdinalIgnoreCase),
        RecordRgba = string.Equals(settings["RecordingPixels"], "rgba", StringComparison.OrdinalIgnoreCase),
        RecordYuv = string.Equals(settings["RecordingPixels"], "yuv420", StringComparison.OrdinalIgnoreCase),
        FilmSmoothing = Switch(settings, "FilmSmoothing", FilmFinishByDefault),
        FilmGlow = Switch(settings, "FilmGlow", FilmFinishByDefault),
    };

    /// <summary>
    /// Whether films are smoothed and glow unless the settings say otherwise: not yet, as the
    /// finishing passes slow the offline export down more than its goal allows (bench/README.md,
    /// "Film edge smoothing and glow in one pass").
    /// </summary>
    public const bool FilmFinishByDefault = false;

    private static bool Switch(IConfiguration settings, string key, bool byDefault) =>
        string.Equals(settings[key], "true", StringComparison.OrdinalIgnoreCase) || (byDefault && !string.Equals(settings[key], "false", StringComparison.OrdinalIgnoreCase));

    private static double? Seconds(IConfiguration settings, string key) =>
        double.TryParse(settings[key], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0 && double.IsFinite(v) ? v : null;
}
