/*
 * Runs a small theater scene in simulated time and checks when a slideshow on a screen starts and
 * what it shows at each change. A test stores the photos it needs, then calls Open, which builds
 * the scene and fills the fields for the path, the slideshow and the screen. The slideshow is
 * added disabled, and a separate enabler turns it on once the camera path plays. Tests then step
 * frames and compare the texture names that Showing reads from the screen's materials.
 */
using Microsoft.Extensions.Logging;
using Reelora.Engine.Animation;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.ThemeBehaviours;

namespace Reelora.Tests.ThemeBehaviours;

public class TheaterSlideshowTests : IDisposable
{
    private readonly BehaviourStage _stage = new("s8");
    /// <summary>
    /// The textures are one pixel each and are told apart by name alone, which is what the
    /// assertions compare.
    /// </summary>
    private readonly Texture2D[] _backgrounds = Enumerable.Range(0, 4).Select(i => new Texture2D(1, 1) { Name = "background" + i }).ToArray();
    private CameraPathDriver? _path;
    private TheaterLoopImages? _slideshow;
    private MeshRenderer? _screen;

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Must run before a test touches _path, _slideshow or _screen, which are null until the scene
    /// callback has set them. The path is left unplayed, so each test decides when, or whether, it
    /// starts.
    /// </summary>
    private void Open()
    {
        _stage.Open(scene =>
        {
            new GameObject("Main Camera", scene).AddComponent<Camera>();
            _path = new GameObject("CameraPath", scene).AddComponent(new CameraPathDriver
            {
                Positions = [new(0, 0, 0), new(0, 0, 10), new(0, 0, 20)],
                Rotations = [default, default, default],
                Duration = 60f,
            });
            var screen = new GameObject("Screen", scene);
            _screen = screen.AddComponent<MeshRenderer>();
            // The order matters: Showing reads index 1 as the photo and index 2 as the background,
            // so "photo" and "background" are the names seen before any change.
            _screen.SharedMaterials.AddRange(new[] { "frame", "photo", "background" }.Select(n => new Material { MainTexture = new Texture2D(1, 1) { Name = n } }));
            // Added disabled so that an enabled slideshow later on proves the enabler did it.
            _slideshow = screen.AddComponent(new TheaterLoopImages { textures = _backgrounds, Enabled = false });
            new GameObject("ScreenEnabler", scene).AddComponent(new TheaterScriptEnabler { theaterScriptEnabler = screen });
        });
    }

    private (string? Photo, string? Background) Showing() => (_screen!.SharedMaterials[1].MainTexture?.Name, _screen.SharedMaterials[2].MainTexture?.Name);

    /// <summary>
    /// Turns a target time into frames at 60 a second, counted from the clock's present value, so
    /// rounding in one call does not build up in the next. Going from 6.9 to 7.1 seconds runs 12
    /// frames.
    /// </summary>
    private void RunTo(double secondsAfterStart, double started) => _stage.Host.RunFrames((int)Math.Round((started + secondsAfterStart - _stage.Host.Game.Time.Time) * 60));

    [Fact]
    public void The_slideshow_waits_for_the_path_then_changes_at_7_13_19_and_25_seconds_in_slot_order()
    {
        for (int slot = 0; slot < 4; slot++)
        {
            _stage.StorePhoto(slot);
        }

        Open();
        _stage.RunSeconds(5);
        Assert.False(_slideshow!.Enabled);
        Assert.Equal(("photo", "background"), Showing());

        _path!.Play();
        _stage.Host.RunFrames(1);
        Assert.True(_slideshow.Enabled);
        // Taken after the frame that enabled the slideshow, so the change times are measured from
        // its start and not from the five idle seconds.
        double started = _stage.Host.Game.Time.Time;

        var seen = new List<(string?, string?)>();
        foreach (double change in new[] { 7.0, 13.0, 19.0, 25.0 })
        {
            // Looking a tenth of a second before and after each change pins it to a window of 12
            // frames.
            RunTo(change - 0.1, started);
            seen.Add(Showing());
            RunTo(change + 0.1, started);
            seen.Add(Showing());
        }

        Assert.Equal(
        [
            ("photo", "background"), ("pictures80", "background0"),
            ("pictures80", "background0"), ("pictures81", "background1"),
            ("pictures81", "background1"), ("pictures82", "background2"),
            ("pictures82", "background2"), ("pictures83", "background3"),
        ], seen);
        // Well past the fourth change the last pair still shows, so the slideshow does not wrap
        // round to slot 0.
        _stage.RunSeconds(20);
        Assert.Equal(("pictures83", "background3"), Showing());
    }

    [Fact]
    public void With_three_photos_the_fourth_change_shows_photo_2_again_after_saying_slot_3_has_no_file()
    {
        for (int slot = 0; slot < 3; slot++)
        {
            _stage.StorePhoto(slot);
        }

        Open();
        _path!.Play();
        // One second past the last change at 25, so the missing slot 3 has had its turn.
        _stage.RunSeconds(26);

        Assert.Equal(("pictures82", "background3"), Showing());
        Assert.Equal(1, _stage.Host.Log.Count(LogLevel.Information, TheaterLoopImages.NoFileMessage));
    }

    [Fact]
    public void Without_photo_0_the_first_change_leaves_the_screen_as_authored_and_only_the_background_changes()
    {
        _stage.StorePhoto(1);
        Open();
        _path!.Play();

        _stage.RunSeconds(8);
        Assert.Equal(("photo", "background0"), Showing());
        _stage.RunSeconds(6);
        Assert.Equal(("pictures81", "background1"), Showing());
    }

    [Fact]
    public void Where_photos_do_not_load_only_the_backgrounds_change()
    {
        _stage.StorePhoto(0);
        _stage.Host.Capabilities.PhoneServices = false;
        Open();
        _path!.Play();

        _stage.RunSeconds(26);

        Assert.Equal(("photo", "background3"), Showing());
        Assert.Equal(0, _stage.Host.Log.Count(LogLevel.Information, TheaterLoopImages.NoFileMessage));
    }

    [Fact]
    public void Pausing_and_playing_the_path_again_does_not_restart_the_slideshow()
    {
        Open();
        _path!.Play();
        _stage.RunSeconds(8);
        _path.Pause();
        _stage.RunSeconds(1);
        _path.Play();
        // The slideshow is now about 14 seconds old, past its second change at 13. Had the second
        // Play restarted it, it would be 5 seconds in, short of the first change at 7, and
        // background1 would not be showing.
        _stage.RunSeconds(5);

        Assert.Equal("background1", Showing().Background);
    }

    [Fact]
    public void Without_a_camera_path_the_enabler_logs_each_frame_and_enables_nothing()
    {
        Open();
        // An inactive path object stands for a scene without a path, so the enabler has nothing to
        // wait on.
        _path!.GameObject.SetActive(false);
        _stage.Host.RunFrames(3);

        Assert.False(_slideshow!.Enabled);
        Assert.True(_stage.Host.Log.Messages(LogLevel.Error).Count(m => m.Contains("TheaterScriptEnabler.Update")) >= 3);
    }
}
