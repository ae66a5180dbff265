using System.Diagnostics;

namespace Reelora.Bench.Support;

/// <summary>A program the benches run for what it writes (ffprobe, ffmpeg).</summary>
public static class Tool
{
    /// <summary>Runs a program to its end; what it wrote on standard output.</summary>
    public static string Output(string program, params string[] arguments) => Start(program, arguments).Output;

    /// <summary>Runs a program to its end; what it wrote on standard error.</summary>
    public static string Errors(string program, params string[] arguments) => Start(program, arguments).Errors;

    private static (string Output, string Errors) Start(string program, string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (output, errors.Result);
    }
}
