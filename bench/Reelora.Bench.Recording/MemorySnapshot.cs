/*
 * Reads the process's memory from Linux's /proc and the runtime's collector, and formats it as
 * text. Take is the way to get an instance: it walks smaps once, carrying the current mapping's
 * name and size from its header line to the field lines below, and fills the totals and lists that
 * Describe later prints. ReadRss is the cheap separate path, one figure from /proc/self/status,
 * which MemoryProbe polls to decide when a full Take is worth its cost. Sizes are kept in bytes
 * and turned into MB only when printed.
 */
using System.Globalization;
using System.Text;

namespace Reelora.Bench.Recording;

/// <summary>One reading of /proc/self/smaps, summed by what is mapped, and of the managed heap.</summary>
internal sealed class MemorySnapshot
{
    private MemorySnapshot(string label)
    {
        Label = label;
    }

    public string Label { get; }

    public long Rss { get; private set; }

    /// <summary>Resident anonymous memory: the managed heap, native allocations, the GL's buffers.</summary>
    public long Anonymous { get; private set; }

    /// <summary>Resident pages of mapped files (libraries, fonts, the theme's files).</summary>
    public long FileBacked { get; private set; }

    /// <summary>
    /// This and GcHeap are the collector's figures as of its last collection, so they can lag
    /// behind the resident figures read at the same moment.
    /// </summary>
    public long GcCommitted { get; private set; }

    public long GcHeap { get; private set; }

    /// <summary>The managed heap's generations (0, 1, 2, large objects, pinned) after the last collection: size and free space in them.</summary>
    public List<(long Size, long Free)> Generations { get; } = new();

    /// <summary>Resident bytes by mapping name ("[anon]" for unnamed ones).</summary>
    public Dictionary<string, long> ByName { get; } = new(StringComparer.Ordinal);

    /// <summary>The largest anonymous mappings: size and resident bytes.</summary>
    public List<(long Size, long Rss)> LargestAnonymous { get; } = new();

    /// <summary>
    /// The kernel gives kB, so 204800 becomes 209715200 bytes. Without a VmRSS line the result is
    /// 0, which MemoryProbe.Sample ignores as no new high.
    /// </summary>
    public static long ReadRss()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }

        return 0;
    }

    public static MemorySnapshot Take(string label)
    {
        var s = new MemorySnapshot(label);
        // Asks for no collection, so taking a snapshot does not itself shrink the heap being
        // measured.
        var gc = GC.GetGCMemoryInfo();
        s.GcCommitted = gc.TotalCommittedBytes;
        s.GcHeap = gc.HeapSizeBytes;
        foreach (var g in gc.GenerationInfo)
        {
            s.Generations.Add((g.SizeAfterBytes, g.FragmentationAfterBytes));
        }
        // Name and size belong to the latest header and hold until the next one; the field lines
        // do not repeat them.
        string name = "[anon]";
        long size = 0;
        var anonymous = new List<(long Size, long Rss)>();
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            // A mapping's header: "start-end perms offset dev inode [path]"; its fields follow, one a line.
            if (IsHeader(line))
            {
                // At most six parts, so a path with spaces stays whole in the last one. An unnamed
                // mapping yields only five.
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var range = parts[0].Split('-');
                // The range is hexadecimal with its end exclusive: 1000-3000 is 0x2000, or 8192
                // bytes of address space, however little of it is resident.
                size = long.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture) - long.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                name = parts.Length >= 6 ? Shorten(parts[5].Trim()) : "[anon]";
                continue;
            }

            if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                long rss = Kb(line);
                s.Rss += rss;
                // Several mappings can share a name, as a library's code and data do, so their
                // resident bytes are added up.
                s.ByName[name] = s.ByName.GetValueOrDefault(name) + rss;
                // Only unnamed mappings are listed here. Named ones such as [heap] stay out,
                // though their anonymous pages still count in the Anonymous total.
                if (name == "[anon]")
                {
                    anonymous.Add((size, rss));
                }
            }
            else if (line.StartsWith("Anonymous:", StringComparison.Ordinal))
            {
                s.Anonymous += Kb(line);
            }
        }

        // Must follow the loop, as it needs both totals complete. Pages of a file mapping that
        // were written privately count as anonymous, so this can be less than the sum of the
        // files' entries in ByName.
        s.FileBacked = s.Rss - s.Anonymous;
        s.LargestAnonymous.AddRange(anonymous.OrderByDescending(a => a.Rss).Take(12));
        return s;
    }

    public string Describe()
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.AppendLine(string.Create(c, $"{Label}: RSS {MemoryProbe.Mb(Rss)} MB = anonymous {MemoryProbe.Mb(Anonymous)} + file-backed {MemoryProbe.Mb(FileBacked)}; managed heap committed {MemoryProbe.Mb(GcCommitted)} MB (in use {MemoryProbe.Mb(GcHeap)})"));
        text.Append("  managed generations 0 / 1 / 2 / large / pinned, size (free) MB:");
        foreach (var (size, free) in Generations)
        {
            text.Append(string.Create(c, $" {MemoryProbe.Mb(size)} ({MemoryProbe.Mb(free)})"));
        }

        text.AppendLine();
        // Shows the 14 names with the most resident memory, so the lines need not add up to the
        // RSS above.
        foreach (var (name, rss) in ByName.OrderByDescending(kv => kv.Value).Take(14))
        {
            text.AppendLine(string.Create(c, $"  {MemoryProbe.Mb(rss),8} MB  {name}"));
        }

        text.Append("  largest anonymous mappings (size / resident MB):");
        foreach (var (size, rss) in LargestAnonymous)
        {
            text.Append(string.Create(c, $" {MemoryProbe.Mb(size)}/{MemoryProbe.Mb(rss)}"));
        }

        text.AppendLine();
        return text.ToString();
    }

    private static bool IsHeader(string line)
    {
        int space = line.IndexOf(' ');
        int dash = line.IndexOf('-');
        // The first word must be a lowercase hexadecimal range. "Rss: 4 kB" has no dash and fails,
        // while "00400000-0040b000 r-xp ..." passes.
        return dash > 0 && space > dash && line.AsSpan(0, space).IndexOfAnyExcept("0123456789abcdef-") < 0;
    }

    /// <summary>
    /// "/usr/lib/libc.so.6" becomes "libc.so.6", so equal file names from different folders share
    /// one entry. Bracketed names stay as they are, and a path ending in a slash is kept whole.
    /// </summary>
    private static string Shorten(string path) => path.StartsWith('[') ? path : Path.GetFileName(path) is { Length: > 0 } file ? file : path;

    /// <summary>
    /// Takes the second word as a count of kB: "Rss: 4 kB" gives 4096.
    /// </summary>
    private static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
}
