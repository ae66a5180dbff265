using System.Globalization;
using System.Runtime.InteropServices;

namespace Reelora.Bench;

/// <summary>Reads a process's CPU time and memory figures from /proc.</summary>
public static partial class ProcFs
{
    private const int ClockTicksName = 2;

    private static readonly double TicksPerSecond = SysConf(ClockTicksName) is > 0 and var t ? t : 100;

    /// <summary>utime + stime from /proc/&lt;pid&gt;/stat, in seconds.</summary>
    public static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name in parentheses may hold spaces; the fields are counted after its closing one.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long utime = long.Parse(fields[11], CultureInfo.InvariantCulture);
        long stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (utime + stime) / TicksPerSecond;
    }

    /// <summary>A "kB" line of /proc/&lt;pid&gt;/status such as VmHWM or VmRSS.</summary>
    public static long StatusKiB(int pid, string key)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
            {
                return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }

        throw new BenchFailure($"/proc/{pid}/status has no {key}.");
    }

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long SysConf(int name);
}
