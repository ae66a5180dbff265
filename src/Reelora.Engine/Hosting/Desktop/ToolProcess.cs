using System.Diagnostics;

namespace Reelora.Engine.Hosting.Desktop;

/// <summary>Starts a program (ffmpeg, ffprobe, xdg-open...) with an argument list, never through a shell: its output and errors piped, its input closed.</summary>
public static class ToolProcess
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
