/*
 * Drives the theme loader frame by frame through LoaderHarness, with bundles served over loopback
 * HTTP, and checks what it logs, caches, places and releases. InitializeAsync starts a server for
 * the Christmas bundle before a test and DisposeAsync stops it afterwards, so request counts
 * belong to one test. A test sets the link with Theme, calls OpenLoader, then waits for
 * isDownloading to fall before it looks at the placed object in Loader.go. Tests that need a cut
 * transfer or special shaders start a second server of their own, the latter with bytes from
 * ShaderFixture.
 */
using System.Numerics;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Animation;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.Tests.Platform;
using Reelora.Engine.UI;
using Reelora.Themes.Authoring;
using Reelora.Themes.Catalog;
using Reelora.Themes.Gltf;
using Reelora.Themes.Studio;
using Reelora.ThemeBehaviours;
using Reelora.ThemeLoader;
using Reelora.Shell;

namespace Reelora.Tests.ThemeLoader;

/// <summary>The theme loader against a loopback server publishing a real studio bundle.</summary>
public sealed class LoaderWithBundleTests : IAsyncLifetime
{
    /// <summary>
    /// Lazy and static, so the tests of this class share one built theme and only the server is
    /// renewed.
    /// </summary>
    private static readonly Lazy<BuiltTheme> Christmas = BundleServer.Christmas;

    /// <summary>
    /// Null until InitializeAsync has run. xUnit creates a new instance of the class for each test
    /// and awaits InitializeAsync before the body, which is what the null-forgiving reads below
    /// rely on.
    /// </summary>
    private LoopbackServer? _server;

    private string Link => _server!.BaseUrl + "/" + Christmas.Value.Info.BundleName;

    /// <summary>
    /// Counts the bundle path alone; the manifest lives at the same path plus ".manifest" and is
    /// counted separately.
    /// </summary>
    private int BundleRequests => _server!.Requests("/" + Christmas.Value.Info.BundleName);

    public async Task InitializeAsync() => _server = await BundleServer.Serve(Christmas.Value, BundleServer.Tune);

    public async Task DisposeAsync() => await _server!.DisposeAsync();

    /// <summary>
    /// Usable only once a theme with a "CameraPath" object is in the scene, since a missing object
    /// or component is dereferenced as null. It searches the current scene on each call, so a
    /// driver from an earlier visit is not reused.
    /// </summary>
    private static CameraPathDriver Driver(LoaderHarness h) => h.Host.Scene.Find("CameraPath")!.GetComponent<CameraPathDriver>()!;

    [Fact]
    public void A_miss_downloads_and_places_the_theme_and_the_next_visit_comes_from_the_cache()
    {
        using var h = new LoaderHarness();
        h.Theme(Link);
        h.OpenLoader();
        Assert.True(h.RunUntil(() => !h.Loader.isDownloading), "the theme is placed");
        var info = h.Host.Log.Messages(LogLevel.Information).ToList();
        Assert.Contains("No cached version founded for this hash..", info);
        Assert.True(info.IndexOf("DONE!") < info.IndexOf("Download Finish"));
        Assert.Equal(1, BundleRequests);
        Assert.NotNull(h.Loader.go);
        // Once the theme is placed the loader no longer holds its web request.
        Assert.Null(h.Loader.www);
        Assert.True(Driver(h).IsPlaying);
        Assert.Equal(PathMode.Loop, Driver(h).Mode);
        // The ready step runs on the frame after placing, and only once.
        Assert.False(h.Loader.StartButton!.ActiveSelf);
        h.Host.RunFrames(3);
        Assert.True(h.Loader.StartButton.ActiveSelf);
        Assert.True(h.Loader.PreviewText!.ActiveSelf);
        Assert.False(h.Loader.downloadPanel!.ActiveSelf);
        Assert.Equal(1, h.Host.Log.Count(LogLevel.Information, "Start Visible"));
        Assert.Empty(h.Errors);

        h.Loader.ReloadLevel();
        // The first visit left isDownloading false, so frames are run for the reload to take hold
        // before that flag is waited on again. Clearing the log then ties the cache message below
        // to the second visit.
        h.Host.RunFrames(2);
        h.Host.Log.Clear();
        Assert.True(h.RunUntil(() => !h.Loader.isDownloading));
        Assert.Contains("Bundle with this hash is already cached!", h.Host.Log.Messages(LogLevel.Information));
        // Counts run over both visits: the bundle stays at one request while the manifest reaches
        // two, because its hash is read again to decide whether the cached version still matches.
        Assert.Equal(1, BundleRequests);
        Assert.Equal(2, _server!.Requests("/" + Christmas.Value.Info.BundleName + ".manifest"));

        // The tune is kept with the bundle: played on both visits, fetched on the first only.
        var dressing = h.Host.Scene.FindObjectOfType<SetMainCamera>()!;
        // The property pattern is also false while the audio source or its clip is null, so the
        // wait simply goes on until the tune is there.
        Assert.True(h.RunUntil(() => dressing.backgroundAudioFile is { IsPlaying: true, Clip.Name: "s1" }), "the second visit plays the tune");
        Assert.Equal(1, _server!.Requests("/music/s1.wav"));
    }

