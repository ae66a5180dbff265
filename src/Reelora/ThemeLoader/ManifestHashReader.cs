using Reelora.Engine.Bundles;

namespace Reelora.ThemeLoader;

/// <summary>
/// The theme loader's reading of a bundle manifest: the content hash stands on line index 5, after that
/// line's first colon. Everything else in the manifest is the content server's business and is ignored.
/// </summary>
public static class ManifestHashReader
{
    private const int HashLineIndex = BundleManifest.HashLineIndex;

    /// <summary>
    /// Reads the content hash from a manifest body. <paramref name="bundleUrl"/> is the download link without
    /// query; it only goes into the error texts.
    /// </summary>
    public static ManifestHashReading Read(string manifestText, string bundleUrl)
    {
        ArgumentNullException.ThrowIfNull(manifestText);
        if (!manifestText.Contains(BundleManifest.VersionMarker, StringComparison.Ordinal))
        {
            return ManifestHashReading.Failed("Manifest doesn't contain string 'ManifestFileVersion': " + bundleUrl + ".manifest");
        }

        // Only a line feed ends a line; a carriage return stays on the line and goes with the trim below.
        var lines = manifestText.Split('\n');
        if (lines.Length <= HashLineIndex)
        {
            return ManifestHashReading.Failed($"Manifest has {lines.Length} lines, the hash line {HashLineIndex} is missing: {bundleUrl}.manifest");
        }

        var pieces = lines[HashLineIndex].Split(':');
        if (pieces.Length < 2)
        {
            return ManifestHashReading.Failed($"Manifest line {HashLineIndex} has no colon before the hash: {bundleUrl}.manifest");
        }

        var hash = ContentHash.ParseOrZero(pieces[1].Trim());
        if (!hash.IsValid)
        {
            return ManifestHashReading.Failed("Invalid hash:" + hash);
        }

        return new ManifestHashReading(hash, null);
    }
}
