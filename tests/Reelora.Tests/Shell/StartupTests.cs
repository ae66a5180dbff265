/*
 * Follows the app from opening its preferences to leaving the start-up scene. The scene tests run
 * on a headless host with a known frame step, so waits can be counted in frames, and any
 * StartupNotice is registered before the scene opens. The disk test uses real files in a temporary
 * folder and checks that preferences still work and that the notice names the bad place. The last
 * tests pin the exact screen codes and photo keys.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Platform;
using Reelora.Engine.Settings;
using Reelora.Engine.UI;
using Reelora.Scenes;
using Reelora.Shell;

namespace Reelora.Tests.Shell;

public class StartupTests
{
    /// <summary>
    /// Registers the app's scenes but opens none, so a test can first store preferences or register
    /// services. The caller disposes the host.
    /// </summary>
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
        // Level 1 is stored so that the reset to 0 can be seen; the "SP" code is there to show
        // that start-up leaves it alone.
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
        // Start-up must not create a category where none was stored.
        Assert.False(prefs.HasKey(PrefKeys.MainItem));
    }

    [Fact]
    public void A_scene_set_delay_replaces_the_default()
    {
        using var host = AppHost(step: 0.1);
        // The delay is set before the component joins the scene, so it is in place when the loader
        // first runs.
        host.Game.RegisterScene("QuickStart", scene => new GameObject("SceneLoader", scene).AddComponent(new AsyncSceneLoader { loadingDelay = 1f }));
        host.Open("QuickStart");
        var loader = host.Scene.Find("SceneLoader")!.GetComponent<AsyncSceneLoader>()!;
        host.RunFrames(2);
        Assert.Equal(AsyncSceneLoader.LoadStep.Waiting, loader.Step);
        Assert.Equal(1f, loader.WaitSeconds);
        // Together with the two frames above this makes 11, and frame 11 starts at 10 x 0.1 = 1 s,
        // when the shorter wait ends.
        host.RunFrames(9);
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
    }

    [Fact]
    public void A_disk_notice_holds_the_start_up_screen_until_continue()
    {
        using var host = AppHost(step: 0.1);
        var notice = new StartupNotice();
        notice.Add("The app data folder /nowhere cannot be written (denied). Make the folder writable.");
        // Registered before the scene is opened, so that start-up finds the notice when it runs.
        host.Game.Services.Register(notice);
        host.Open(SceneNames.Startup);
        host.RunFrames(1);

        var panel = host.Scene.Find("DiskNotice");
        Assert.NotNull(panel);
        // Single also requires that just one text in the panel carries the line.
        Assert.Contains("/nowhere", panel.SelfAndDescendants().Select(o => o.GetComponent<Text>()?.Value).Single(t => t?.Contains("/nowhere") == true));
        // At 0.1 s a frame this is 10 s, twice the usual wait, so the notice and not the timer
        // holds the screen.
        host.RunFrames(100);
        Assert.Equal(SceneNames.Startup, host.Scene.Name);

        var button = panel.SelfAndDescendants().Single(o => o.Name == "ContinueButton");
        host.Click(RectTransformUtility.ScreenCenter(button.GetComponent<RectTransform>()!)!.Value);
        // One frame after the tap is enough: the five-second wait does not start over.
        host.RunFrames(1);
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
        Assert.Equal(0, host.Prefs.GetInt(PrefKeys.MenuLevel));
    }

    [Fact]
    public void Without_a_notice_there_is_no_panel()
    {
        using var host = AppHost();
        // The notice is registered but holds no lines, so the panel must depend on its content and
        // not on its presence.
        host.Game.Services.Register(new StartupNotice());
        host.Open(SceneNames.Startup);
        host.RunFrames(1);
        Assert.Null(host.Scene.Find("DiskNotice"));
    }

    [Theory]
    [InlineData("preferences file is a folder")]
    [InlineData("preferences file is a named pipe")]
    [InlineData("data folder cannot be made")]
    [InlineData("healthy")]
    public void Preferences_open_on_a_bad_disk_with_a_line_naming_the_place_and_nothing_deleted(string disk)
    {
        var root = Directory.CreateTempSubdirectory("reelora-disk-").FullName;
        try
        {
            string data = Path.Combine(root, "data");
            if (disk == "data folder cannot be made")
            {
                // A plain file stands where a parent folder is needed, so the data folder cannot
                // be created below it.
                File.WriteAllText(Path.Combine(root, "blocker"), "kept");
                data = Path.Combine(root, "blocker", "data");
            }

            var settings = AppSettings.Load(ReeloraApp.Identity, [], root, new Dictionary<string, string?> { ["AppDataDirectory"] = data });
            var paths = new AppPaths(settings, ReeloraApp.Identity);
            if (disk == "preferences file is a folder")
            {
                // Puts a folder at the very path where the preferences file belongs.
                Directory.CreateDirectory(paths.PreferencesFile);
            }

            if (disk == "preferences file is a named pipe")
            {
                // The data folder has to exist first, since the pipe is made inside it.
                Directory.CreateDirectory(data);
                Engine.Tests.Platform.HostileFiles.MakeFifo(paths.PreferencesFile);
            }

            var notice = new StartupNotice();
            // Opening a named pipe for reading can block until something writes to it, so the call
            // gets a time limit and a hang becomes a failure.
            var prefs = Engine.Tests.Platform.HostileFiles.WithinSeconds(10, () => AppMain.OpenPreferences(paths, NullLogger.Instance, notice));
            // Runs for all four disks: even when nothing can be saved, a value must be readable
            // after it is set.
            prefs.SetInt(PrefKeys.MenuLevel, 0);
            Assert.Equal(0, prefs.GetInt(PrefKeys.MenuLevel));
            Assert.True(prefs.HasKey(PrefKeys.MenuLevel));

            switch (disk)
            {
                case "healthy":
                    Assert.True(notice.IsEmpty);
                    Assert.True(prefs.IsPersistent);
                    break;
                case "preferences file is a folder":
                    Assert.Contains(paths.PreferencesFile, Assert.Single(notice.Lines));
                    // The folder in the way must still be there; start-up may report it but not
                    // remove it.
                    Assert.True(Directory.Exists(paths.PreferencesFile));
                    break;
                case "preferences file is a named pipe":
                    // The line gives the reason as well as the path, and the store must admit that
                    // its values will not be kept.
                    Assert.Contains($"{paths.PreferencesFile} cannot be read (it is a named pipe, not a file)", Assert.Single(notice.Lines));
                    Assert.False(prefs.IsPersistent);
                    break;
                default:
                    Assert.Contains($"The app data folder {data} cannot be written", Assert.Single(notice.Lines));
                    // The blocking file must keep its content, since start-up may not clear the
                    // way by replacing it.
                    Assert.Equal("kept", File.ReadAllText(Path.Combine(root, "blocker")));
                    break;
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Codes match by exact text: lower case "pd" and " PD" with a leading space both give null, as
    /// do unknown and empty codes.
    /// </summary>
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

    /// <summary>
    /// Theme and slot are joined directly after a fixed prefix: "s1" with slot 1 gives "11", and
    /// "s11" with slot 0 gives "110". The key and the file name share that ending, and the theme's
    /// "s" is dropped from both.
    /// </summary>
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
