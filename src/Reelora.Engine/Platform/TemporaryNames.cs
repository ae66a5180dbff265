using System.Globalization;
using System.Text.RegularExpressions;

namespace Reelora.Engine.Platform;

/// <summary>
/// The names of the app's temporary files and folders, and their removal once their run is gone.
/// <para>
/// Every name is short and fixed in length, whatever the file it stands in for: a film may take
/// any name the file system allows (255 bytes), and a temporary name built from it would not fit.
/// Every name carries the id of the process that made it, so a later run removes what a killed run
/// left behind and never what a run still going (another window, a film command) is writing.
/// </para>
/// </summary>
public static partial class TemporaryNames
{
    private const string Prefix = ".reelora-";

    /// <summary>The film being encoded, beside where it goes.</summary>
    public static string Film(string folder) => Make(folder, "film", ".tmp");

    /// <summary>A gallery copy being written, in the album.</summary>
    public static string GalleryPart(string folder) => Make(folder, "copy", ".part");

    /// <summary>A probe that finds out whether a folder takes files.</summary>
    public static string Probe(string folder) => Make(folder, "probe", "");

    /// <summary>A temporary folder under the system's temporary folder: "<paramref name="stem"/>-&lt;pid&gt;".</summary>
    public static string RunFolder(string stem) => Path.Combine(Path.GetTempPath(), $"{stem}-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>Removes the temporary files in <paramref name="folder"/> whose run has ended; how many went.</summary>
    public static int RemoveStale(string folder)
    {
        int removed = 0;
        foreach (var file in Enumerate(folder, files: true, Prefix + "*"))
        {
            if (OwnerOfFile(Path.GetFileName(file)) is { } pid && !IsRunning(pid) && TryDelete(file, folder: false))
            {
                removed++;
            }
        }

        return removed;
    }

    /// <summary>Removes the folders "<paramref name="stem"/>-&lt;pid&gt;[-anything]" under the system's temporary folder whose run has ended.</summary>
    public static int RemoveStaleRunFolders(string stem)
    {
        int removed = 0;
        foreach (var folder in Enumerate(Path.GetTempPath(), files: false, stem + "-*"))
        {
            var rest = Path.GetFileName(folder)[(stem.Length + 1)..];
            int dash = rest.IndexOf('-', StringComparison.Ordinal);
            if (int.TryParse(dash < 0 ? rest : rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                && !IsRunning(pid) && TryDelete(folder, folder: true))
            {
                removed++;
            }
        }

        return removed;
    }

    /// <summary>Whether a process with this id is running now (a pid taken again by another program counts: its files are then kept).</summary>
    public static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
        {
            return true;
        }

        if (OperatingSystem.IsLinux())
        {
            return Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture));
        }

        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The run that made the temporary file <paramref name="name"/>, or null when the name is not one of these.</summary>
    public static int? OwnerOfFile(string name)
    {
        var match = OwnName().Match(name);
        return match.Success && int.TryParse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;
    }

    private static string Make(string folder, string kind, string extension) =>
        Path.Combine(folder, $"{Prefix}{kind}-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Guid.NewGuid().ToString("N")[..8]}{extension}");

    private static IEnumerable<string> Enumerate(string folder, bool files, string pattern)
    {
        try
        {
            var options = new EnumerationOptions { IgnoreInaccessible = true, RecurseSubdirectories = false, AttributesToSkip = 0 };
            return files ? Directory.GetFiles(folder, pattern, options) : Directory.GetDirectories(folder, pattern, options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static bool TryDelete(string path, bool folder)
    {
        try
        {
            if (folder)
            {
                Directory.Delete(path, recursive: true);
            }
            else
            {
                File.Delete(path);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [GeneratedRegex(@"^\.reelora-(?:film|copy|probe)-([0-9]{1,10})-[0-9a-f]{8}(?:\.tmp|\.part)?$", RegexOptions.CultureInvariant)]
    private static partial Regex OwnName();
}
