using System.Collections.Concurrent;
using System.Diagnostics;
using Reelora.Engine.Tests;

namespace Reelora.Tests.Film;

/// <summary>
/// The app's film command run as a user runs it from a terminal: its own process, its output read
/// line by line. SIGINT reaches it as Ctrl+C would (the test host may have been started with it
/// ignored, which a child would inherit, so the child gets it back at its default).
/// </summary>
internal sealed class FilmCommandRun : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(4);
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly Task<string> _errors;

    public FilmCommandRun(string root, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        // The built-in themes as a second run finds them; building them is the studio's tests' part.
        Desktop.BuiltThemes.SeedCache(Path.Combine(root, "cache"));
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("--default-signal=INT");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(ChildProgram.LocateApp());
        psi.ArgumentList.Add("film");
        foreach (var a in arguments)
        {
            psi.ArgumentList.Add(a);
        }

        psi.ArgumentList.Add("--StateDirectory=" + Path.Combine(root, "state"));
        psi.ArgumentList.Add("--CacheDirectory=" + Path.Combine(root, "cache"));
        psi.ArgumentList.Add("--BuiltInThemesPort=0");
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[key] = value;
        }

        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                _lines.Enqueue(e.Data);
            }
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _errors = _process.StandardError.ReadToEndAsync();
    }

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public string Output => string.Join("\n", _lines);

    /// <summary>Waits for the command to end; its exit code and what it wrote on standard error.</summary>
    public (int Code, string Errors) Wait()
    {
        if (!_process.WaitForExit(Limit))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"The film command did not end within {Limit.TotalMinutes} minutes. Output: {Output}");
        }

        _process.WaitForExit();
        return (_process.ExitCode, _errors.Result);
    }

    /// <summary>Waits until a progress line says at least <paramref name="frames"/> frames are done.</summary>
    public bool WaitForFrames(long frames, TimeSpan timeout)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed < timeout && !_process.HasExited)
        {
            if (Lines.Any(l => l.StartsWith("progress ", StringComparison.Ordinal) && long.Parse(l.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture) >= frames))
            {
                return true;
            }

            Thread.Sleep(50);
        }

        return false;
    }

    /// <summary>Sends SIGINT, as Ctrl+C in the terminal does.</summary>
    public void Interrupt()
    {
        // env execs dotnet, so the process started is the command itself.
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-INT", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
