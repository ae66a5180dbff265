using System.Diagnostics;
using System.Globalization;

namespace Reelora.Bench;

/// <summary>
/// Real pointer input for a child app's window through xdotool. Points are given in the 1080 x 1920
/// layout of the portrait menus and scaled to the window. A press is held for a quarter of a
/// second: a press and release between two polls of the window system is lost.
/// </summary>
public static class Xdo
{
    public static string FindWindow(int pid)
    {
        for (int i = 0; i < 200; i++)
        {
            var (code, output) = Run("search", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "^Reelora$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id is not null)
            {
                return id.Trim();
            }

            Thread.Sleep(100);
        }

        throw new BenchFailure("the app's window did not appear (is xdotool installed and DISPLAY right?).");
    }

    public static void Press(string window, int portraitHeight, int layoutX, int layoutY)
    {
        double scale = portraitHeight / 1920.0;
        Run("windowraise", window);
        Run("mousemove", "--window", window, Px(layoutX * scale), Px(layoutY * scale));
        Thread.Sleep(100);
        Run("mousedown", "1");
        Thread.Sleep(250);
        Run("mouseup", "1");
    }

    /// <summary>A key (xdotool's name: "Escape", "Return") pressed in the window.</summary>
    public static void Key(string window, string key)
    {
        Run("windowraise", window);
        Run("key", "--window", window, key);
    }

    public static bool Available() => File.Exists("/usr/bin/xdotool") || Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    private static string Px(double v) => ((int)Math.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static (int Code, string Output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}
