using System.Globalization;

namespace Reelora.Bench;

/// <summary>
/// The per-frame swap-to-swap times that Mesa's HUD dumps (GALLIUM_HUD=fps,frametime with
/// GALLIUM_HUD_DUMP_DIR) without drawing anything on the window.
/// </summary>
public static class HudFrames
{
    public static Dictionary<string, string> Environment(string dumpDir)
    {
        Directory.CreateDirectory(dumpDir);
        return new()
        {
            ["GALLIUM_HUD"] = "fps,frametime",
            ["GALLIUM_HUD_VISIBLE"] = "false",
            ["GALLIUM_HUD_DUMP_DIR"] = dumpDir,
        };
    }

    /// <summary>
    /// The frames of the last <paramref name="seconds"/> before the app was stopped, read after it
    /// exited (the dump is buffered until then). The final frame, the one that ended the run, is left out.
    /// </summary>
    public static (int Frames, double Seconds)? Tail(string dumpDir, double seconds)
    {
        var file = Directory.Exists(dumpDir) ? Directory.GetFiles(dumpDir, "frametime*").FirstOrDefault() : null;
        if (file is null)
        {
            return null;
        }

        var ms = File.ReadAllLines(file)
            .Select(l => double.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN)
            .Where(double.IsFinite)
            .ToArray();
        double sum = 0;
        int frames = 0;
        for (int i = ms.Length - 2; i >= 0 && sum < seconds * 1000; i--)
        {
            sum += ms[i];
            frames++;
        }

        return frames == 0 ? null : (frames, sum / 1000);
    }
}
