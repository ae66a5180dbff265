using System.Globalization;
using System.Text;

namespace Reelora.Bench.Recording;

/// <summary>
/// CPU time of this process's threads, summed by thread name with its number taken off (the GL's
/// "llvmpipe-0" .. "llvmpipe-15" become one), so a run shows where its time went whatever else
/// the machine was doing.
/// </summary>
internal sealed class ThreadTimes
{
    private readonly Dictionary<string, double> _seconds;

    private ThreadTimes(Dictionary<string, double> seconds) => _seconds = seconds;

    public static ThreadTimes Now()
    {
        var seconds = new Dictionary<string, double>(StringComparer.Ordinal);
        double tick = 100.0;
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (IOException)
            {
                continue;
            }

            int open = stat.IndexOf('(');
            int close = stat.LastIndexOf(')');
            string name = stat[(open + 1)..close].TrimEnd("0123456789-_ ".ToCharArray());
            if (Path.GetFileName(dir) == Environment.ProcessId.ToString(CultureInfo.InvariantCulture))
            {
                name = "main thread";
            }

            // After the name: state, then fields 4..; utime and stime are fields 14 and 15.
            var rest = stat[(close + 2)..].Split(' ');
            double cpu = (double.Parse(rest[11], CultureInfo.InvariantCulture) + double.Parse(rest[12], CultureInfo.InvariantCulture)) / tick;
            seconds[name] = seconds.GetValueOrDefault(name) + cpu;
        }

        return new ThreadTimes(seconds);
    }

    /// <summary>CPU seconds by thread group since <paramref name="start"/>, per second of <paramref name="span"/>.</summary>
    public string Since(ThreadTimes start, double span)
    {
        var c = CultureInfo.InvariantCulture;
        var spent = _seconds.Select(kv => (kv.Key, Value: kv.Value - start._seconds.GetValueOrDefault(kv.Key))).Where(kv => kv.Value > 0.05).OrderByDescending(kv => kv.Value).ToList();
        var text = new StringBuilder(string.Create(c, $"CPU while filming, cores busy on average over {span:F1} s: total {spent.Sum(s => s.Value) / span:F2}"));
        foreach (var (name, value) in spent.Take(8))
        {
            text.Append(string.Create(c, $", {name} {value / span:F2}"));
        }

        return text.AppendLine().ToString();
    }
}
