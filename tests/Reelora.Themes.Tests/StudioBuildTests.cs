using System.Globalization;
using Reelora.Engine.Audio;
using Reelora.Engine.Bundles;
using Reelora.Themes.Catalog;
using Reelora.Themes.Studio;
using Reelora.Themes.Tests.Support;

namespace Reelora.Themes.Tests;

[Collection(StudioOutputCollection.Name)]
public class StudioBuildTests
{
    private readonly StudioOutput _output;

    public StudioBuildTests(StudioOutput output)
    {
        _output = output;
    }

    [Fact]
    public void A_second_build_gives_the_same_bytes_for_every_bundle_and_manifest()
    {
        foreach (var first in _output.Built)
        {
            var again = ThemeStudio.Build(first.Info);
            Assert.True(first.Bundle.AsSpan().SequenceEqual(again.Bundle), $"{first.Info.Id}: bundle bytes differ between builds");
            Assert.Equal(first.Manifest, again.Manifest);
        }
    }

    [Theory]
    [MemberData(nameof(ThemeIds.All), MemberType = typeof(ThemeIds))]
    public void Each_manifest_names_its_bundle_hash_the_way_the_app_reads_it(string id)
    {
        var info = ThemeCatalog.Get(id);
        var bundle = File.ReadAllBytes(Path.Combine(_output.Directory, info.BundleName));
        var manifest = File.ReadAllText(Path.Combine(_output.Directory, info.BundleName + ".manifest"));

        // The client's rule: the marker somewhere; line index 5 split at line feeds only; the text
        // between the first and second colon; trimmed; 32 hexadecimal digits; not all zero.
        Assert.Contains("ManifestFileVersion", manifest);
        var line = manifest.Split('\n')[5];
        var digits = line.Split(':')[1].Trim();
        Assert.Matches("^[0-9a-fA-F]{32}$", digits);
        var value = UInt128.Parse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        Assert.NotEqual(UInt128.Zero, value);
        Assert.Equal(ContentHash.Compute(bundle).Value, value);
    }

    [Theory]
    [MemberData(nameof(ThemeIds.All), MemberType = typeof(ThemeIds))]
    public void Each_bundle_is_small_and_lists_its_scene_template_first(string id)
    {
        var built = _output.For(id);

        Assert.InRange(built.Bundle.Length, 1, 8 * 1024 * 1024);
        using var archive = BundleArchive.Open(built.Bundle);
        Assert.Equal(SceneTemplateFormat.SceneEntryName, archive.AssetNames[0]);
        Assert.Equal(built.AssetNames, archive.AssetNames);
    }

    [Fact]
    public void Every_theme_has_its_own_tune_of_about_forty_seconds()
    {
        var fingerprints = new HashSet<ContentHash>();
        foreach (var theme in ThemeCatalog.All)
        {
            var path = Path.Combine(_output.Directory, ThemeStudio.MusicFolder, ThemeStudio.MusicFileName(theme.Id));
            var bytes = File.ReadAllBytes(path);
            var clip = WavLoader.Decode(bytes, theme.Id);

            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
            Assert.InRange(clip.Length, 38, 46);
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.5f, $"{theme.Id} is nearly silent");
            Assert.True(fingerprints.Add(ContentHash.Compute(bytes)), $"{theme.Id} repeats another theme's tune");
        }
    }

    [Fact]
    public void Ensure_built_leaves_a_complete_folder_alone()
    {
        var dir = Path.Combine(Path.GetTempPath(), "reelora-ensure-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.True(ThemeStudio.EnsureBuilt(dir));
            var stamp = File.GetLastWriteTimeUtc(Path.Combine(dir, "christmaspack"));
            Assert.False(ThemeStudio.EnsureBuilt(dir));
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(dir, "christmaspack")));

            File.Delete(Path.Combine(dir, "theaterroom.manifest"));
            Assert.True(ThemeStudio.EnsureBuilt(dir));
            Assert.True(File.Exists(Path.Combine(dir, "theaterroom.manifest")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
