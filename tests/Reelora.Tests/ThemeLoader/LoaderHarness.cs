using Microsoft.Extensions.Logging;
using Reelora.Engine.Hosting;
using Reelora.Engine.Platform;
using Reelora.Engine.Settings;
using Reelora.Scenes;
using Reelora.Shell;
using Reelora.ThemeLoader;

namespace Reelora.Tests.ThemeLoader;

/// <summary>A headless app with real web requests and a bundle cache in a temporary folder.</summary>
public sealed class LoaderHarness : IDisposable
{
    private readonly IDisposable _services;

    public LoaderHarness(string? cacheRoot = null, WebRequestOptions? options = null)
    {
        Root = cacheRoot ?? Directory.CreateTempSubdirectory("reelora-loader-").FullName;
        OwnsRoot = cacheRoot is null;
        Host = new HeadlessHost(settings: new Dictionary<string, string?>
        {
            ["AppDataDirectory"] = Path.Combine(Root, "data"),
            ["CacheDirectory"] = Path.Combine(Root, "cache"),
            ["StateDirectory"] = Path.Combine(Root, "state"),
        });
        var paths = new AppPaths(Host.Settings, ReeloraApp.Identity);
        Paths = paths;
        _services = AppServices.Register(Host.Game, paths, Host.CreateLogger("Reelora"), options);
        SceneTable.RegisterAll(Host.Game);
    }

    public string Root { get; }

    public AppPaths Paths { get; }

    /// <summary>Every file in the bundle cache folder (none when it was never made).</summary>
    public string[] CacheFiles => Directory.Exists(Engine.Platform.Web.DiskBundleCache.RootIn(Paths))
        ? Directory.GetFiles(Engine.Platform.Web.DiskBundleCache.RootIn(Paths))
        : [];

    public bool OwnsRoot { get; }

    public HeadlessHost Host { get; }

    public AssetBundleLoader Loader => Host.Scene.FindObjectOfType<AssetBundleLoader>()!;

    /// <summary>Stores the keys a theme tap leaves, with the run to open.</summary>
    public void Theme(string link, string theme = "s1", bool preview = true, int landscape = 0, int photos = 0) =>
        new ThemeChoice(theme, link, photos, landscape).Write(Host.Prefs, preview);

    public void OpenLoader() => Host.Open(SceneNames.LevelLoader);

    /// <summary>Runs frames until the condition holds, sleeping a little so transfers on other threads can land.</summary>
    public bool RunUntil(Func<bool> condition, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition())
            {
                return true;
            }

            Host.RunFrames(1);
            Thread.Sleep(1);
        }

        return condition();
    }

    public IEnumerable<string> Errors => Host.Log.Messages(LogLevel.Error);

    public void Dispose()
    {
        Host.Dispose();
        _services.Dispose();
        if (OwnsRoot)
        {
            DeleteRoot();
        }
    }

    // The bundle cache keeps a file beside a bundle in the background after handing it out, so a
    // busy machine can still be writing one into the folder as the test ends: the removal is tried
    // again until that write is done, and a folder that stays is left to the temporary folder.
    private void DeleteRoot()
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            try
            {
                Directory.Delete(Root, true);
                return;
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(50);
            }
            catch (IOException)
            {
                return;
            }
        }
    }
}
