/*
 * Checks the built Debian package in three ways: by its file listing and control fields, by the
 * verdicts of the desktop, AppStream and lintian tools, and by running the unpacked program.
 * PackageFixture builds and unpacks the package once, and the tests share its Deb file, its Tree
 * and its Run helper for outside programs. Because the tree is shared, no test may change it; the
 * film test proves this for its own run by comparing snapshots. That test also renders the same
 * film with the build's own command and compares the two frame by frame.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Reelora.Film;
using Reelora.Tests.Film;
using Reelora.Tests.Journey;
using SkiaSharp;
using Xunit.Abstractions;

namespace Reelora.Tests.Package;

/// <summary>The Debian package as a user gets it: its files, the Debian tools' verdicts, and the packaged app run from an unpacked copy.</summary>
public sealed partial class PackageTests(PackageFixture package, ITestOutputHelper output) : IClassFixture<PackageFixture>
{
    /// <summary>
    /// The desktop entry, the metainfo and the icons all carry this id as their file name, so a
    /// change of id in the package has to be made here too.
    /// </summary>
    private const string Id = "example.reelora.Reelora";
    /// <summary>
    /// The limit is in units of 1,048,576 bytes, the same divisor the messages use, so the size
    /// printed and the size tested agree.
    /// </summary>
    private const long MaxBytes = 120L * 1024 * 1024;

    [Fact]
    public void The_package_holds_the_app_its_menu_entry_icons_metainfo_and_manual_under_usr_only()
    {
        output.WriteLine($"Built {Path.GetFileName(package.Deb)} in {package.BuildSeconds:F0} s: {new FileInfo(package.Deb).Length / 1048576.0:F1} MB.");
        Assert.Equal($"reelora_{ReeloraApp.Version}_amd64.deb", Path.GetFileName(package.Deb));
        Assert.True(new FileInfo(package.Deb).Length <= MaxBytes, $"the package is {new FileInfo(package.Deb).Length / 1048576.0:F1} MB, over 120 MB");

        // dpkg-deb -c prints one line per entry in the style of a long tar listing, which
        // ListingLine takes apart.
        var listing = PackageFixture.Run("dpkg-deb", ["-c", package.Deb]);
        Assert.Equal(0, listing.Code);
        // "drwxr-xr-x root/root 0 2026-12-25 21:48 ./usr/bin/" and "... ./usr/bin/reelora -> ../lib/reelora/Reelora"
        var entries = listing.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => ListingLine().Match(l))
            .Select(m => (Mode: m.Groups["mode"].Value, Owner: m.Groups["owner"].Value, Path: m.Groups["path"].Value.TrimEnd('/'), Link: m.Groups["link"].Value))
            .ToList();
        // The trailing slash of folders was cut above, so "./usr/bin/" is kept as "./usr/bin" and
        // the root "./" as ".".
        var paths = entries.Select(e => e.Path).ToHashSet();
        // The slash in the prefix matters: a folder such as "./usrlocal" would not pass as being
        // under /usr. A listing line the pattern cannot read has an empty path and fails here
        // instead of being skipped.
        Assert.All(entries, e => Assert.True(e.Path == "." || e.Path.StartsWith("./usr/", StringComparison.Ordinal) || e.Path == "./usr", $"{e.Path} is outside /usr"));
        Assert.All(entries, e => Assert.Equal("root/root", e.Owner));

        string[] expected =
        [
            "./usr/lib/reelora/Reelora", "./usr/lib/reelora/Reelora.dll", "./usr/lib/reelora/Reelora.Engine.dll", "./usr/lib/reelora/Reelora.Themes.dll",
            "./usr/lib/reelora/appsettings.json", "./usr/lib/reelora/libcoreclr.so", "./usr/lib/reelora/System.Private.CoreLib.dll",
            "./usr/lib/reelora/libraylib.so", "./usr/lib/reelora/libSkiaSharp.so", "./usr/lib/reelora/assets/fonts/DejaVuSans.ttf", "./usr/lib/reelora/assets/shaders/lit.frag",
            $"./usr/share/applications/{Id}.desktop", $"./usr/share/metainfo/{Id}.metainfo.xml", $"./usr/share/icons/hicolor/scalable/apps/{Id}.svg",
            "./usr/share/man/man1/reelora.1.gz", "./usr/share/doc/reelora/copyright", "./usr/share/doc/reelora/changelog.gz",
            .. new[] { 16, 24, 32, 48, 64, 128, 256, 512 }.Select(s => $"./usr/share/icons/hicolor/{s}x{s}/apps/{Id}.png"),
        ];
        // Gathers every absent path before asserting, so one run names them all.
        var missing = expected.Where(p => !paths.Contains(p)).ToList();
        Assert.True(missing.Count == 0, "missing from the package: " + string.Join(", ", missing));
        // The leading l marks a symbolic link. Its target is relative, so the command also works
        // from the unpacked tree, where the other tests start it.
        Assert.Contains(entries, e => e.Path == "./usr/bin/reelora" && e.Mode.StartsWith('l') && e.Link == "../lib/reelora/Reelora");
        Assert.Contains(entries, e => e.Path == "./usr/lib/reelora/Reelora" && e.Mode == "-rwxr-xr-x");
        Assert.DoesNotContain(entries, e => e.Path.EndsWith(".pdb", StringComparison.Ordinal));

        // The icon sizes are the sizes their folders say.
        foreach (int size in new[] { 16, 48, 512 })
        {
            using var icon = SKBitmap.Decode(Path.Combine(package.Tree, $"usr/share/icons/hicolor/{size}x{size}/apps/{Id}.png"));
            Assert.Equal((size, size), (icon.Width, icon.Height));
        }

        // Asked for several fields, dpkg-deb prints them as "Name: value" lines. The line end in
        // the checks below stops a longer value, such as a version with a further suffix, from
        // passing.
        var fields = PackageFixture.Run("dpkg-deb", ["-f", package.Deb, "Package", "Version", "Architecture", "Depends"]);
        Assert.Contains("Package: reelora\n", fields.Output, StringComparison.Ordinal);
        Assert.Contains($"Version: {ReeloraApp.Version}\n", fields.Output, StringComparison.Ordinal);
        Assert.Contains("Architecture: amd64\n", fields.Output, StringComparison.Ordinal);
        // Keeps the bare package names: "ffmpeg (>= 5)" becomes "ffmpeg", and of alternatives
        // written "a | b" only the first counts. Single fails the test if there is no Depends
        // line.
        var depends = fields.Output.Split('\n').Single(l => l.StartsWith("Depends: ", StringComparison.Ordinal))["Depends: ".Length..]
            .Split(',', StringSplitOptions.TrimEntries).Select(d => d.Split(' ')[0]).ToHashSet();
        var undeclared = new[] { "ffmpeg", "xdg-utils", "libgl1", "libx11-6", "libxrandr2", "libxi6", "libxcursor1", "libxinerama1", "libasound2" }.Where(d => !depends.Contains(d)).ToList();
        Assert.True(undeclared.Count == 0, "not in Depends: " + string.Join(", ", undeclared));
    }

    [Fact]
    public void The_desktop_entry_and_metainfo_validate_and_lintian_finds_no_error()
    {
        // Silence is required as well as exit code 0, so a warning printed on a successful run
        // fails too.
        var desktop = PackageFixture.Run("desktop-file-validate", [Path.Combine(package.Tree, $"usr/share/applications/{Id}.desktop")]);
        Assert.True(desktop.Code == 0 && desktop.Output.Trim().Length == 0, $"desktop-file-validate: {desktop.Output}{desktop.Errors}");

        // Without --no-net the verdict would depend on the network and on the web addresses named
        // in the metainfo.
        var metainfo = PackageFixture.Run("appstreamcli", ["validate", "--no-net", "--explain", Path.Combine(package.Tree, $"usr/share/metainfo/{Id}.metainfo.xml")]);
        Assert.True(metainfo.Code == 0, $"appstreamcli validate: {metainfo.Output}{metainfo.Errors}");
        string xml = File.ReadAllText(Path.Combine(package.Tree, $"usr/share/metainfo/{Id}.metainfo.xml"));
        Assert.Contains($"<release version=\"{ReeloraApp.Version}\"", xml, StringComparison.Ordinal);
        // The space or bracket after the name keeps the enclosing <screenshots> element out of the
        // count.
        Assert.Equal(4, Regex.Count(xml, "<screenshot[ >]"));

        // A limit of 0 lifts lintian's cap on repeated tags, so no error is left out of the
        // output.
        var lintian = PackageFixture.Run("lintian", ["--tag-display-limit", "0", package.Deb]);
        output.WriteLine("lintian: " + lintian.Output + lintian.Errors);
        // Only lines starting with "E: " count as errors; warnings reach the test log through the
        // line above but do not fail the test by themselves.
        var errors = lintian.Output.Split('\n').Where(l => l.StartsWith("E: ", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0 && lintian.Code is 0, $"lintian (exit {lintian.Code}): {string.Join('\n', errors)}{lintian.Errors}");
    }

    [Fact]
    public void The_packaged_app_prints_its_version_and_help_and_refuses_an_unknown_option_with_the_usage()
    {
        var version = PackageFixture.Run(package.Command, ["--version"]);
        Assert.Equal((0, $"reelora {ReeloraApp.Version}"), (version.Code, version.Output.Trim()));

        var help = PackageFixture.Run(package.Command, ["--help"]);
        Assert.Equal(0, help.Code);
        Assert.Contains("/etc/reelora/appsettings.json", help.Output, StringComparison.Ordinal);

        var filmHelp = PackageFixture.Run(package.Command, ["film", "--help"]);
        Assert.Equal(0, filmHelp.Code);
        Assert.Contains("--theme ID", filmHelp.Output, StringComparison.Ordinal);

        // The offending word comes last in each row, which is why args[^1] is what the error text
        // must repeat. The rows cover an unknown option, a stray file name and an unknown option
        // after the film command.
        foreach (var args in new[] { new[] { "--bogus" }, ["stray.jpg"], ["film", "--bogus"] })
        {
            var refused = PackageFixture.Run(package.Command, args);
            Assert.True(refused.Code == FilmExitCode.BadArguments, $"{string.Join(' ', args)}: exit {refused.Code}");
            Assert.Contains("usage: reelora", refused.Errors, StringComparison.Ordinal);
            Assert.Contains(args[^1], refused.Errors, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The packaged film command, started as a user starts it (settings from the XDG folders, one
    /// user settings file broken), builds the built-in themes on its first run and renders the film
    /// the build's own film command renders from the same photos: every frame the same. It writes
    /// into the XDG folders only, never into its own installed files, and the film names its version.
    /// </summary>
    [Fact]
    public async Task The_packaged_film_command_renders_the_builds_film_and_writes_only_to_the_xdg_folders()
    {
        string root = Path.Combine(package.Folder, "film");
        string home = Path.Combine(root, "home"), outFolder = Path.Combine(root, "out");
        Directory.CreateDirectory(outFolder);
        Directory.CreateDirectory(Path.Combine(home, ".config", "reelora"));
        string brokenSettings = Path.Combine(home, ".config", "reelora", "appsettings.json");
        // The JSON breaks off after the key, so it cannot be parsed. The run must report the file
        // and still finish the film.
        File.WriteAllText(brokenSettings, "{ \"ThemeBaseUrl\": ");
        string[] photos = [Photo(root, "warm.jpg", SKColors.OrangeRed, SKColors.Gold), Photo(root, "cool.jpg", SKColors.Navy, SKColors.Turquoise)];
        // Both commands get their arguments from here and differ only in the output path, so a
        // differing frame cannot come from differing options.
        string[] Film(string outFile) => ["--theme", "s3", "--photo", photos[0], "--photo", photos[1], "--size", "216x384", "--out", outFile, "--quiet"];

        // Taken before the packaged command starts; a file added, removed, resized or rewritten in
        // the tree would change the text.
        var before = Snapshot(package.Tree);
        // Run adds these to the inherited environment, so the XDG variables are blanked to
        // override any set on the test machine. The XDG rules treat an empty variable as unset,
        // which leads to the default folders under HOME, here ~/.config, ~/.cache and
        // ~/.local/state.
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_CONFIG_HOME"] = "",
            ["XDG_DATA_HOME"] = "",
            ["XDG_CACHE_HOME"] = "",
            ["XDG_STATE_HOME"] = "",
        };
        string packaged = Path.Combine(outFolder, "packaged.mp4"), built = Path.Combine(outFolder, "built.mp4");
        // The two films are rendered side by side; the build's takes the themes its tests build.
        var fromPackage = Task.Run(() => PackageFixture.Run(package.Command, ["film", .. Film(packaged), "--BuiltInThemesPort=0"], environment));
        using (var fromBuild = new FilmCommandRun(Path.Combine(root, "build"), Film(built)))
        {
            var (code, errors) = fromBuild.Wait();
            Assert.True(code == FilmExitCode.Done, $"the build's film command ended with {code}: {errors}");
        }

        // The checks below read the film, the log and the theme folder, so the packaged run must
        // have ended first.
        var run = await fromPackage;
        Assert.True(run.Code == FilmExitCode.Done, $"the packaged film command ended with {run.Code}: {run.Errors}");
        Assert.Contains($"The settings file {brokenSettings} cannot be used", run.Errors, StringComparison.Ordinal);

        Assert.Equal(before, Snapshot(package.Tree));
        // The cache and state folders are spelled with a capital R, the settings folder above
        // without; on Linux these are different names.
        Assert.True(File.Exists(Path.Combine(home, ".cache", "Reelora", "themes", Reelora.Themes.Studio.ThemeStudio.StampFile)), "the themes were not built into ~/.cache/Reelora");
        Assert.True(File.Exists(Path.Combine(home, ".local", "state", "Reelora", "reelora-film.log")), "no film log in ~/.local/state/Reelora");

        Assert.Equal($"Reelora {ReeloraApp.Version}", Comment(packaged));
        // Codecs and size are compared first, so a difference there is reported plainly and not as
        // a long list of differing frames.
        var a = FilmFile.Probe(packaged);
        var b = FilmFile.Probe(built);
        Assert.Equal((b.Video, b.Audio, b.Width, b.Height), (a.Video, a.Audio, a.Width, a.Height));
        // Decoded pictures are compared, not file bytes, so differences in the container that
        // leave the pictures alone do not matter.
        var ours = FrameDigests(packaged);
        var theirs = FrameDigests(built);
        output.WriteLine($"{ours.Count} frames from the package, {theirs.Count} from the build.");
        // Equal counts must be settled first, because the comparison below indexes both lists with
        // the same number.
        Assert.Equal(theirs.Count, ours.Count);
        var differing = Enumerable.Range(0, ours.Count).Where(i => ours[i] != theirs[i]).ToList();
        Assert.True(differing.Count == 0, $"{differing.Count} of {ours.Count} frames differ, the first {string.Join(", ", differing.Take(5))}");
    }

    /// <summary>Every file and link below a folder with its size and time: what a run would change if it wrote there.</summary>
    private static string Snapshot(string folder) => string.Join('\n', Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(p => new FileInfo(p))
        .Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.FullName} {(f.Attributes.HasFlag(FileAttributes.Directory) ? 0 : f.Length)} {f.LastWriteTimeUtc.Ticks}")));

    /// <summary>The MD5 of each decoded picture, in order.</summary>
    private static List<string> FrameDigests(string film)
    {
        // Takes the first video stream only and writes the digests to standard output. The
        // framemd5 format opens with header lines marked #, then gives one comma-separated line
        // per frame with the hash as its last field.
        var r = PackageFixture.Run("ffmpeg", ["-v", "error", "-nostdin", "-i", film, "-map", "0:v:0", "-f", "framemd5", "-"]);
        Assert.True(r.Code == 0, r.Errors);
        return r.Output.Split('\n').Where(l => l.Length > 0 && l[0] != '#').Select(l => l.Split(',').Last().Trim()).ToList();
    }

    private static string Comment(string film)
    {
        // The output options drop section names and keys, leaving the bare tag value; a film
        // without the tag gives an empty string.
        var r = PackageFixture.Run("ffprobe", ["-v", "error", "-show_entries", "format_tags=comment", "-of", "default=nw=1:nk=1", film]);
        return r.Output.Trim();
    }

    /// <summary>A photo with a diagonal blend, so that where it sits and how it is cut shows in every frame.</summary>
    private static string Photo(string folder, string name, SKColor from, SKColor to)
    {
        // Creates the folder for the first photo and does nothing for the second.
        Directory.CreateDirectory(folder);
        using var bitmap = new SKBitmap(800, 600, SKColorType.Rgba8888, SKAlphaType.Opaque);
        // The inner block ends the drawing and releases the canvas before the bitmap is encoded.
        using (var canvas = new SKCanvas(bitmap))
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(800, 600), [from, to], SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { Shader = shader })
        {
            canvas.DrawRect(0, 0, 800, 600, paint);
        }

        string path = Path.Combine(folder, name);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 92);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    /// <summary>
    /// The columns are mode, owner, size, date, time and path. The path matches as little as it can
    /// up to an optional " -&gt; target" at the line's end, so a link splits into
    /// "./usr/bin/reelora" and "../lib/reelora/Reelora", while an ordinary path keeps any spaces
    /// and has an empty link.
    /// </summary>
    [GeneratedRegex(@"^(?<mode>\S+)\s+(?<owner>\S+)\s+\d+\s+\S+\s+\S+\s+(?<path>.+?)(?: -> (?<link>.+))?$")]
    private static partial Regex ListingLine();
}
