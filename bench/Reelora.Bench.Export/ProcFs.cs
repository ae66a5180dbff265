/*
 * Samples the memory and CPU of running processes from Linux's /proc text files, enlarges the pipe
 * to ffmpeg and runs a program for its output. A process can exit between being listed and being
 * read, so an IOException becomes zero or a skipped entry, and callers that poll can keep the
 * largest value seen.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Pipes;
using System.Runtime.InteropServices;

namespace Reelora.Bench.Export;

/// <summary>What the bench reads of other processes from /proc, and the pipe and program helpers.</summary>
internal static partial class ProcFs
{
    /// <summary>
    /// Makes one tick 1000 / 100 = 10 ms, the factor by which Child turns CpuTicks into
    /// milliseconds.
    /// </summary>
    public const int ClockTicksPerSecond = 100;

    public static long Rss(int pid) => StatusKb(pid, "VmRSS:") * 1024;

    /// <summary>User plus system CPU of a process in clock ticks (all its threads).</summary>
    public static long CpuTicks(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The program name stands in parentheses and may itself hold spaces or a ')', so the
            // split starts after the last one. rest[0] is then the state, rest[1] the parent's id,
            // and rest[11] and rest[12] the user and system time.
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(rest[11], CultureInfo.InvariantCulture) + long.Parse(rest[12], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Finds direct children only, and lazily: /proc is walked anew each time the result is
    /// enumerated.
    /// </summary>
    public static IEnumerable<int> ChildrenOf(int pid)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int p))
            {
                continue;
            }

            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (IOException)
            {
                continue;
            }

            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (int.TryParse(rest[1], CultureInfo.InvariantCulture, out int parent) && parent == pid)
            {
                yield return p;
            }
        }
    }

    /// <summary>The same 1 MB pipe as the recorder's, so the variants compare with it.</summary>
    public static void EnlargePipe(Stream stream)
    {
        if (stream is PipeStream pipe)
        {
            // Asks for 1 << 20 = 1,048,576 bytes. The result is discarded, so a refusal just
            // leaves the pipe at its former size.
            _ = Fcntl((int)pipe.SafePipeHandle.DangerousGetHandle(), 1031, 1 << 20);
        }
    }

    public static string Run(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // Read to the end before waiting: a child blocked on a full output pipe would never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    private static long StatusKb(int pid, string key)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith(key, StringComparison.Ordinal))
                {
                    // The value is padded with spaces, so dropping empty entries leaves the key at
                    // 0, the number at 1 and the unit at 2.
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int cmd, int arg);
}
