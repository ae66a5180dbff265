using Reelora.Engine.Hosting;
using Reelora.Engine.Settings;
using Reelora.Scenes;
using Reelora.Shell;
using Reelora.ThemeLoader;

namespace Reelora.Bench;

/// <summary>
/// The app's screens in a headless host (real frame loop, fixed step, null renderer and audio
/// output) with its real web requests and bundle cache, registered as the app registers them.
/// </summary>
public sealed class HeadlessApp : IDisposable
{
    private readonly IDisposable _services;
    private readonly string _themesUrl;

    public HeadlessApp(BenchContext ctx, string name)
    {
        _themesUrl = ctx.HeadlessThemesUrl;
        Host = new HeadlessHost(settings: ctx.SettingsMap(name));
        _services = AppServices.Register(Host.Game, new AppPaths(Host.Settings, ReeloraApp.Identity), Host.CreateLogger("Reelora"));
        SceneTable.RegisterAll(Host.Game);
    }

    public HeadlessHost Host { get; }

    public AssetBundleLoader? Loader => Host.Scene.FindObjectOfType<AssetBundleLoader>();

    /// <summary>Writes the keys a theme card writes and opens the loader's preview run directly.</summary>
    public void OpenThemePreview(string themeId)
    {
        var row = ThemeCatalogue.ForTheme(themeId) ?? throw new BenchFailure($"no theme {themeId} in the catalogue.");
        ThemeChoice.Of(row, _themesUrl).Write(Host.Prefs, preview: true);
        Host.Open(SceneNames.LevelLoader);
    }

    /// <summary>Runs frames back to back until the condition holds; the transfers run on other threads meanwhile.</summary>
    public int RunUntil(Func<bool> condition, double seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        int frames = 0;
        while (!condition())
        {
            if (DateTime.UtcNow > until)
            {
                var errors = string.Join("\n", Host.Log.Messages(Microsoft.Extensions.Logging.LogLevel.Error));
                throw new BenchFailure($"{what} did not happen within {seconds} s. {errors}");
            }

            Host.RunFrames(1);
            frames++;
        }

        return frames;
    }

    public int RunUntilStartVisible(double seconds = 60) => RunUntil(() => Loader?.isStartVisible == true, seconds, "the theme's start button");

    public void Dispose()
    {
        Host.Dispose();
        _services.Dispose();
    }
}
