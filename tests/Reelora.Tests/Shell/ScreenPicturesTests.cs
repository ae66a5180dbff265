using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Rendering;
using Reelora.Engine.Settings;
using Reelora.Engine.UI;
using Reelora.Scenes;
using Reelora.Shell;

namespace Reelora.Tests.Shell;

/// <summary>
/// The screens' painted pictures (backdrop, shades, button faces) belong to the game that shows
/// them: a screen opened again in the same game shows the same textures, another game paints its
/// own, and disposing a host releases them. A picture kept for the process instead would outlive
/// its window and be drawn white by the next one.
/// </summary>
public sealed class ScreenPicturesTests
{
    public static TheoryData<string> Screens =>
    [
        SceneNames.Startup,
        SceneNames.LoadingScreen,
        SceneNames.MainMenu,
        SceneNames.PickImages,
        SceneNames.LevelLoader,
        SceneNames.PreviewPortMenu,
    ];

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screens_shared_pictures_are_its_games_and_go_with_it(string screen)
    {
        var root = Directory.CreateTempSubdirectory("reelora-pictures-").FullName;
        try
        {
            HashSet<Texture2D> shared;
            var (first, firstServices) = App(root, "first");
            using (firstServices)
            using (first)
            {
                var opened = Pictures(first, screen);
                var reopened = Pictures(first, screen);
                shared = opened.Intersect(reopened).ToHashSet();
                Assert.NotEmpty(shared);
                Assert.All(shared, t => Assert.False(t.IsDisposed));

                first.Dispose();
                Assert.All(shared, t => Assert.True(t.IsDisposed, $"'{t.Name}' outlived its game."));
            }

            var (second, secondServices) = App(root, "second");
            using var services = secondServices;
            using var host = second;
            var theirs = Pictures(second, screen);
            Assert.Empty(theirs.Intersect(shared));
            Assert.All(theirs, t => Assert.False(t.IsDisposed, $"'{t.Name}' of the new game was already released."));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>A headless app with its own folders and the app's services.</summary>
    private static (HeadlessHost Host, IDisposable Services) App(string root, string name)
    {
        var host = new HeadlessHost(settings: new Dictionary<string, string?>
        {
            ["AppDataDirectory"] = Path.Combine(root, name, "data"),
            ["CacheDirectory"] = Path.Combine(root, name, "cache"),
            ["StateDirectory"] = Path.Combine(root, name, "state"),
        });
        var paths = new AppPaths(host.Settings, ReeloraApp.Identity);
        Directory.CreateDirectory(paths.DataDirectory);
        var services = AppServices.Register(host.Game, paths, host.CreateLogger("Reelora"));
        SceneTable.RegisterAll(host.Game);
        host.Prefs.SetString(PrefKeys.SceneName, "s3");
        return (host, services);
    }

    /// <summary>Opens the screen and gives every texture its images show after a frame.</summary>
    private static HashSet<Texture2D> Pictures(HeadlessHost host, string screen)
    {
        host.Game.OpenSceneNow(screen);
        host.RunFrames(1);
        return host.Scene.FindObjectsOfType<Image>(includeInactive: true)
            .Select(i => i.Sprite?.Texture ?? i.Texture)
            .OfType<Texture2D>()
            .ToHashSet();
    }
}
