using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Reelora.Engine.Hosting.Desktop;

/// <summary>
/// A private Xvfb for a run that has no display, such as an export from a terminal on a server.
/// Xvfb picks a free display number itself and says which on its standard output, so two runs
/// started at once never race for the same number. Disposing ends it.
/// </summary>
public sealed partial class PrivateDisplay : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(15);
    private readonly Process _xvfb;

    private PrivateDisplay(Process xvfb, string display)
    {
        _xvfb = xvfb;
        Display = display;
    }

    /// <summary>The display's name for DISPLAY, such as ":12".</summary>
    public string Display { get; }

    /// <summary>Whether this process has a display to open a window on.</summary>
    public static bool Available =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Starts Xvfb and waits until it takes connections; throws <see cref="NoDisplayException"/> saying why when it cannot.</summary>
    public static PrivateDisplay Start(string program = "Xvfb")
    {
        Process xvfb;
        try
        {
            // -terminate: should this process die without ending it, it ends itself once the window's connection drops.
            xvfb = ToolProcess.Start(program, ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-terminate"]);
        }
        catch (Win32Exception ex)
        {
            throw new NoDisplayException($"There is no display, and the private one could not be started: '{program}' would not run ({ex.Message}). Install Xvfb (bash scripts/setup.sh) or run where there is a display.");
        }

        // Its errors are not needed unless it fails; draining them keeps it from blocking on a full pipe.
        var errors = xvfb.StandardError.ReadToEndAsync();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || string.IsNullOrWhiteSpace(line.Result))
        {
            Stop(xvfb);
            string why = errors.IsCompleted ? errors.Result.Trim() : "it did not say which display it took";
            throw new NoDisplayException($"There is no display, and the private Xvfb did not start: {why}");
        }

        return new PrivateDisplay(xvfb, ":" + line.Result.Trim());
    }

    /// <summary>
    /// Makes this the process's display. The window library reads DISPLAY from the C environment,
    /// which .NET's own environment variables do not change.
    /// </summary>
    public void Use()
    {
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        if (SetEnv("DISPLAY", Display, 1) != 0)
        {
            throw new NoDisplayException($"The private display {Display} could not be set for the window ({Marshal.GetLastPInvokeError()}).");
        }
    }

    public void Dispose() => Stop(_xvfb);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private static void Stop(Process xvfb)
    {
        try
        {
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        xvfb.Dispose();
    }
}
