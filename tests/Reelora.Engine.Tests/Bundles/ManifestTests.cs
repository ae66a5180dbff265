/*
 * Checks how a bundle's content hash is computed, written into a manifest and read back.
 * Hand-written texts go through BundleManifest.TryReadContentHash to fix which layouts it accepts,
 * and a text made by BundleManifest.Create must return the hash it was given. The last test covers
 * ContentHash itself, on which both directions depend.
 */
using Reelora.Engine.Bundles;

namespace Reelora.Engine.Tests.Bundles;

public class ManifestTests
{
    private const string Digits = "00112233445566778899aabbccddeeff";

    /// <summary>
    /// Lines count from zero, so the hash follows the version line and a, b, c, d. CRLF, upper-case
    /// digits, another key name and a tail after a second colon are accepted. Refused are 31
    /// digits, an all-zero hash, a hash one line too early, a missing colon and a first line
    /// without the marker.
    /// </summary>
    [Theory]
    [InlineData("ManifestFileVersion: 1\na\nb\nc\nd\n  ContentHash: " + Digits + "\n", Digits)]
    [InlineData("ManifestFileVersion: 1\r\na\r\nb\r\nc\r\nd\r\n  ContentHash: " + Digits + "\r\n", Digits)]
    [InlineData("ManifestFileVersion: 1\na\nb\nc\nd\n  Hash: " + Digits + ":tail\n", Digits)]
    [InlineData("ManifestFileVersion: 1\na\nb\nc\nd\nHash:" + "00112233445566778899AABBCCDDEEFF", Digits)]
    [InlineData("ManifestFileVersion: 1\na\nb\nc\nd\n  ContentHash: 0112233445566778899aabbccddeeff\n", null)]
    [InlineData("ManifestFileVersion: 1\na\nb\nc\nd\n  ContentHash: 00000000000000000000000000000000\n", null)]
    [InlineData("ManifestFileVersion: 1\na\nb\nc\n  ContentHash: " + Digits + "\n", null)]
    [InlineData("ManifestFileVersion: 1\na\nb\nc\nd\n  ContentHash " + Digits + "\n", null)]
    [InlineData("Version: 1\na\nb\nc\nd\n  ContentHash: " + Digits + "\n", null)]
    public void The_hash_is_read_from_line_five_after_its_first_colon(string text, string? expected)
    {
        bool ok = BundleManifest.TryReadContentHash(text, out var hash);

        Assert.Equal(expected is not null, ok);
        // A refusal still sets the out value, to a hash that prints as 32 zeros.
        Assert.Equal(expected ?? new string('0', 32), hash.ToString());
    }

    [Fact]
    public void A_written_manifest_reads_back_to_the_hash_of_its_bundle()
    {
        var bundle = BundleArchiveWriter.Write(new[] { new BundleAsset("scene.glb", ArchiveFixtures.Noise(4000)) });
        var hash = ContentHash.Compute(bundle);

        var text = BundleManifest.Create("christmaspack", bundle.Length, hash, new[] { "scene.glb" });

        Assert.Contains(BundleManifest.VersionMarker, text);
        Assert.True(BundleManifest.TryReadContentHash(text, out var read));
        Assert.Equal(hash, read);
        Assert.Matches("^[0-9a-f]{32}$", hash.ToString());
    }

    [Fact]
    public void The_hash_covers_every_byte()
    {
        var bytes = ArchiveFixtures.Noise(1000);
        var original = ContentHash.Compute(bytes);
        // Flips the lowest bit of the last byte in place, so the first hash must be taken before
        // this line.
        bytes[999] ^= 1;

        Assert.NotEqual(original, ContentHash.Compute(bytes));
        Assert.True(original.IsValid);
        Assert.False(ContentHash.Zero.IsValid);
    }
}
