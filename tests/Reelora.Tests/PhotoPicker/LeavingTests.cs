using Reelora.Shell;

namespace Reelora.Tests.PhotoPicker;

public sealed class LeavingTests
{
    [Fact]
    public void Go_on_the_last_page_leads_to_the_filming_run()
    {
        using var stage = new PickerStage("s3").Open();
        stage.GoToPage(3);
        stage.Tap("GOButton");
        Assert.Equal([("level", (object)"PD")], stage.Writes);
        Assert.Equal(SceneNames.LoadingScreen, stage.Scene.Name);
    }

    [Fact]
    public void Load_menu_does_what_go_does()
    {
        using var stage = new PickerStage("s3").Open();
        stage.Snap.LoadMenu();
        stage.Host.RunFrame();
        Assert.Equal([("level", (object)"PD")], stage.Writes);
        Assert.Equal(SceneNames.LoadingScreen, stage.Scene.Name);
    }

    [Fact]
    public void Home_on_the_first_page_goes_to_the_main_menu_with_menu_level_0()
    {
        using var stage = new PickerStage("s3").Open();
        stage.Tap("HomeButton");
        Assert.Equal([("menulevel", (object)0), ("level", "DM")], stage.Writes);
        Assert.Equal(SceneNames.LoadingScreen, stage.Scene.Name);
    }

    [Fact]
    public void Escape_goes_home_also_during_a_snap_movement()
    {
        using var stage = new PickerStage("s3").Open();
        stage.Snap.LerpToPage(2);
        stage.Host.RunFrames(2);
        Assert.True(stage.Snap.IsSnapping);
        stage.Host.PressBack();
        Assert.Equal([("menulevel", (object)0), ("level", "DM")], stage.Writes);
        Assert.Equal(SceneNames.LoadingScreen, stage.Scene.Name);
    }

    [Fact]
    public void Escape_while_the_gallery_or_the_cropper_is_open_is_theirs_and_the_screen_stays()
    {
        using var stage = new PickerStage("s3").Open();
        stage.Tap("PickButton");
        stage.Host.PressBack();
        Assert.Equal(SceneNames.PickImages, stage.Scene.Name);
        stage.Gallery.Choose(stage.Picture("a.png", Engine.Tests.Platform.TestImages.Png(50, 50)));
        stage.Host.RunFrame();
        Assert.True(stage.Cropper.IsCropWindowActive);
        stage.Host.PressBack();
        Assert.Equal(SceneNames.PickImages, stage.Scene.Name);
        Assert.Empty(stage.Writes);
    }

    [Fact]
    public void The_pick_control_can_be_reached_from_every_page()
    {
        using var stage = new PickerStage("s3").Open();
        for (int page = 0; page < 4; page++)
        {
            stage.GoToPage(page);
            stage.Tap("PickButton");
            Assert.True(stage.Gallery.IsPickerOpen);
            stage.Gallery.CancelPick();
        }
    }

    [Fact]
    public void The_heading_says_which_slot_is_shown_as_the_carousel_moves()
    {
        using var stage = new PickerStage("s3").Open();
        var caption = stage.Find("Caption").GetComponent<Engine.UI.Text>()!;
        Assert.Equal("Photo 1 of 4", caption.Value);
        stage.GoToPage(2);
        Assert.Equal("Photo 3 of 4", caption.Value);
    }
}
