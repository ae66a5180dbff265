using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Hosting.Desktop;

namespace Reelora.FastExport;

/// <summary>
/// The desktop's fast export: the app's own executable run as <c>film ... --progress lines</c> in a
/// child process, its progress read off its output on background threads. Disposing it ends every
/// export still running, so closing the window leaves no child behind.
/// </summary>
public sealed class FastExportProcess : IFastExport, IDisposable
{
    /// <summary>The setting that names another program to run in place of the app (a stand-in for trying the screen).</summary>
    public const string ProgramSetting = "FastExportProgram";

    private readonly string _program;
    private readonly IReadOnlyList<string> _leading;
    private readonly ILogger _log;
    private readonly HashSet<FastExportChild> _running = [];
    private bool _disposed;

    /// <param name="program">The program to start.</param>
    /// <param name="leadingArguments">Arguments before the film command's own (the entry assembly when the program is <c>dotnet</c>).</param>
    public FastExportProcess(string program, IReadOnlyList<string> leadingArguments, ILogger log)
    {
        _program = program;
        _leading = leadingArguments;
        _log = log;
    }

    /// <summary>
    /// The app itself: its executable, or <c>dotnet</c> and the entry assembly when it was started
    /// that way; the <see cref="ProgramSetting"/> setting overrides both.
    /// </summary>
    public static FastExportProcess ForThisApp(IConfiguration settings, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings[ProgramSetting] is { Length: > 0 } other)
        {
            return new FastExportProcess(other, [], log);
        }

        string self = Environment.ProcessPath ?? "dotnet";
        return Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? new FastExportProcess(self, [typeof(Program).Assembly.Location], log)
            : new FastExportProcess(self, [], log);
    }

    /// <summary>The film command's arguments for <paramref name="request"/>, after any leading ones.</summary>
    public static IReadOnlyList<string> Arguments(FastExportRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var a = new List<string> { "film", "--theme", request.ThemeId };
        foreach (var photo in request.Photos)
        {
            a.Add("--photo");
            a.Add(photo ?? "-");
        }

        if (request.Greeting.Length > 0)
        {
            a.AddRange(["--greeting", request.Greeting]);
        }

        a.AddRange(["--as-cropped", "--out", request.FilmPath, "--progress", "lines"]);
        if (request.Music is { } music)
        {
            a.AddRange(["--music", music, "--music-start", request.MusicStart.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)]);
        }

        foreach (var (name, value) in request.Settings)
        {
            a.Add("--" + name + "=" + value);
        }

        return a;
    }

    /// <summary>The whole command line this launcher starts for <paramref name="request"/>.</summary>
    public IReadOnlyList<string> CommandLine(FastExportRequest request) => [_program, .. _leading, .. Arguments(request)];

    public IFastExportJob Start(FastExportRequest request)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var command = CommandLine(request);
        Process process;
        try
        {
            process = ToolProcess.Start(_program, command.Skip(1));
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _log.LogError("The fast export could not be started ({Program}): {Message}", _program, ex.Message);
            return FastExportChild.NotStarted(ex.Message);
        }

        _log.LogInformation("Fast export started, pid {Pid}: {Command}", process.Id, string.Join(' ', command.Select(Quote)));
        var child = new FastExportChild(process, request.FilmPath, Forget);
        lock (_running)
        {
            _running.Add(child);
        }

        return child;
    }

    /// <summary>Ends every export still running, each asked first and killed when it does not stop.</summary>
    public void Dispose()
    {
        FastExportChild[] left;
        lock (_running)
        {
            _disposed = true;
            left = [.. _running];
        }

        foreach (var child in left)
        {
            _log.LogInformation("Ending the fast export still running as the app closes.");
            child.Dispose();
        }
    }

    private void Forget(FastExportChild child)
    {
        lock (_running)
        {
            _running.Remove(child);
        }
    }

    private static string Quote(string a) => a.Length > 0 && a.All(c => char.IsLetterOrDigit(c) || "-_=./:,@+".Contains(c)) ? a : "'" + a.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
