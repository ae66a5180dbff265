using System.Diagnostics;

namespace Reelora.Tests.Desktop;

/// <summary>Runs xdotool on the test display, as the window tests drive the real app with it.</summary>
internal static class Xdotool
{
    public static (int Code, string Output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo(WindowInputFactAttribute.Xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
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
