using System.Diagnostics;

namespace Reelora.Engine.Video;

/// <summary>Starts ffmpeg or ffprobe with an argument list (never a shell), its output and errors piped and no input.</summary>
internal static class ToolProcess
{
    public static Process Start(string program, IEnumerable<string> arguments)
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
        return process;
    }
}
