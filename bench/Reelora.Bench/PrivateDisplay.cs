using System.Diagnostics;

namespace Reelora.Bench;

/// <summary>
/// An Xvfb of this run's own when DISPLAY is not set: 2200 x 2200, so a 1080 x 1920 portrait and
/// a 1920 x 1080 landscape window both fit. It ends with the run.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process _xvfb;

    private PrivateDisplay(Process xvfb) => _xvfb = xvfb;

    public static PrivateDisplay? EnsureDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        // Xvfb picks a free display number and writes it to the descriptor it is given.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "2200x2200x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }

        var xvfb = Process.Start(psi) ?? throw new BenchFailure("Xvfb could not be started.");
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            xvfb.Kill();
            throw new BenchFailure("Xvfb did not report its display.");
        }

        Environment.SetEnvironmentVariable("DISPLAY", ":" + number.Trim());
        return new PrivateDisplay(xvfb);
    }

    public void Dispose()
    {
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit();
        }

        _xvfb.Dispose();
        Environment.SetEnvironmentVariable("DISPLAY", null);
    }
}
