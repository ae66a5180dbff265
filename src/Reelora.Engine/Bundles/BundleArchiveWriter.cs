using System.IO.Compression;

namespace Reelora.Engine.Bundles;

/// <summary>
/// Write side of the bundle container. The output depends on the assets alone: entries keep the
/// given order, carry one fixed time stamp and plain-file attributes, and already-compressed images
/// are stored rather than deflated, so the same assets always give the same bytes and the same
/// <see cref="ContentHash"/>.
/// </summary>
public static class BundleArchiveWriter
{
    /// <summary>The time stamp of every entry (zip time stamps have no zone; this one is fixed).</summary>
    public static readonly DateTimeOffset FixedEntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private const int RegularFileMode = 0x81A4; // S_IFREG | 0644

    public static byte[] Write(IReadOnlyList<BundleAsset> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        if (assets.Count == 0)
        {
            throw new ArgumentException("A bundle needs at least one asset (its scene template).", nameof(assets));
        }

        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var asset in assets)
            {
                var level = IsCompressed(asset.Name) ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize;
                var entry = zip.CreateEntry(asset.Name, level);
                entry.LastWriteTime = FixedEntryTime;
                entry.ExternalAttributes = RegularFileMode << 16;
                using var stream = entry.Open();
                stream.Write(asset.Data);
            }
        }

        return output.ToArray();
    }

    private static bool IsCompressed(string name) =>
        name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase);
}
