using System.IO.Compression;

namespace Reelora.Engine.Bundles;

/// <summary>
/// Read side of the theme bundle container: a zip archive whose entries, in archive order, are the
/// bundle's assets; the first entry is the scene template. Every entry is checked when the archive is
/// opened, before any of it is used: the name must be a plain relative path (no absolute path, drive,
/// backslash, "." or ".." segment, control character or duplicate), the entry must be a regular file
/// (no directory, symbolic link or reparse point, no encryption), and sizes, count and compression
/// ratio must stay inside <see cref="BundleArchiveLimits"/>. Reading an entry never trusts its declared
/// size: it stops and fails as soon as the data runs past it.
/// </summary>
public sealed class BundleArchive : IDisposable
{
    private const int UnixFileTypeMask = 0xF000;
    private const int UnixSymbolicLink = 0xA000;
    private const int UnixDirectory = 0x4000;
    private const int DosDirectory = 0x10;
    private const int DosReparsePoint = 0x400;

    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _byName;
    private readonly List<string> _names;

    private BundleArchive(ZipArchive zip, List<string> names, Dictionary<string, ZipArchiveEntry> byName)
    {
        _zip = zip;
        _names = names;
        _byName = byName;
    }

    /// <summary>Asset names in the bundle's own order; element 0 is the scene template.</summary>
    public IReadOnlyList<string> AssetNames => _names;

