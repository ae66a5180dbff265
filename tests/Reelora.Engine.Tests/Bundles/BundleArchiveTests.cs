/*
 * Checks the zip container of a bundle from both sides: what BundleArchiveWriter writes,
 * BundleArchive must read back unchanged, and equal assets must give equal bytes. The remaining
 * tests hand hostile or damaged archives to BundleArchive.Open. They tell three kinds of refusal
 * apart by exception type: unsafe entries, exceeded limits and data that is no zip. Nearly all of
 * these expect the failure at opening, before any asset is read; only a falsely declared size may
 * come to light later, in ReadAsset.
 */
using Reelora.Engine.Bundles;

namespace Reelora.Engine.Tests.Bundles;

public class BundleArchiveTests
{
    [Fact]
    public void Writer_and_reader_keep_asset_order_and_bytes()
    {
        // The names stand in reverse alphabetical order, so a writer or reader that sorted them
        // would fail the order check.
        var assets = new[]
        {
            new BundleAsset("scene.glb", ArchiveFixtures.Bytes(300, 1)),
            new BundleAsset("clips/printer.wav", ArchiveFixtures.Bytes(5000, 2)),
            new BundleAsset("b.png", new byte[] { 137, 80, 78, 71 }),
        };

        using var archive = BundleArchive.Open(BundleArchiveWriter.Write(assets));

        Assert.Equal(assets.Select(a => a.Name), archive.AssetNames);
        foreach (var asset in assets)
        {
            Assert.Equal(asset.Data, archive.ReadAsset(asset.Name));
        }
    }

    [Fact]
    public void Writer_output_depends_on_the_assets_only()
    {
        var assets = new[] { new BundleAsset("scene.glb", ArchiveFixtures.Bytes(1000)), new BundleAsset("b.png", ArchiveFixtures.Bytes(64, 3)) };
        var first = BundleArchiveWriter.Write(assets);
        var second = BundleArchiveWriter.Write(assets);

        // Equality alone is weak evidence: zip times advance in steps of two seconds, so two quick
        // writes could agree even if the clock were used. The stamps are therefore checked as
        // well.
        Assert.Equal(first, second);
        Assert.Equal(ContentHash.Compute(first), ContentHash.Compute(second));

        // Every entry, in its local header and in the central directory, carries the fixed stamp
        // (2000-01-01 00:00:00 in the zip's date and time fields) and no extra field that could hold
        // another: a writer that read the clock or the time zone would show here at once.
        var stamps = ZipStamps(first);
        Assert.Equal(2 * assets.Length, stamps.Count);
        Assert.All(stamps, s => Assert.Equal((DosDate(BundleArchiveWriter.FixedEntryTime), (ushort)0, (ushort)0), s));
    }

    /// <summary>
    /// Packs a date as zip does: years since 1980 from bit 9, the month from bit 5, the day below.
    /// 2000-01-01 becomes 20 * 512 + 32 + 1 = 10273.
    /// </summary>
    private static ushort DosDate(DateTimeOffset t) => (ushort)(((t.Year - 1980) << 9) | (t.Month << 5) | t.Day);

    /// <summary>(date, time, extra field length) of every local header and central directory record.</summary>
    private static List<(ushort Date, ushort Time, ushort ExtraLength)> ZipStamps(byte[] zip)
    {
        static ushort U16(byte[] b, int at) => (ushort)(b[at] | (b[at + 1] << 8));
        static uint U32(byte[] b, int at) => (uint)(U16(b, at) | (U16(b, at + 2) << 16));
        var stamps = new List<(ushort, ushort, ushort)>();
        // Walks from record to record and moves on a single byte wherever no known signature
        // stands, as in the end record.
        for (int at = 0; at + 4 <= zip.Length; at++)
        {
            switch (U32(zip, at))
            {
                case 0x04034b50: // local file header
                    stamps.Add((U16(zip, at + 12), U16(zip, at + 10), U16(zip, at + 28)));
                    // Skips the fixed 30 bytes, the name, the extra field and the compressed data,
                    // so that data which happens to look like a signature is not counted. The -1
                    // makes up for the loop's own increment. This relies on the local header
                    // holding the compressed size.
                    at += 30 + U16(zip, at + 26) + U16(zip, at + 28) + (int)U32(zip, at + 18) - 1;
                    break;
                case 0x02014b50: // central directory record
                    stamps.Add((U16(zip, at + 14), U16(zip, at + 12), U16(zip, at + 30)));
                    // A central record has 46 fixed bytes followed by name, extra field and
                    // comment, and no data.
                    at += 46 + U16(zip, at + 28) + U16(zip, at + 30) + U16(zip, at + 32) - 1;
                    break;
            }
        }

        return stamps;
    }

