using System.Diagnostics;

namespace Reelora.Engine.Hosting.Desktop;

/// <summary>
/// Starts a desktop helper program (xdg-open, xdg-screensaver) with an argument list, never
/// through a shell. Nothing waits for it, but its output is drained and its exit collected, so
/// it neither blocks on a full pipe nor lingers as a zombie.
/// </summary>
internal static class HelperProcess
{
    public static void Start(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start.");
        process.StandardInput.Close();
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _ = process.WaitForExitAsync().ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
    }
}
