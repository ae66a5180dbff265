using Reelora.Themes.Studio;

namespace Reelora.Tests.Desktop;

/// <summary>
/// The built-in theme bundles, built once for the whole test run and copied into each app's cache
/// folder before it starts: the app then finds them complete and serves them at once, as it does
/// on every start after its first. The build itself is held by the theme studio's own tests.
/// </summary>
internal static class BuiltThemes
{
    private static readonly Lazy<string> Folder = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), $"reelora-test-themes-{Environment.ProcessId}");
        ThemeStudio.EnsureBuilt(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        };
        return folder;
    });

    /// <summary>Puts the built themes where an app with this cache folder looks for them.</summary>
    public static void SeedCache(string cacheDirectory)
    {
        string source = Folder.Value;
        string target = Path.Combine(cacheDirectory, "themes");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }
}