    [Fact]
    public void The_held_version_is_opened_while_the_loading_screen_leads_to_the_theme_and_the_loader_places_that_opening()
    {
        using var h = new LoaderHarness();
        h.Theme(Link);
        h.OpenLoader();
        Assert.True(h.RunUntil(() => !h.Loader.isDownloading), "the first visit fills the cache");
        // The service is taken from the game and not from a scene, so the same instance can be
        // watched across the screen changes below.
        var ahead = h.Host.Game.Services.Get<ThemeOpenAhead>();

        // This preference names the screen the loading screen leads to. It has to be set before
        // that screen opens, because opening ahead depends on it.
        h.Host.Prefs.SetString(PrefKeys.Level, ScreenCodes.LevelLoader);
        h.Host.Open(SceneNames.LoadingScreen);
        h.Host.RunFrames(1);
        Assert.Equal(Link, ahead.Link);
        h.Host.Log.Clear();
        // The scene name is tested first, so the loader is not read while the loading screen is
        // still showing.
        Assert.True(h.RunUntil(() => h.Host.Scene.Name == SceneNames.LevelLoader && !h.Loader.isDownloading), "the loading screen leads to the placed theme");

        Assert.Contains($"The held version of {Link} was opened while the loading screen showed.", h.Host.Log.Messages(LogLevel.Debug));
        // The loader has taken the opening, which empties the service; with the bundle still at
        // one request, the placed theme came from the cache.
        Assert.Null(ahead.Link);
        Assert.NotNull(h.Loader.go);
        Assert.Equal(1, BundleRequests);
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// The first case meets both conditions; each of the others breaks one. SubMenu leads to a
    /// screen that places no theme, and the "-never-fetched" suffix makes a link for which the
    /// cache holds nothing.
    /// </summary>
    [Theory]
    [InlineData(ScreenCodes.LevelLoader, "", true)]
    [InlineData(ScreenCodes.SubMenu, "", false)]
    [InlineData(ScreenCodes.LevelLoader, "-never-fetched", false)]
    public void Only_a_held_version_of_the_theme_the_loading_screen_leads_to_is_opened_ahead(string level, string linkSuffix, bool opened)
    {
        using var h = new LoaderHarness();
        h.Theme(Link);
        h.OpenLoader();
        Assert.True(h.RunUntil(() => !h.Loader.isDownloading), "the first visit fills the cache");
        var ahead = h.Host.Game.Services.Get<ThemeOpenAhead>();

        // Changed only after the first visit, so the cache holds a version for Link itself and
        // none for the suffixed link.
        h.Host.Prefs.SetString(PrefKeys.DownloadLink, Link + linkSuffix);
        h.Host.Prefs.SetString(PrefKeys.Level, level);
        h.Host.Open(SceneNames.LoadingScreen);
        h.Host.RunFrames(1);

        Assert.Equal(opened ? Link : null, ahead.Link);
        // Whatever another screen does not take is let go when it opens.
        h.Host.Open(SceneNames.MainMenu);
        h.Host.RunFrames(1);
        Assert.Null(ahead.Link);
        // Even the right link gets nothing now, so a dropped opening cannot be handed out later.
        Assert.Null(ahead.Take(Link));
    }

    [Fact]
    public void Leaving_the_screen_releases_the_placed_themes_textures()
    {
        using var h = new LoaderHarness();
        h.Theme(Link);
        h.OpenLoader();
        Assert.True(h.RunUntil(() => !h.Loader.isDownloading));
        // The textures are gathered while the theme is placed, because they must still be
        // reachable for checking after the screen is left. OfType drops materials without a
        // texture, and Distinct lists a texture shared by several materials once.
        var textures = h.Loader.go!.SelfAndDescendants()
            .SelectMany(o => o.GetComponent<MeshRenderer>()?.SharedMaterials ?? [])
            .Select(m => m.MainTexture)
            .OfType<Texture2D>()
            .Distinct()
            .ToList();
        Assert.NotEmpty(textures);
        // Checks the textures while the theme is still shown, so that a release that came too
        // early would fail here and not pass as a release on leaving.
        h.Host.RunFrames(2);
        Assert.DoesNotContain(textures, t => t.IsDisposed);

        h.Loader.GobackButton();
        h.Host.RunFrames(1);
        Assert.Equal(SceneNames.LoadingScreen, h.Host.Scene.Name);
        Assert.All(textures, t => Assert.True(t.IsDisposed, t.Name));
    }

    [Fact]
    public async Task A_bundle_cut_mid_transfer_is_logged_not_placed_and_not_cached()
    {
        var built = Christmas.Value;
        // A server of its own takes the place of the shared one: the manifest is whole and gives
        // the true hash, so the failure can come only from the bundle transfer.
        await using var cutting = await LoopbackServer.StartAsync(app =>
        {
            app.Map("/" + built.Info.BundleName + ".manifest", LoopbackServer.Bytes(Encoding.UTF8.GetBytes(built.Manifest)));
            app.Map("/" + built.Info.BundleName, async context =>
            {
                // Promise the whole bundle, send a third of it, then drop the connection.
                context.Response.ContentLength = built.Bundle.Length;
                await context.Response.Body.WriteAsync(built.Bundle.AsMemory(0, built.Bundle.Length / 3));
                // Pushes the first third out before the abort, so the connection drops in the
                // middle of the body and not before the answer has begun.
                await context.Response.Body.FlushAsync();
                context.Abort();
            });
        });
        using var h = new LoaderHarness();
        string link = cutting.BaseUrl + "/" + built.Info.BundleName;
        h.Theme(link);
        h.OpenLoader();
        // Waits for the logged error, because isDownloading does not fall when a transfer fails
        // and waiting for that would run out.
        Assert.True(h.RunUntil(() => h.Errors.Any()), "the cut is logged");
        // Extra frames give a late placement or a late "DONE!" the chance to show up before their
        // absence is checked.
        h.Host.RunFrames(5);
        Assert.True(h.Loader.isDownloading);
        Assert.Null(h.Loader.go);
        Assert.DoesNotContain("DONE!", h.Host.Log.Messages(LogLevel.Information));
        // The cache is asked with both link and hash, the pair under which a complete download
        // would have been found.
        Assert.False(h.Host.Game.Services.Get<Engine.Platform.IBundleCache>().IsCached(link, built.Hash));
        Assert.Equal(ThemeFetchFailure.Interrupted, h.Loader.failure);
        Assert.True(h.Loader.reloadButton!.ActiveSelf);
    }

    [Fact]
    public async Task Rebinding_keeps_carried_shaders_and_clears_a_shader_the_app_does_not_carry_also_on_inactive_objects()
    {
        var (bundle, manifest) = ShaderFixture();
        await using var server = await LoopbackServer.StartAsync(app =>
        {
            app.Map("/shaders.manifest", LoopbackServer.Bytes(Encoding.UTF8.GetBytes(manifest)));
            app.Map("/shaders", LoopbackServer.Bytes(bundle));
        });
        using var h = new LoaderHarness();
        h.Theme(server.BaseUrl + "/shaders");
        h.OpenLoader();
        Assert.True(h.RunUntil(() => !h.Loader.isDownloading));
        Assert.Empty(h.Errors);
        // SelfAndDescendants also yields inactive objects, which is how "HiddenForeign" is found.
        // Single throws when a name is missing or occurs twice, so the names in ShaderFixture must
        // stay unique.
        List<Material> MaterialsOf(string name) =>
            h.Loader.go!.SelfAndDescendants().Single(o => o.Name == name).GetComponent<MeshRenderer>()!.SharedMaterials;

        Assert.Equal(Material.LitShader, MaterialsOf("Carried")[0].ShaderName);
        // A name the app has no shader for is not kept: the renderer draws that material with its default.
        Assert.Equal("", MaterialsOf("Foreign")[0].ShaderName);
        Assert.Equal("", MaterialsOf("HiddenForeign")[0].ShaderName);
        Assert.False(h.Loader.go!.SelfAndDescendants().Single(o => o.Name == "HiddenForeign").ActiveSelf);
        // Only a renderer's first material is rebound.
        Assert.Equal(Material.UnlitShader, MaterialsOf("TwoMaterials")[0].ShaderName);
        // The same foreign name that is cleared to an empty string in the first slot is still
        // there in the second, exactly as the bundle wrote it.
        Assert.Equal(ForeignShader, MaterialsOf("TwoMaterials")[1].ShaderName);
    }

    /// <summary>
    /// Used both to write the fixture and to check the untouched second material, so the two cannot
    /// drift apart.
    /// </summary>
    private const string ForeignShader = "Legacy Shaders/Diffuse";

    [Fact]
    public async Task Start_in_a_theme_without_a_camera_path_says_so_and_in_one_with_a_path_does_not()
    {
        const string Warning = "The theme has no object named \"CameraPath\"; there is no path to film.";
        var (bundle, manifest) = ShaderFixture();
        await using var server = await LoopbackServer.StartAsync(app =>
        {
            app.Map("/shaders.manifest", LoopbackServer.Bytes(Encoding.UTF8.GetBytes(manifest)));
            app.Map("/shaders", LoopbackServer.Bytes(bundle));
        });
        // The number is the expected count of warnings and also says whether a path exists: the
        // shader bundle has no "CameraPath" and warns once, the Christmas bundle has one and warns
        // zero times.
        foreach (var (link, warnings) in new[] { (server.BaseUrl + "/shaders", 1), (Link, 0) })
        {
            // A new harness for each link, so the warning of the first pass is not counted in the
            // second.
            using var h = new LoaderHarness();
            h.Host.Capabilities.PhoneServices = false;
            h.Theme(link, preview: false);
            h.OpenLoader();
            // Waits for the start step and not just for the end of the download, as that step runs
            // on a later frame and the button is clicked next.
            Assert.True(h.RunUntil(() => h.Loader.isStartVisible), "the filming run is ready");
            Assert.Equal(warnings == 0, h.Host.Scene.Find("CameraPath") is not null);

            h.Loader.StartButtonClick();
            h.Host.RunFrames(2);

            Assert.Equal(warnings, h.Host.Log.Count(LogLevel.Warning, Warning));
            // The missing path is only reported: the run enters Filming in both cases.
            Assert.Equal(FilmRunState.Filming, h.Loader.Run!.State);
        }
    }

    /// <summary>A bundle whose objects name carried shaders and one the app does not carry, one of them on an inactive object.</summary>
    private static (byte[] Bundle, string Manifest) ShaderFixture()
    {
        var box = new MeshBuilder();
        box.Box(0, Vector3.Zero, Vector3.One);
        var cube = box.Build("Cube");
        // Two boxes under indexes 0 and 1, to go with the two materials given to "TwoMaterials"
        // below.
        var pair = new MeshBuilder();
        pair.Box(0, Vector3.Zero, Vector3.One);
        pair.Box(1, new Vector3(2, 0, 0), Vector3.One);
        var twin = pair.Build("Twin");

        var root = new SceneNode("ShaderRoom");
        root.Add("Carried", cube, new MaterialDef("Wall", Color.White, MaterialDef.Lit));
        root.Add("Foreign", cube, new MaterialDef("Old", Color.White, ForeignShader));
        // Made inactive in the bundle itself, so the object is already inactive when the loader
        // rebinds the shaders.
        root.Add("HiddenForeign", cube, new MaterialDef("OldHidden", Color.White, ForeignShader)).Inactive();
        root.Add("TwoMaterials", twin, new MaterialDef("Front", Color.White, MaterialDef.Unlit), new MaterialDef("Back", Color.White, ForeignShader));
        var assets = new List<BundleAsset> { new(SceneTemplateFormat.SceneEntryName, GlbWriter.Write(new ThemeScene(root))) };
        var bytes = BundleArchiveWriter.Write(assets);
        // The hash and length are taken from the finished archive, so this must follow the write;
        // a change to the bytes afterwards would leave the manifest describing another bundle.
        return (bytes, BundleManifest.Create("shaders", bytes.Length, ContentHash.Compute(bytes), [SceneTemplateFormat.SceneEntryName]));
    }

    /// <summary>
    /// The name must match "s7" exactly: another case, a longer name and a leading space all leave
    /// the theme where it was.
    /// </summary>
    [Theory]
    [InlineData("s7", true)]
    [InlineData("S7", false)]
    [InlineData("s70", false)]
    [InlineData(" s7", false)]
    [InlineData("s1", false)]
    public void Only_the_printer_room_is_placed_at_its_pose(string theme, bool moved)
    {
        using var h = new LoaderHarness();
        // The same Christmas bundle is loaded in every case, so the theme name alone decides the
        // pose.
        h.Theme(Link, theme);
        h.OpenLoader();
        Assert.True(h.RunUntil(() => !h.Loader.isDownloading));
        var t = h.Loader.go!.Transform;
        Assert.Equal(theme, h.Loader.scenename);
        if (moved)
        {
            // The pose is compared with a tolerance, as the angles are worked out again from a
            // float rotation. The unmoved themes below are compared exactly, since nothing has
            // been applied to them.
            Assert.True(Vector3.Distance(new Vector3(-26.3f, 17.41f, 7.1f), t.Position) < 1e-4f);
            Assert.Equal(79.47501f, t.EulerAngles.Y, 3);
            Assert.Equal(0f, t.EulerAngles.X, 3);
        }
        else
        {
            Assert.Equal(Vector3.Zero, t.Position);
            Assert.Equal(Quaternion.Identity, t.Rotation);
        }
    }

    [Fact]
    public void The_preview_holds_three_seconds_at_the_end_of_each_pass_and_plays_on()
    {
        using var h = new LoaderHarness();
        h.Theme(Link);
        h.OpenLoader();
        Assert.True(h.RunUntil(() => !h.Loader.isDownloading));
        var driver = Driver(h);
        // At 0.05 s a frame, a three-second hold lasts 60 frames. The step is set after loading,
        // so it shapes the playback that is measured.
        h.Host.Clock.Step = 0.05;
        Assert.True(h.Host.RunUntil(() => !driver.IsPlaying, 2000), "the first pass ends in a hold");
        float held = driver.Percentage;
        Assert.True(held >= 0.995f);
        double holdStart = h.Host.Game.Time.Time;
        // The percentage falls below one half only when the path has started over, so this marks
        // the next pass and not a small movement at the end.
        Assert.True(h.Host.RunUntil(() => driver.Percentage < 0.5f, 200), "the hold ends and the next pass begins");
        double holdLength = h.Host.Game.Time.Time - holdStart;
        // The lower bound allows one 0.05 s step less than three seconds. The upper one leaves 12
        // steps for the hold to be noticed and the percentage to wrap round.
        Assert.InRange(holdLength, 2.95, 3.6);
        Assert.True(driver.IsPlaying);
        Assert.True(h.Host.RunUntil(() => !driver.IsPlaying, 2000), "and the second pass ends in a hold too");
        Assert.Equal(SceneNames.LevelLoader, h.Host.Scene.Name);
    }

    [Fact]
    public void The_filming_run_shows_its_percentage_and_ends_when_the_slider_rounds_to_100()
    {
        using var h = new LoaderHarness();
        // The platform that cannot record: the run plays unrecorded and stays when the path ends.
        h.Host.Capabilities.PhoneServices = false;
        h.Theme(Link, preview: false);
        h.OpenLoader();
        Assert.True(h.RunUntil(() => !h.Loader.isDownloading));
        h.Host.RunFrames(2);
        var loader = h.Loader;
        var driver = Driver(h);
        // Unlike the preview, a filming run does not move when the theme is placed; it waits for
        // the start button.
        Assert.False(driver.IsPlaying);
        Assert.False(loader.PreviewText!.ActiveSelf);

        loader.StartButtonClick();
        Assert.True(driver.IsPlaying);
        Assert.Equal(PathMode.Once, driver.Mode);
        Assert.False(loader.StartButton!.ActiveSelf);
        // Paused so that running a frame does not move the path on, and the loader sees exactly
        // the percentage set by hand.
        driver.Pause();

        var slider = loader.RenderingProgressBar!.GetComponent<Slider>()!;
        // The text is rounded but the colour follows the raw value: 0.4499 already reads "45 %"
        // and is still red, while 0.45 is white. 0.9949 gives 99.49, which rounds to 99, so the
        // run goes on.
        foreach (var (percentage, text, red) in new[] { (0.4499f, "45 %", true), (0.45f, "45 %", false), (0.9949f, "99 %", false) })
        {
            driver.Percentage = percentage;
            h.Host.RunFrames(1);
            Assert.Equal(text, loader.valTextProgress!.Value);
            Assert.Equal(red ? Color.Red : Color.White, loader.valTextProgress.Color);
            Assert.Equal(percentage * 100f, slider.Value, 3);
            Assert.False(loader.isStopped);
        }

        // 99.5 rounds to 100, the smallest step above the last case that ends the run.
        driver.Percentage = 0.995f;
        h.Host.RunFrames(1);
        Assert.True(loader.isStopped);
        driver.Percentage = 0.5f;
        h.Host.RunFrames(1);
        // The driver was set back to 0.5, yet the slider keeps 99.5 and does not drop to 50: a
        // stopped run no longer follows the path.
        Assert.Equal(99.5f, slider.Value, 3);
        // Without recording the screen stays as it is until the back key.
        Assert.False(loader.RenderingProgressBar.ActiveSelf);
        h.Host.PressBack();
        Assert.Equal("SP", h.Host.Prefs.GetString(PrefKeys.Level));
    }
}
