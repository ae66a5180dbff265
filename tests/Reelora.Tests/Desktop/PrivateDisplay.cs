using System.Diagnostics;
using System.Globalization;

namespace Reelora.Tests.Desktop;

/// <summary>
/// An Xvfb display of one test's own, so window tests can run side by side: each finds its window
/// and sends its clicks and keys on a screen no other test uses. Xvfb picks a free display number
/// itself and writes it once it takes clients; it is ended with the test.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    public const string Xvfb = "/usr/bin/Xvfb";
    private readonly Process _server;

    public PrivateDisplay()
    {
        var psi = new ProcessStartInfo(Xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }

        _server = Process.Start(psi)!;
        _ = _server.StandardError.ReadToEndAsync();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || number.Result is not { Length: > 0 } text || !int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within 30 seconds.");
        }

        Name = ":" + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The DISPLAY value of this screen.</summary>
    public string Name { get; } = "";

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
        }

        _server.WaitForExit();
        _server.Dispose();
    }
}
