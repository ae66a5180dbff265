using Reelora.Themes.Studio;

namespace Reelora.Bench.Support;

/// <summary>
/// The built-in theme bundles for bench runs: built once per bench process, then copied into each
/// run's cache folder, so a run films as the app does on every start after its first (a run that
/// built them itself would film with the build's garbage in its heap).
/// </summary>
public static class BenchThemes
{
    /// <summary>Builds the bundles into <paramref name="folder"/> unless a complete build is there.</summary>
    public static void Build(string folder) => ThemeStudio.EnsureBuilt(folder);

    /// <summary>Copies a folder and all under it.</summary>
    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
