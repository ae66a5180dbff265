using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Platform;
using Reelora.Scenes;
using Reelora.Shell;

namespace Reelora.Tests.Shell;

public class StartupTests
{
    private static HeadlessHost AppHost(IPreferenceStore? prefs = null, double step = 1.0 / 60.0)
    {
        var host = new HeadlessHost(prefs, step: step);
        SceneTable.RegisterAll(host.Game);
        return host;
    }

    [Fact]
    public void Start_up_sets_rate_and_wake_lock_resets_the_menu_level_and_opens_the_main_menu_after_five_seconds()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.MenuLevel, 1);
        prefs.SetString(PrefKeys.Level, "SP");
        using var host = AppHost(prefs, step: 0.1);
        host.Open(SceneNames.Startup);
        host.RunFrames(1);

        Assert.Equal(60, host.Device.TargetFrameRate);
        Assert.Equal(IDevice.NeverSleep, host.Device.SleepTimeout);
        Assert.Equal(0, prefs.GetInt(PrefKeys.MenuLevel));
        Assert.Equal("SP", prefs.GetString(PrefKeys.Level));

        // Frame n starts at (n - 1) x 0.1 s: the 5 s wait ends on frame 51.
        host.RunFrames(49);
        Assert.Equal(SceneNames.Startup, host.Scene.Name);
        host.RunFrames(1);
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
        Assert.Equal("SP", prefs.GetString(PrefKeys.Level));
        Assert.False(prefs.HasKey(PrefKeys.MainItem));
    }

    [Fact]
    public void A_scene_set_delay_replaces_the_default()
    {
        using var host = AppHost(step: 0.1);
        host.Game.RegisterScene("QuickStart", scene => new GameObject("SceneLoader", scene).AddComponent(new AsyncSceneLoader { loadingDelay = 1f }));
        host.Open("QuickStart");
        var loader = host.Scene.Find("SceneLoader")!.GetComponent<AsyncSceneLoader>()!;
        host.RunFrames(2);
        Assert.Equal(AsyncSceneLoader.LoadStep.Waiting, loader.Step);
        Assert.Equal(1f, loader.WaitSeconds);
        host.RunFrames(9);
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
    }

    [Theory]
    [InlineData("MS", "SubMenu")]
    [InlineData("DM", "MainMenu")]
    [InlineData("SP", "PickImages")]
    [InlineData("PD", "LevelLoader")]
    [InlineData("PP", "PreviewPortMenu")]
    [InlineData("PL", "PreviewLandMenu")]
    [InlineData("pd", null)]
    [InlineData("XX", null)]
    [InlineData("", null)]
    [InlineData(" PD", null)]
    public void Screen_codes_name_their_scenes_exactly(string code, string? scene) => Assert.Equal(scene, ScreenCodes.SceneFor(code));

    [Theory]
    [InlineData("s1", 0, "imagepaths10", "/data/pictures10.png")]
    [InlineData("s1", 1, "imagepaths11", "/data/pictures11.png")]
    [InlineData("s11", 0, "imagepaths110", "/data/pictures110.png")]
    public void Photo_keys_and_files_join_theme_and_slot(string theme, int slot, string key, string file)
    {
        Assert.Equal(key, PrefKeys.ImagePath(theme, slot));
        Assert.Equal(file, PrefKeys.PhotoFile("/data", theme, slot));
    }
}
