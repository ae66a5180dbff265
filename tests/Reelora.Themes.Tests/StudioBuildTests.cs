/*
 * Checks what the studio puts out, bundles, manifests and tunes, by reading them back with the
 * engine's own loaders and the loudness meter. Most tests read one full build, which the
 * StudioOutput fixture makes before they run, and look themes up by id in memory or by file name
 * in its folder. That folder is shared, so tests must not change it; the test of EnsureBuilt,
 * which deletes a file, works in a folder of its own. TunePath, PathDuration and Rms serve the
 * tune tests.
 */
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Animation;
using Reelora.Engine.Audio;
using Reelora.Engine.Bundles;
using Reelora.Engine.Platform;
using Reelora.Themes.Catalog;
using Reelora.Themes.Music;
using Reelora.Themes.Studio;
using Reelora.Themes.Tests.Support;

namespace Reelora.Themes.Tests;

/// <summary>
/// Joining the collection by name makes xunit build StudioOutput once and hand it to the
/// constructor; without the attribute the constructor argument could not be resolved.
/// </summary>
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
        // Built side by side, as the studio builds them, so that nothing shared between builds can hide.
        var again = new BuiltTheme[_output.Built.Count];
        // Each iteration writes only its own slot, so no lock is needed, and Parallel.For returns
        // once all slots are filled. Slot i keeps the order of Built, which lets the loop below
        // compare by index.
        Parallel.For(0, again.Length, i => again[i] = ThemeStudio.Build(_output.Built[i].Info));
        for (int i = 0; i < again.Length; i++)
        {
            var first = _output.Built[i];
            Assert.True(first.Bundle.AsSpan().SequenceEqual(again[i].Bundle), $"{first.Info.Id}: bundle bytes differ between builds");
            Assert.Equal(first.Manifest, again[i].Manifest);
        }
    }

    [Theory]
    [MemberData(nameof(ThemeIds.All), MemberType = typeof(ThemeIds))]
    public void Each_manifest_names_its_bundle_hash_the_way_the_app_reads_it(string id)
    {
        var info = ThemeCatalog.Get(id);
        // Bundle and manifest are read from disk, so this covers the written files and not just
        // the build result in memory.
        var bundle = File.ReadAllBytes(Path.Combine(_output.Directory, info.BundleName));
        var manifest = File.ReadAllText(Path.Combine(_output.Directory, info.BundleName + ".manifest"));

        // The client's rule: the marker somewhere; line index 5 split at line feeds only; the text
        // between the first and second colon; trimmed; 32 hexadecimal digits; not all zero.
        Assert.Contains("ManifestFileVersion", manifest);
        // Index 5 is the sixth line. Splitting at line feeds leaves any carriage return on the
        // line, and the Trim below removes it before the digits are matched.
        var line = manifest.Split('\n')[5];
        var digits = line.Split(':')[1].Trim();
        Assert.Matches("^[0-9a-fA-F]{32}$", digits);
        // 32 hexadecimal digits are 128 bits, which exactly fill a UInt128. Comparing numbers
        // rather than text makes the case of the digits irrelevant.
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
        // The comparison includes order, so the names the build reports must follow the archive's
        // own sequence.
        Assert.Equal(built.AssetNames, archive.AssetNames);
    }

    [Fact]
    public void Every_theme_has_its_own_tune()
    {
        var fingerprints = new HashSet<ContentHash>();
        foreach (var theme in ThemeCatalog.All)
        {
            var bytes = File.ReadAllBytes(TunePath(theme.Id));
            // Add returns false when the hash is already in the set, so the theme named in the
            // message is the later one of a matching pair.
            Assert.True(fingerprints.Add(ContentHash.Compute(bytes)), $"{theme.Id} repeats another theme's tune");
        }
    }

    [Theory]
    [MemberData(nameof(ThemeIds.All), MemberType = typeof(ThemeIds))]
    public void Each_tune_is_levelled_at_the_mixers_rate_and_lasts_its_film(string id)
    {
        var built = _output.For(id);
        var bytes = File.ReadAllBytes(TunePath(id));
        var clip = WavLoader.Decode(bytes, id);

        // Bytes 34 and 35 of a WAV file hold the bits per sample when the format chunk comes first
        // with the usual layout, which this fixed offset relies on.
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal(new AudioMixer().SampleRate, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        // The film: the Duration of the theme's camera path (read from the bundle) and the tail.
        Assert.Equal(PathDuration(built), built.PathSeconds);
        // The tail is 7 s. A 60 s path at 48,000 Hz, for example, needs 67 x 48,000 = 3,216,000
        // frames; a frame is one sample per channel, so the sample array is twice as long.
        Assert.Equal((int)Math.Round((built.PathSeconds + 7) * clip.SampleRate), clip.FrameCount);
        Assert.True(bytes.Length < new WebRequestOptions().MaxResponseBytes, $"{id}: {bytes.Length} bytes is more than the app fetches");

        // Loudness is measured on the decoded file, so the rounding to 16 bits is part of the
        // reading.
        var reading = LoudnessMeter.Measure(clip.Samples, clip.Channels, clip.SampleRate);
        Assert.InRange(reading.IntegratedLufs, -14.5, -13.5);
        Assert.True(reading.TruePeakDbtp <= -1, $"{id}: true peak {reading.TruePeakDbtp:0.00} dBTP");
    }

    [Theory]
    [MemberData(nameof(ThemeIds.All), MemberType = typeof(ThemeIds))]
    public void Each_tune_ends_on_a_chord_that_fades_to_silence_before_the_film_ends(string id)
    {
        var clip = WavLoader.Decode(File.ReadAllBytes(TunePath(id)), id);
        double end = clip.Length;

        // The last chord still sounds a second before the fade begins...
        Assert.True(Rms(clip, end - 3.6, end - 2.6) > -35, $"{id}: the ending is not a ringing chord");
        // ...and the fade takes it down smoothly: each quarter second quieter than the one before, none a cut.
        double previous = double.PositiveInfinity;
        // Eight windows of 0.25 s cover the stretch from 2.6 s to 0.6 s before the end. The 1e-9
        // stops rounding in t from adding a ninth, which would reach into the closing silence.
        for (double t = end - 2.6; t < end - 0.6 - 1e-9; t += 0.25)
        {
            double level = Rms(clip, t, t + 0.25);
            // The first window passes against infinity. After that a rise of under 0.5 dB is let
            // through, so a slight ripple in the chord does not fail the fade.
            Assert.True(level < previous + 0.5, $"{id}: the fade rises at {t:0.00} s ({level:0.0} dBFS after {previous:0.0})");
            previous = level;
        }

        Assert.True(previous < -45, $"{id}: the fade's last quarter second is {previous:0.0} dBFS: a cut, not a fade");
        // Rms gives negative infinity only when the squares sum to nothing, so this asks for zero
        // samples and not merely quiet ones.
        Assert.True(Rms(clip, end - 0.5, end) == double.NegativeInfinity, $"{id}: the last half second is not silent");
    }

    [Fact]
    public void A_second_render_of_a_tune_gives_the_same_bytes()
    {
        foreach (var id in new[] { "s1", "s7" })
        {
            Assert.True(File.ReadAllBytes(TunePath(id)).AsSpan().SequenceEqual(ThemeStudio.RenderTune(_output.For(id))), $"{id}: the tune differs between renders");
        }
    }

    private string TunePath(string id) => Path.Combine(_output.Directory, ThemeStudio.MusicFolder, ThemeStudio.MusicFileName(id));

    /// <summary>
    /// Loads the bundle through the probe registry and takes the duration from the live camera
    /// driver, independently of PathSeconds. Single throws if the template has no camera path
    /// object or more than one.
    /// </summary>
    private static float PathDuration(BuiltTheme built)
    {
        using var bundle = ThemeBundle.Open(built.Bundle, ContentProbes.Registry(), NullLogger.Instance, built.Info.BundleName);
        var template = bundle.LoadSceneTemplate()!;
        return template.SelfAndDescendants().Single(o => o.Name == SceneTemplateFormat.CameraPathObject).GetComponent<CameraPathDriver>()!.Duration;
    }

    /// <summary>RMS of both channels over [from, to) seconds, in dBFS.</summary>
    private static double Rms(AudioClip clip, double from, double to)
    {
        // Rounding to a frame before multiplying by the channel count keeps the window on a frame
        // boundary; rounding afterwards could start it on the right channel.
        int a = (int)Math.Round(from * clip.SampleRate) * clip.Channels;
        int b = Math.Min(clip.Samples.Length, (int)Math.Round(to * clip.SampleRate) * clip.Channels);
        double sum = 0;
        for (int i = a; i < b; i++)
        {
            sum += clip.Samples[i] * (double)clip.Samples[i];
        }

        // Ten times the logarithm of the mean square equals twenty times that of the RMS: samples
        // all at 0.1 give a mean of 0.01 and so -20 dBFS. An empty window has a sum of 0 and
        // returns before the division.
        return sum > 0 ? 10 * Math.Log10(sum / (b - a)) : double.NegativeInfinity;
    }

    [Fact]
    public void Ensure_built_leaves_a_complete_folder_alone_and_builds_only_what_it_lacks()
    {
        var dir = Path.Combine(Path.GetTempPath(), "reelora-ensure-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.True(ThemeStudio.EnsureBuilt(dir));
            // The write time is the evidence that a file was left alone: a rebuild would give the
            // same bytes, so comparing contents could not show it.
            var stamp = File.GetLastWriteTimeUtc(Path.Combine(dir, "christmaspack"));
            Assert.False(ThemeStudio.EnsureBuilt(dir));
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(dir, "christmaspack")));

            // Only one manifest goes missing, so the next call must report work done and restore
            // that text, while the other theme's bundle keeps its stamp.
            File.Delete(Path.Combine(dir, "theaterroom.manifest"));
            Assert.True(ThemeStudio.EnsureBuilt(dir));
            Assert.Equal(_output.For("s8").Manifest, File.ReadAllText(Path.Combine(dir, "theaterroom.manifest")));
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(dir, "christmaspack")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
