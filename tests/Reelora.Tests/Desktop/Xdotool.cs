using System.Diagnostics;

namespace Reelora.Tests.Desktop;

/// <summary>Runs xdotool on a display, as the window tests drive the real app with it.</summary>
internal static class Xdotool
{
    public static (int Code, string Output) Run(string display, params string[] args)
    {
        var psi = new ProcessStartInfo(WindowInputFactAttribute.Xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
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
