using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Reelora.Bench.Support;

namespace Reelora.Bench;

/// <summary>
/// The real app as a child process with its own data and state folders in the bench root. Its
/// console log lines are kept with the time the app wrote in each line (the log's own
/// "HH:mm:ss.fff" stamp), so figures do not include the pipe's delay.
/// </summary>
public sealed partial class AppRun : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<(DateTime Stamp, string Text)> _lines = new();
    private readonly ConcurrentQueue<string> _errors = new();

    private AppRun(Process process, DateTime started, string folder)
    {
        _process = process;
        Started = started;
        Folder = folder;
    }

    /// <summary>The wall-clock time just before the process was started.</summary>
    public DateTime Started { get; }

    public string Folder { get; }

    public int Pid => _process.Id;

    public bool HasExited => _process.HasExited;

    public static AppRun Start(BenchContext ctx, AppBuild app, string label, IEnumerable<string> settings, IDictionary<string, string>? environment = null)
    {
        var folder = ctx.ChildFolder(app.Label + "-" + label);
        // A build's Reelora.dll runs under dotnet; an installed app (/usr/bin/reelora) runs as it is.
        bool dll = app.Dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(dll ? "dotnet" : app.Dll) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dll)
        {
            psi.ArgumentList.Add(app.Dll);
        }

        psi.ArgumentList.Add("--AppDataDirectory=" + Path.Combine(folder, "data"));
        psi.ArgumentList.Add("--StateDirectory=" + Path.Combine(folder, "state"));
        psi.ArgumentList.Add("--CacheDirectory=" + app.CacheDirectory);
        psi.ArgumentList.Add("--BuiltInThemesPort=" + app.ThemesPort.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add("--AudioOutput=null");
        psi.ArgumentList.Add("--ScreenshotDir=" + Path.Combine(folder, "shots"));
        foreach (var s in settings)
        {
            psi.ArgumentList.Add(s);
        }

        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[k] = v;
        }

        var process = new Process { StartInfo = psi };
        var started = DateTime.Now;
        var run = new AppRun(process, started, folder);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                run._lines.Enqueue((StampOf(line) ?? DateTime.Now, line));
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                run._errors.Enqueue(line);
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>The stamp of the <paramref name="count"/>-th line containing <paramref name="text"/>, waiting up to <paramref name="seconds"/>.</summary>
    public DateTime? WaitFor(string text, double seconds, int count = 1)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var hit = _lines.Where(l => l.Text.Contains(text, StringComparison.Ordinal)).Skip(count - 1).FirstOrDefault();
            if (hit.Text is not null)
            {
                return hit.Stamp;
            }

            if (DateTime.UtcNow >= until || _process.HasExited && _lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal)) < count)
            {
                if (_process.HasExited)
                {
                    // The last lines may still be on their way through the pipe.
                    _process.WaitForExit();
                    hit = _lines.Where(l => l.Text.Contains(text, StringComparison.Ordinal)).Skip(count - 1).FirstOrDefault();
                    return hit.Text is null ? null : hit.Stamp;
                }

                return null;
            }

            Thread.Sleep(20);
        }
    }

    public DateTime Require(string text, double seconds, int count = 1) =>
        WaitFor(text, seconds, count) ?? throw new BenchFailure($"the app did not log \"{text}\" within {seconds} s.\n{Tail()}");

    public int Count(string text) => _lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    public string? LastLine(string text) => _lines.LastOrDefault(l => l.Text.Contains(text, StringComparison.Ordinal)).Text;

    /// <summary>The window's size from the last "Window set to ..." or "Window open" line.</summary>
    public (int Width, int Height)? WindowSize()
    {
        var line = _lines.LastOrDefault(l => l.Text.Contains("Window set to", StringComparison.Ordinal) || l.Text.Contains("Window open:", StringComparison.Ordinal)).Text;
        if (line is null)
        {
            return null;
        }

        var m = SizePattern().Match(line);
        return m.Success ? (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)) : null;
    }

    /// <summary>CPU seconds the process has used so far (user and system, all threads).</summary>
    public double CpuSeconds() => ProcFs.CpuSeconds(Pid);

    /// <summary>The process's peak resident set so far, in MiB.</summary>
    public double PeakRssMiB() => (ProcFs.StatusKiB(Pid, "VmHWM") ?? throw new BenchFailure($"/proc/{Pid}/status has no VmHWM.")) / 1024.0;

    /// <summary>Ends the run as closing the window would: SIGTERM, which the app turns into a clean exit.</summary>
    public int Stop(double seconds = 20)
    {
        if (!_process.HasExited)
        {
            _ = Kill(_process.Id, 15);
            if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
            {
                _process.Kill(entireProcessTree: true);
            }
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    public int WaitForExit(double seconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.Kill(entireProcessTree: true);
            throw new BenchFailure($"the app did not end within {seconds} s.\n{Tail()}");
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    public string Tail() =>
        string.Join("\n", _lines.Select(l => l.Text).TakeLast(25)) + (_errors.IsEmpty ? "" : "\nstderr: " + string.Join("\n", _errors.TakeLast(10)));

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    /// <summary>The wall-clock time at the start of a log line ("HH:mm:ss.fff "), today.</summary>
    public static DateTime? StampOf(string line)
    {
        if (line.Length < 12 || !TimeSpan.TryParseExact(line.AsSpan(0, 12), @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture, out var time))
        {
            return null;
        }

        var stamp = DateTime.Today + time;
        // A line stamped just before midnight, read just after it.
        return stamp > DateTime.Now.AddHours(1) ? stamp.AddDays(-1) : stamp;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [System.Text.RegularExpressions.GeneratedRegex(@"(\d+) x (\d+)")]
    private static partial System.Text.RegularExpressions.Regex SizePattern();
}
