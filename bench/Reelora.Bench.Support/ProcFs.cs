using System.Globalization;
using System.IO.Pipes;
using System.Runtime.InteropServices;

namespace Reelora.Bench.Support;

/// <summary>What the benches read of processes from /proc: CPU time, memory, children; and the recorder's pipe size.</summary>
public static partial class ProcFs
{
    private const int ClockTicksName = 2;

    /// <summary>The kernel's clock ticks a second, the unit of the CPU times in /proc/&lt;pid&gt;/stat.</summary>
    public static readonly int ClockTicksPerSecond = SysConf(ClockTicksName) is > 0 and var t ? (int)t : 100;

    /// <summary>User plus system CPU of a process (all its threads) in clock ticks; 0 once it is gone.</summary>
    public static long CpuTicks(int pid)
    {
        try
        {
            var fields = StatFields(File.ReadAllText($"/proc/{pid}/stat"));
            return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>User plus system CPU of a process, in seconds.</summary>
    public static double CpuSeconds(int pid) => CpuTicks(pid) / (double)ClockTicksPerSecond;

    /// <summary>A "kB" line of /proc/&lt;pid&gt;/status such as VmHWM or VmRSS, or null when the process or the line is not there.</summary>
    public static long? StatusKiB(int pid, string key)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith(key + ":", StringComparison.Ordinal))
                {
                    return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }

        return null;
    }

    /// <summary>Resident memory of a process in bytes; 0 once it is gone.</summary>
    public static long Rss(int pid) => (StatusKiB(pid, "VmRSS") ?? 0) * 1024;

    /// <summary>The processes whose parent is <paramref name="pid"/>.</summary>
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

            if (int.TryParse(StatFields(stat)[1], CultureInfo.InvariantCulture, out int parent) && parent == pid)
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
            _ = Fcntl((int)pipe.SafePipeHandle.DangerousGetHandle(), 1031, 1 << 20);
        }
    }

    // The command name in parentheses may hold spaces; the fields are counted after its closing one (state, parent, ...).
    private static string[] StatFields(string stat) => stat[(stat.LastIndexOf(')') + 2)..].Split(' ');

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long SysConf(int name);

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int cmd, int arg);
}
