/*
 * Runs the loading screen on a headless host with a fixed frame step and checks its bar, its
 * caption and the scene it opens. Each test stores a screen code in the preferences before the
 * scene opens, then advances frames by hand. Filling the bar and opening the next scene take
 * separate frames, so the frame counts here are part of what is tested.
 */
using Reelora.Engine.Hosting;
using Reelora.Engine.UI;
using Reelora.Scenes;
using Reelora.Shell;

namespace Reelora.Tests.Shell;

public class LoadingScreenTests
{
    /// <summary>
    /// Registers the real scenes and leaves the level key unset when the code is null. The caller
    /// owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, LoadingSceneScript Script) OpenLoading(string? level, double step = 0.1)
    {
        var host = new HeadlessHost(step: step);
        SceneTable.RegisterAll(host.Game);
        if (level is not null)
        {
            host.Prefs.SetString(PrefKeys.Level, level);
        }

        host.Open(SceneNames.LoadingScreen);
        return (host, host.Scene.FindObjectOfType<LoadingSceneScript>()!);
    }

    [Theory]
    [InlineData("MS", "SubMenu")]
    [InlineData("DM", "MainMenu")]
    [InlineData("SP", "PickImages")]
    [InlineData("PD", "LevelLoader")]
    [InlineData("PP", "PreviewPortMenu")]
    [InlineData("PL", "PreviewLandMenu")]
    public void A_full_bar_opens_the_scene_of_the_code_on_the_next_frame(string code, string scene)
    {
        var (host, script) = OpenLoading(code);
        using var _ = host;
        // The first frame adds nothing to the bar, which is why it still reads 0 here.
        host.RunFrames(1);
        Assert.Equal("LOADING..", script.loadingText!.Value);
        Assert.Equal(0f, script.imageComp!.FillAmount);

        // The bar gains speed x frame time per frame: at 1.25 per second and 0.1 s frames it is
        // full on the ninth timed frame, and the routing frame follows.
        int frames = 1;
        // The scene name is checked after the filling frame too, so a full bar alone must not yet
        // have changed the scene.
        while (script.imageComp.FillAmount < 1f)
        {
            host.RunFrames(1);
            frames++;
            Assert.Equal(SceneNames.LoadingScreen, host.Scene.Name);
        }

        // Frame 1 leaves the bar at 0 and each later one adds 1.25 x 0.1 = 0.125, so eight more
        // fill it: 1 + 8 = 9.
        Assert.Equal(9, frames);
        host.RunFrames(1);
        Assert.Equal(scene, host.Scene.Name);
    }

    [Theory]
    [InlineData("pd")]
    [InlineData("XX")]
    [InlineData(null)]
    public void An_unknown_code_leaves_the_bar_full_and_waiting_until_a_valid_one_appears(string? code)
    {
        var (host, script) = OpenLoading(code);
        using var _ = host;
        // Forty frames are far more than the nine that fill the bar, so only the code can be
        // holding the screen.
        host.RunFrames(40);
        Assert.Equal(SceneNames.LoadingScreen, host.Scene.Name);
        Assert.Equal(1f, script.imageComp!.FillAmount);

        // The code is read again while the bar waits full, so one stored late still routes on the
        // next frame.
        host.Prefs.SetString(PrefKeys.Level, "PD");
        host.RunFrames(1);
        Assert.Equal(SceneNames.LevelLoader, host.Scene.Name);
    }

    [Fact]
    public void A_very_long_frame_leaves_the_bar_exactly_full_and_the_next_frame_routes()
    {
        var (host, script) = OpenLoading("DM");
        using var _ = host;
        host.RunFrames(1);
        // At 1.25 per second a 120 s frame would add 150, so the fill has to be capped at 1.
        host.Clock.NextStep = 120.0;
        host.RunFrames(1);
        Assert.Equal(1f, script.imageComp!.FillAmount);
        Assert.Equal(SceneNames.LoadingScreen, host.Scene.Name);
        host.RunFrames(1);
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
    }

    [Fact]
    public void The_bar_and_caption_come_from_the_script_s_own_object()
    {
        var (host, script) = OpenLoading("DM");
        using var _ = host;
        host.RunFrames(1);
        Assert.Same(script.GameObject.GetComponent<Image>(), script.imageComp);
        Assert.Same(script.GameObject.GetComponent<RectTransform>(), script.rectComponent);
        Assert.Contains("LOADING..", host.Renderer.LastFrameTexts);
    }
}
