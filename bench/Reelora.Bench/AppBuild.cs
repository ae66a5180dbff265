using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Reelora.Themes.Studio;

namespace Reelora.Bench;

/// <summary>
/// One build of the app that child runs start: its dll, its own cache folder (the built-in themes
/// are rebuilt whenever the studio assembly changes, so two builds must not share one) and one
/// loopback port for all its runs (the bundle cache is keyed by the download link, port included).
/// </summary>
public sealed class AppBuild(string label, string dll, string cacheDirectory, int themesPort)
{
    private bool _prepared;

    public string Label { get; } = label;

    public string Dll { get; } = dll;

    public string CacheDirectory { get; } = cacheDirectory;

    public int ThemesPort { get; } = themesPort;

    /// <summary>
    /// Starts the app once, untimed, and lets it build its themes into its cache folder: done when
    /// the studio's stamp there names the studio assembly beside the app. The files are warm after it.
    /// </summary>
    public void Prepare(BenchContext ctx)
    {
        if (_prepared)
        {
            return;
        }

        var watch = System.Diagnostics.Stopwatch.StartNew();
        string expected = StudioStamp();
        string stampPath = Path.Combine(CacheDirectory, "themes", ThemeStudio.StampFile);
        using (var run = AppRun.Start(ctx, this, "prepare", ["--ExitAfterSeconds=300"]))
        {
            while (!(File.Exists(stampPath) && File.ReadAllText(stampPath) == expected))
            {
                if (run.HasExited || watch.Elapsed > TimeSpan.FromMinutes(4))
                {
                    throw new BenchFailure($"{Label}: the app did not build its themes.\n{run.Tail()}");
                }

                Thread.Sleep(200);
            }

            run.Require("Scene opened: Startup", 60);
            run.Stop();
        }

        _prepared = true;
        Console.WriteLine($"  ({Label}: themes built and files warm in {watch.Elapsed.TotalSeconds:F1} s)");
    }

    /// <summary>The module version id of the studio assembly beside the app, as the studio writes it in its stamp.</summary>
    private string StudioStamp()
    {
        // /usr/bin/reelora is a link into the app's folder.
        string app = new FileInfo(Dll).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Dll;
        var studio = Path.Combine(Path.GetDirectoryName(app)!, "Reelora.Themes.dll");
        using var stream = File.OpenRead(studio);
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        return reader.GetGuid(reader.GetModuleDefinition().Mvid).ToString("N");
    }
}
