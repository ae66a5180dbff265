namespace Reelora.Engine.Hosting.Desktop;

/// <summary>
/// Starts a desktop helper program (xdg-open, xdg-screensaver) through <see cref="ToolProcess"/>. Nothing waits for it, but its output is drained and its exit collected, so
/// it neither blocks on a full pipe nor lingers as a zombie.
/// </summary>
internal static class HelperProcess
{
    public static void Start(string program, params string[] arguments)
    {
        var process = ToolProcess.Start(program, arguments);
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _ = process.WaitForExitAsync().ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
    }
}