    /// <summary>Checks and opens a bundle held in memory.</summary>
    /// <exception cref="BundleFormatException">The data is not a bundle archive.</exception>
    /// <exception cref="UnsafeBundleEntryException">An entry breaks a path or file-kind rule.</exception>
    /// <exception cref="BundleLimitException">A bound is exceeded.</exception>
    public static BundleArchive Open(byte[] bundleBytes, BundleArchiveLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(bundleBytes);
        limits ??= BundleArchiveLimits.Default;
        if (bundleBytes.Length > limits.MaxArchiveBytes)
        {
            throw new BundleLimitException(
                $"Bundle of {bundleBytes.Length} bytes exceeds the limit of {limits.MaxArchiveBytes} bytes.");
        }

        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(bundleBytes, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException("Bundle is not a readable zip archive: " + e.Message, e);
        }

        try
        {
            var (names, byName) = CheckEntries(zip, limits);
            return new BundleArchive(zip, names, byName);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    /// <summary>True when the bundle lists an asset of exactly this name.</summary>
    public bool Contains(string assetName) => _byName.ContainsKey(assetName);

    /// <summary>The bytes of one asset, checked against its declared size.</summary>
    /// <exception cref="KeyNotFoundException">No asset of that name.</exception>
    /// <exception cref="BundleFormatException">The entry's data is damaged or longer than declared.</exception>
    public byte[] ReadAsset(string assetName)
    {
        if (!_byName.TryGetValue(assetName, out var entry))
        {
            throw new KeyNotFoundException($"Bundle has no asset named '{UnsafeBundleEntryException.Printable(assetName)}'.");
        }

        long declared = entry.Length;
        var data = new byte[declared];
        try
        {
            using var stream = entry.Open();
            int read = 0;
            while (read < data.Length)
            {
                int n = stream.Read(data, read, data.Length - read);
                if (n == 0)
                {
                    throw new BundleFormatException(
                        $"Bundle entry '{UnsafeBundleEntryException.Printable(assetName)}' ends after {read} of {declared} declared bytes.");
                }

                read += n;
            }

            Span<byte> probe = stackalloc byte[1];
            if (stream.Read(probe) != 0)
            {
                throw new BundleLimitException(
                    $"Bundle entry '{UnsafeBundleEntryException.Printable(assetName)}' holds more data than its declared {declared} bytes.");
            }
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException(
                $"Bundle entry '{UnsafeBundleEntryException.Printable(assetName)}' is damaged: {e.Message}", e);
        }

        return data;
    }

    public void Dispose() => _zip.Dispose();

    private static (List<string> Names, Dictionary<string, ZipArchiveEntry> ByName) CheckEntries(
        ZipArchive zip, BundleArchiveLimits limits)
    {
        var entries = zip.Entries;
        if (entries.Count == 0)
        {
            throw new BundleFormatException("Bundle archive holds no assets.");
        }

        if (entries.Count > limits.MaxEntries)
        {
            throw new BundleLimitException(
                $"Bundle lists {entries.Count} entries; at most {limits.MaxEntries} are allowed.");
        }

        var names = new List<string>(entries.Count);
        var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        long total = 0;
        foreach (var entry in entries)
        {
            string name = entry.FullName;
            CheckName(name, limits);
            CheckKind(entry);
            if (!seen.Add(name))
            {
                throw new UnsafeBundleEntryException(name, "the name occurs more than once (letter case ignored).");
            }

            if (entry.Length < 0 || entry.Length > limits.MaxEntryBytes)
            {
                throw new BundleLimitException(
                    $"Bundle entry '{UnsafeBundleEntryException.Printable(name)}' declares {entry.Length} bytes; at most {limits.MaxEntryBytes} are allowed.");
            }

            if (entry.Length >= limits.RatioCheckThresholdBytes)
            {
                double ratio = entry.Length / (double)Math.Max(1L, entry.CompressedLength);
                if (ratio > limits.MaxCompressionRatio)
                {
                    throw new BundleLimitException(
                        $"Bundle entry '{UnsafeBundleEntryException.Printable(name)}' inflates {ratio:0} times; at most {limits.MaxCompressionRatio:0} is allowed.");
                }
            }

            total += entry.Length;
            if (total > limits.MaxTotalBytes)
            {
                throw new BundleLimitException(
                    $"Bundle entries add up to more than {limits.MaxTotalBytes} bytes.");
            }

            names.Add(name);
            byName.Add(name, entry);
        }

        return (names, byName);
    }

    private static void CheckName(string name, BundleArchiveLimits limits)
    {
        if (name.Length == 0)
        {
            throw new UnsafeBundleEntryException(name, "the name is empty.");
        }

        if (name.Length > limits.MaxNameLength)
        {
            throw new UnsafeBundleEntryException(name, $"the name is longer than {limits.MaxNameLength} characters.");
        }

        foreach (char c in name)
        {
            if (char.IsControl(c))
            {
                throw new UnsafeBundleEntryException(name, "the name contains a control character.");
            }
        }

        if (name[0] == '/')
        {
            throw new UnsafeBundleEntryException(name, "absolute paths are not allowed.");
        }

        if (name.Contains('\\'))
        {
            throw new UnsafeBundleEntryException(name, "backslashes are not allowed; names use '/' between folders.");
        }

        if (name.Contains(':'))
        {
            throw new UnsafeBundleEntryException(name, "drive letters and colons are not allowed.");
        }

        if (name[^1] == '/')
        {
            throw new UnsafeBundleEntryException(name, "directory entries are not allowed.");
        }

        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0)
            {
                throw new UnsafeBundleEntryException(name, "empty path segments are not allowed.");
            }

            if (segment == "..")
            {
                throw new UnsafeBundleEntryException(name, "parent-directory segments ('..') are not allowed.");
            }

            if (segment == ".")
            {
                throw new UnsafeBundleEntryException(name, "current-directory segments ('.') are not allowed.");
            }
        }
    }

    private static void CheckKind(ZipArchiveEntry entry)
    {
        int attributes = entry.ExternalAttributes;
        int unixMode = (attributes >> 16) & 0xFFFF;
        if ((unixMode & UnixFileTypeMask) == UnixSymbolicLink)
        {
            throw new UnsafeBundleEntryException(entry.FullName, "symbolic links are not allowed.");
        }

        if ((unixMode & UnixFileTypeMask) == UnixDirectory || (attributes & DosDirectory) != 0)
        {
            throw new UnsafeBundleEntryException(entry.FullName, "directory entries are not allowed.");
        }

        if ((attributes & DosReparsePoint) != 0)
        {
            throw new UnsafeBundleEntryException(entry.FullName, "links (reparse points) are not allowed.");
        }

        if (entry.IsEncrypted)
        {
            throw new UnsafeBundleEntryException(entry.FullName, "encrypted entries are not allowed.");
        }
    }
}
