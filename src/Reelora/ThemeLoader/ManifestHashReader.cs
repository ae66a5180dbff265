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
            return ManifestHashReading.Failed(
                "Manifest doesn't contain string 'ManifestFileVersion': " + bundleUrl + ".manifest",
                manifestText.Length == 0 ? "the answer had no body" : $"the answer begins with '{Printable(manifestText)}'");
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

        var text = pieces[1].Trim();
        var hash = ContentHash.ParseOrZero(text);
        if (!hash.IsValid)
        {
            // The line to log names the hash as read (all zeros); the cause names the text that was there.
            string cause = ContentHash.TryParse(text, out _)
                ? $"the hash on manifest line {HashLineIndex} is all zeros: {bundleUrl}.manifest"
                : $"the hash on manifest line {HashLineIndex} reads '{Printable(text)}', which is not {ContentHash.HexLength} hexadecimal digits: {bundleUrl}.manifest";
            return ManifestHashReading.Failed("Invalid hash:" + hash, cause);
        }

        return new ManifestHashReading(hash, null);
    }

    private const int QuoteLength = 64;

    /// <summary>Server text as it may go into a log line: one line, bounded, control characters shown as escapes.</summary>
    internal static string Printable(string text)
    {
        var builder = new System.Text.StringBuilder();
        foreach (char c in text.Length > QuoteLength ? text[..QuoteLength] : text)
        {
            builder.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        }

        return text.Length > QuoteLength ? builder.Append("...").ToString() : builder.ToString();
    }
}