    [Theory]
    [InlineData("../scene.glb", "parent-directory")]
    [InlineData("clips/../../etc/passwd", "parent-directory")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("C:/Windows/win.ini", "colons")]
    [InlineData("clips\\a.wav", "backslashes")]
    [InlineData("./scene.glb", "current-directory")]
    [InlineData("clips//a.wav", "empty path segments")]
    [InlineData("clips/", "directory")]
    [InlineData("a\u0001b", "control character")]
    public void Entries_that_name_unsafe_places_are_refused(string name, string rule)
    {
        // The first entry is harmless, so the refusal has to come from the second, and the
        // exception must report that name just as it was stored.
        var zip = ArchiveFixtures.Zip(("scene.glb", ArchiveFixtures.Bytes(10)), (name, ArchiveFixtures.Bytes(10)));

        var e = Assert.Throws<UnsafeBundleEntryException>(() => BundleArchive.Open(zip));

        Assert.Equal(name, e.EntryName);
        Assert.Contains(rule, e.Message);
    }

    [Theory]
    [InlineData(0xA1FF << 16, "symbolic links")]
    [InlineData(0x41ED << 16, "directory")]
    [InlineData(0x10, "directory")]
    [InlineData(0x400, "reparse")]
    public void Links_and_directories_are_refused_by_their_attributes(int attributes, string rule)
    {
        // The name is harmless too, so only the attributes can cause the refusal. The upper 16
        // bits carry a Unix file mode, the lower ones the DOS and Windows flags, and a directory
        // can be marked in either half.
        var zip = ArchiveFixtures.Zip(new[] { ("scene.glb", ArchiveFixtures.Bytes(10), 0), ("link", ArchiveFixtures.Bytes(10), attributes) });

        var e = Assert.Throws<UnsafeBundleEntryException>(() => BundleArchive.Open(zip));

        Assert.Contains(rule, e.Message);
    }

    [Fact]
    public void Names_that_differ_only_in_case_are_refused()
    {
        // On a file system that ignores case both entries would land in the same file, one
        // replacing the other.
        var zip = ArchiveFixtures.Zip(("scene.glb", ArchiveFixtures.Bytes(10)), ("Scene.GLB", ArchiveFixtures.Bytes(10)));

        Assert.Throws<UnsafeBundleEntryException>(() => BundleArchive.Open(zip));
    }

    /// <summary>
    /// Each case is meant to pass one bound only. Repeated bytes compress so well that the ratio
    /// check could refuse them first with the same exception type, so its threshold is raised out
    /// of reach where sizes are tested. The archive size case uses noise instead, which stays above
    /// 100 bytes when compressed.
    /// </summary>
    public static TheoryData<string, BundleArchiveLimits, byte[]> OversizeCases() => new()
    {
        { "entry size", new BundleArchiveLimits { MaxEntryBytes = 1000, RatioCheckThresholdBytes = long.MaxValue }, ArchiveFixtures.Zip(("scene.glb", ArchiveFixtures.Bytes(1001))) },
        { "entry count", new BundleArchiveLimits { MaxEntries = 2 }, ArchiveFixtures.Zip(("a", ArchiveFixtures.Bytes(1)), ("b", ArchiveFixtures.Bytes(1)), ("c", ArchiveFixtures.Bytes(1))) },
        { "total size", new BundleArchiveLimits { MaxTotalBytes = 1500, RatioCheckThresholdBytes = long.MaxValue }, ArchiveFixtures.Zip(("a", ArchiveFixtures.Bytes(1000)), ("b", ArchiveFixtures.Bytes(1000))) },
        { "archive size", new BundleArchiveLimits { MaxArchiveBytes = 100 }, ArchiveFixtures.Zip(("a", ArchiveFixtures.Noise(500))) },
        { "ratio", BundleArchiveLimits.Default, ArchiveFixtures.Zip(("scene.glb", new byte[4 * 1024 * 1024])) },
    };

    [Theory]
    [MemberData(nameof(OversizeCases))]
    public void Archives_past_a_bound_are_refused(string bound, BundleArchiveLimits limits, byte[] zip)
    {
        var e = Assert.Throws<BundleLimitException>(() => BundleArchive.Open(zip, limits));
        // The case name serves only as the failure message; the test does not check which bound
        // was reported.
        Assert.False(string.IsNullOrWhiteSpace(e.Message), bound);
    }

    [Fact]
    public void An_entry_holding_more_than_it_declares_never_yields_more_than_declared()
    {
        // The entry really holds 5000 bytes but declares 100, so a limit check based on the
        // declaration would be fooled if reading went on past it.
        var zip = ArchiveFixtures.WithDeclaredSize(ArchiveFixtures.Zip(("scene.glb", ArchiveFixtures.Bytes(5000))), 100);
        using var archive = BundleArchive.Open(zip);

        try
        {
            Assert.Equal(100, archive.ReadAsset("scene.glb").Length);
        }
        catch (BundleFormatException)
        {
            // Refusing the entry outright is as good as cutting it at its declared size.
        }
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Data_that_is_no_zip_is_a_format_error(byte[] data)
    {
        Assert.Throws<BundleFormatException>(() => BundleArchive.Open(data));
    }
}
