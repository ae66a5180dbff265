using Reelora.Engine.Bundles;
using Reelora.ThemeLoader;

namespace Reelora.Tests.ThemeLoader;

public sealed class ManifestHashReaderTests
{
    /// <summary>
    /// The link is the bundle's; the expected messages show ".manifest" added to it.
    /// </summary>
    private const string Link = "http://127.0.0.1:5000/themes/christmas";
    private const string Hash = "0123456789abcdef0123456789abcdef";

    [Theory]
    [InlineData("ManifestFileVersion: 1\nA\nB\nC\nHashes:\n  ContentHash: 0123456789abcdef0123456789abcdef\nAssets:\n", "line feeds")]
    [InlineData("ManifestFileVersion: 1\r\nA\r\nB\r\nC\r\nHashes:\r\n  ContentHash: 0123456789abcdef0123456789abcdef\r\nAssets:\r\n", "carriage return and line feed")]
    [InlineData("ManifestFileVersion: 1\nA\nB\nC\nD\n   Hash:  0123456789ABCDEF0123456789ABCDEF  ", "upper case, last line, spaces")]
    [InlineData("ManifestFileVersion: 1\nA\nB\nC\nD\nHash: 0123456789abcdef0123456789abcdef: trailing words", "second colon")]
    [InlineData("A\nB\nC\nD\nE\nHash:0123456789abcdef0123456789abcdef\nManifestFileVersion: 2", "marker on a later line")]
    [InlineData("ManifestFileVersion: 1\n\n\n\n\nHash:\t0123456789abcdef0123456789abcdef\t", "empty lines count, tabs trimmed")]
    public void ReadsTheHashAfterTheFirstColonOfLineFive(string manifest, string why)
    {
        var reading = ManifestHashReader.Read(manifest, Link);

        Assert.True(reading.Succeeded, why);
        Assert.Null(reading.Error);
        Assert.Equal(Hash, reading.Hash.ToString());
    }

    [Theory]
    [InlineData("<html>Not found</html>", "Manifest doesn't contain string 'ManifestFileVersion': http://127.0.0.1:5000/themes/christmas.manifest")]
    [InlineData("manifestfileversion: 1\nA\nB\nC\nD\nHash: 0123456789abcdef0123456789abcdef", "Manifest doesn't contain string 'ManifestFileVersion': http://127.0.0.1:5000/themes/christmas.manifest")]
    [InlineData("ManifestFileVersion: 1\nA\nB\nC\nHash: 0123456789abcdef0123456789abcdef", "Manifest has 5 lines, the hash line 5 is missing: http://127.0.0.1:5000/themes/christmas.manifest")]
    [InlineData("ManifestFileVersion: 1\nA\nB\nC\nD\nHash 0123456789abcdef0123456789abcdef", "Manifest line 5 has no colon before the hash: http://127.0.0.1:5000/themes/christmas.manifest")]
    [InlineData("ManifestFileVersion: 1\nA\nB\nC\nD\nHash: 00000000000000000000000000000000", "Invalid hash:00000000000000000000000000000000")]
    [InlineData("ManifestFileVersion: 1\nA\nB\nC\nD\nHash: 0123456789abcdef0123456789abcde", "Invalid hash:00000000000000000000000000000000")]
    [InlineData("ManifestFileVersion: 1\nA\nB\nC\nD\nHash: 0123456789abcdef0123456789abcdef0", "Invalid hash:00000000000000000000000000000000")]
    [InlineData("ManifestFileVersion: 1\nA\nB\nC\nD\nHash: 0123456789abcdef:0123456789abcdef", "Invalid hash:00000000000000000000000000000000")]
    [InlineData("ManifestFileVersion: 1\nA\nB\nC\nD\nHash: 0123456789abcdef0123456789abcdeg", "Invalid hash:00000000000000000000000000000000")]
    public void UnusableManifestGivesTheLineToLog(string manifest, string error)
    {
        var reading = ManifestHashReader.Read(manifest, Link);

        Assert.False(reading.Succeeded);
        Assert.Equal(error, reading.Error);
        Assert.Equal(ContentHash.Zero, reading.Hash);
    }

    [Fact]
    public void ReadsWhatTheThemeStudioPublishes()
    {
        var hash = ContentHash.Compute("bundle bytes"u8);
        // The length 12 is that of "bundle bytes". Writing with BundleManifest and reading back
        // keeps both sides agreed on the hash line's position.
        var manifest = BundleManifest.Create("christmas", 12, hash, ["Scene"]);

        Assert.Equal(hash, ManifestHashReader.Read(manifest, Link).Hash);
    }
}
