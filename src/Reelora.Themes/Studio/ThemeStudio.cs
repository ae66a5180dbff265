using System.Reflection;
using Reelora.Engine.Bundles;
using Reelora.Themes.Authoring;
using Reelora.Themes.Catalog;
using Reelora.Themes.Gltf;
using Reelora.Themes.Music;
using Reelora.Themes.Themes;

namespace Reelora.Themes.Studio;

/// <summary>
/// Builds the theme content: for each theme its bundle (named as the catalogue names it) and its
/// manifest ("&lt;bundle&gt;.manifest"), and the theme tunes as "music/sN.wav", each as long as its
/// theme's film. The output depends only on this code, so two builds give the same bytes and the
/// same content hashes.
/// </summary>
public static class ThemeStudio
{
    public const string MusicFolder = "music";
    public const string StampFile = ".studio-build";

    /// <summary>
    /// The seconds the app's filming run records after the camera path ends (the app's own
    /// constant of the same name); a tune lasts the path and this, so it ends with the film.
    /// </summary>
    public const float FilmTailSeconds = 7f;

    /// <summary>The file name of theme sN's tune inside the music folder.</summary>
    public static string MusicFileName(string themeId) => themeId + ".wav";

    /// <summary>Builds one theme's bundle in memory.</summary>
    public static BuiltTheme Build(ThemeInfo info)
    {
        var design = ThemeDesigns.For(info.Id) ?? throw new InvalidOperationException($"Theme {info.Id} has no design.");
        var builder = new ThemeBuilder(info);
        design.Build(builder);
        var scene = builder.Build();
        var assets = new List<BundleAsset> { new(SceneTemplateFormat.SceneEntryName, GlbWriter.Write(scene)) };
        foreach (var clip in scene.Clips)
        {
            assets.Add(new BundleAsset(SceneTemplateFormat.ClipEntryName(clip.Name), clip.Wav));
        }

        var bytes = BundleArchiveWriter.Write(assets);
        var hash = ContentHash.Compute(bytes);
        var names = assets.Select(a => a.Name).ToList();
        return new BuiltTheme(info, bytes, hash, BundleManifest.Create(info.BundleName, bytes.Length, hash, names), names, PathSeconds(scene, info));
    }

    /// <summary>The Duration the theme's camera path driver is given.</summary>
    private static float PathSeconds(ThemeScene scene, ThemeInfo info)
    {
        var driver = scene.Find(SceneTemplateFormat.CameraPathObject)?.Behaviours.FirstOrDefault(b => b.ClassName == "CameraPathDriver");
        if (driver?.FieldValues["Duration"] is not { } duration)
        {
            throw new InvalidOperationException($"Theme {info.Id} has no camera path with a duration; its tune could not be cut to its film.");
        }

        return duration.GetValue<float>();
    }

    // A tune at 48 kHz passes through a few hundred megabytes of sample buffers; one per core at
    // once took the first start's build past 2 GB, while a few at a time keep the cores just as busy
    // with the bundles around them.
    private static readonly SemaphoreSlim TuneSlots = new(Math.Clamp(Environment.ProcessorCount / 4, 1, 4));

    /// <summary>Theme <paramref name="built"/>'s tune, as long as its film.</summary>
    public static byte[] RenderTune(BuiltTheme built)
    {
        ArgumentNullException.ThrowIfNull(built);
        TuneSlots.Wait();
        try
        {
            return Composer.RenderWav(ThemeTunes.For(built.Info.Id), built.FilmSeconds);
        }
        finally
        {
            TuneSlots.Release();
        }
    }

    /// <summary>
    /// Builds every theme (or the given ids) into <paramref name="outputDir"/>, and the tunes into
    /// <paramref name="musicDir"/> (default: "music" inside the output folder). Files are replaced
    /// atomically, so a server reading the folder never sees half a bundle.
    /// </summary>
    public static IReadOnlyList<BuiltTheme> BuildAll(string outputDir, string? musicDir = null, IReadOnlyCollection<string>? onlyIds = null, bool music = true)
    {
        Directory.CreateDirectory(outputDir);
        musicDir ??= Path.Combine(outputDir, MusicFolder);
        if (music)
        {
            Directory.CreateDirectory(musicDir);
        }

        var infos = ThemeCatalog.All.Where(t => onlyIds is null || onlyIds.Contains(t.Id)).ToList();
        var results = new BuiltTheme[infos.Count];
        // A tune takes about as long as its bundle: both in one loop keeps every core busy to the end.
        Parallel.For(0, infos.Count, i =>
        {
            var built = Build(infos[i]);
            WriteAtomically(Path.Combine(outputDir, built.Info.BundleName), built.Bundle);
            WriteAtomically(Path.Combine(outputDir, built.Info.BundleName + BundleManifest.FileExtension), System.Text.Encoding.UTF8.GetBytes(built.Manifest));
            if (music)
            {
                WriteAtomically(Path.Combine(musicDir, MusicFileName(built.Info.Id)), RenderTune(built));
            }

            results[i] = built;
        });

        return results;
    }

    /// <summary>
    /// Makes sure <paramref name="contentDir"/> holds the bundles, manifests and tunes of this build
    /// of the studio: builds everything when the folder was built by another build of the studio (or
    /// by none), only the themes whose files are missing when it was built by this one, and does
    /// nothing otherwise. Returns true when it built.
    /// </summary>
    public static bool EnsureBuilt(string contentDir)
    {
        string stamp = BuildStamp();
        string stampPath = Path.Combine(contentDir, StampFile);
        bool sameBuild = File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp;
        var missing = ThemeCatalog.All
            .Where(t => !File.Exists(Path.Combine(contentDir, t.BundleName)) || !File.Exists(Path.Combine(contentDir, t.BundleName + BundleManifest.FileExtension))
                || !File.Exists(Path.Combine(contentDir, MusicFolder, MusicFileName(t.Id))))
            .Select(t => t.Id)
            .ToList();
        if (sameBuild && missing.Count == 0)
        {
            return false;
        }

        // The builds are deterministic, so a folder of this very build only needs the themes it lacks;
        // another build's folder may differ in any file and is built again whole.
        BuildAll(contentDir, onlyIds: sameBuild ? missing : null);
        WriteAtomically(stampPath, System.Text.Encoding.UTF8.GetBytes(stamp));
        return true;
    }

    private static string BuildStamp() => typeof(ThemeStudio).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    private static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }
}
