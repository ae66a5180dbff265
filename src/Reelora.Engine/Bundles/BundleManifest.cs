using System.Globalization;
using System.Text;

namespace Reelora.Engine.Bundles;

/// <summary>
/// The small text published beside each theme bundle as "&lt;bundle&gt;.manifest". Readers rely on two
/// things only: the text contains "ManifestFileVersion", and line index 5 holds the content hash after
/// a label and its colon. The other lines are informative.
/// </summary>
public static class BundleManifest
{
    public const string VersionMarker = "ManifestFileVersion";
    public const string FileExtension = ".manifest";
    public const int HashLineIndex = 5;
    public const string HashLabel = "ContentHash";

    /// <summary>
    /// Writes the manifest of a bundle. Line index 5 is "  ContentHash: &lt;32 hex digits&gt;".
    /// Lines end in a single line feed so the hash line reads the same on every platform.
    /// </summary>
    public static string Create(string bundleName, long bundleSize, ContentHash hash, IReadOnlyList<string> assetNames)
    {
        var text = new StringBuilder();
        text.Append(VersionMarker).Append(": 1\n");                       // 0
        text.Append("Format: reelora-theme-bundle 1\n");                   // 1
        text.Append("Bundle: ").Append(bundleName).Append('\n');           // 2
        text.Append("Size: ").Append(bundleSize.ToString(CultureInfo.InvariantCulture)).Append('\n'); // 3
        text.Append("Hashes:\n");                                          // 4
        text.Append("  ").Append(HashLabel).Append(": ").Append(hash.ToString()).Append('\n'); // 5
        text.Append("Assets:\n");
        foreach (var name in assetNames)
        {
            text.Append("- ").Append(name).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>
    /// Reads the content hash the way a client reads a published manifest: the text must contain
    /// "ManifestFileVersion"; split at line feeds only; take line index 5; take the text between its
    /// first and second colon (or to the line's end); trim white space; read 32 hex digits.
    /// Any failure, or a hash of all zeros, gives false.
    /// </summary>
    public static bool TryReadContentHash(string manifestText, out ContentHash hash)
    {
        hash = ContentHash.Zero;
        if (!manifestText.Contains(VersionMarker, StringComparison.Ordinal))
        {
            return false;
        }

        var lines = manifestText.Split('\n');
        if (lines.Length <= HashLineIndex)
        {
            return false;
        }

        var pieces = lines[HashLineIndex].Split(':');
        if (pieces.Length < 2)
        {
            return false;
        }

        return ContentHash.TryParse(pieces[1].Trim(), out hash) && hash.IsValid;
    }
}
