/*
 * Checks the ways out of the photo picker screen and the controls that depend on the theme's
 * slots. Each test opens the screen through its own PickerStage, acts by taps, the back key or
 * direct calls, then compares the preference writes and the scene it ended in. Leaving always
 * shows as two things together: the recorded writes, in order, and the loading screen as the
 * current scene. Page indexes run from 0 to 3 for every theme, while the theme decides how many of
 * these slots it uses.
 */
using Reelora.Shell;

namespace Reelora.Tests.PhotoPicker;

public sealed class LeavingTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Go_once_a_photo_is_in_leads_to_the_filming_run_from_any_page(int page)
    {
        using var stage = new PickerStage("s3");
        // Stored before the screen opens, so that it is found on opening and go is there at once.
        // One photo in slot 1 is enough for every page, and seeding it adds nothing to the writes
        // compared below.
        stage.StorePhoto(1, Engine.Tests.Platform.TestImages.Png(40, 40));
        stage.Open();
        stage.GoToPage(page);
        stage.Tap("GOButton");
        Assert.Equal([("level", (object)"PD")], stage.Writes);
        Assert.Equal(SceneNames.LoadingScreen, stage.Scene.Name);
    }

    [Fact]
    public void Home_is_on_every_page_and_go_comes_with_the_first_photo_and_goes_with_the_last()
    {
        using var stage = new PickerStage("s3").Open();
        for (int page = 0; page < 4; page++)
        {
            stage.GoToPage(page);
            Assert.True(stage.Find("HomeButton").ActiveInHierarchy, "home on page " + (page + 1));
            // Scene.Find passes over objects that are switched off, so null here means that go is
            // hidden. On this screen go depends on the photos, not on being at the last page as in
            // a carousel without a theme.
            Assert.Null(stage.Scene.Find("GOButton"));
        }

        stage.Snap.LerpToPage(0);
        stage.PickAndCrop(stage.Picture("a.png", Engine.Tests.Platform.TestImages.Png(60, 60)));
        Assert.NotNull(stage.Scene.Find("GOButton"));
        stage.GoToPage(3);
        Assert.NotNull(stage.Scene.Find("GOButton"));
        Assert.NotNull(stage.Scene.Find("HomeButton"));
        stage.Snap.LerpToPage(0);
        // Clear acts on the slot of the page in view, so the carousel has to rest on page 0 first.
        // That slot holds the only photo, and clearing it takes go away.
        Assert.True(stage.Host.RunUntil(() => !stage.Snap.IsSnapping, 600));
        stage.Tap("ClearButton");
        Assert.Null(stage.Scene.Find("GOButton"));
    }

    [Fact]
    public void Load_menu_does_what_go_does()
    {
        using var stage = new PickerStage("s3").Open();
        // No photo is in, so the button would be hidden, but the method itself does not ask for
        // one and leaves all the same.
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
        // The order of the writes counts too: menulevel comes before level.
        Assert.Equal([("menulevel", (object)0), ("level", "DM")], stage.Writes);
        Assert.Equal(SceneNames.LoadingScreen, stage.Scene.Name);
    }

    [Fact]
    public void Escape_goes_home_also_during_a_snap_movement()
    {
        using var stage = new PickerStage("s3").Open();
        stage.Snap.LerpToPage(2);
        stage.Host.RunFrames(2);
        // Makes sure that the back key really arrives in the middle of a movement; two frames are
        // not enough for the snap to come to rest.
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
        // Back must neither leave the screen nor end the pick: the choice made next still reaches
        // the cropper.
        stage.Host.PressBack();
        Assert.Equal(SceneNames.PickImages, stage.Scene.Name);
        stage.Gallery.Choose(stage.Picture("a.png", Engine.Tests.Platform.TestImages.Png(50, 50)));
        stage.Host.RunFrame();
        Assert.True(stage.Cropper.IsCropWindowActive);
        stage.Host.PressBack();
        Assert.Equal(SceneNames.PickImages, stage.Scene.Name);
        Assert.Empty(stage.Writes);
    }

    [Theory]
    [InlineData("s7", 4)]
    [InlineData("s3", 3)]
    public void The_pick_control_is_there_on_every_page_and_picks_only_for_the_slots_the_theme_shows(string theme, int used)
    {
        using var stage = new PickerStage(theme).Open();
        Assert.Equal(used, stage.Snap.UsedSlots);
        for (int page = 0; page < 4; page++)
        {
            stage.GoToPage(page);
            // On a page beyond the used slots the button stays in place but cannot be pressed, so
            // the tap below must open nothing. For s3 that is page 3; s7 has no such page.
            Assert.Equal(page < used, stage.Find("PickButton").GetComponent<Engine.UI.Button>()!.Interactable);
            stage.Tap("PickButton");
            Assert.Equal(page < used, stage.Gallery.IsPickerOpen);
            if (stage.Gallery.IsPickerOpen)
            {
                // An open pick left over from this page would make the next page's check see a
                // gallery it did not open.
                stage.Gallery.CancelPick();
            }
        }
    }

    /// <summary>
    /// The heading counts from 1 and its total is the number of slots the theme uses, not the four
    /// pages: index 2 under s3 reads 3 of 3, while index 3 falls outside and gets the text for an
    /// unused slot.
    /// </summary>
    [Theory]
    [InlineData("s3", 2, "Photo 1 of 3", "Photo 3 of 3")]
    [InlineData("s3", 3, "Photo 1 of 3", "Slot 4: not used by this theme")]
    [InlineData("s7", 3, "Photo 1 of 4", "Photo 4 of 4")]
    public void The_heading_says_which_slot_is_shown_of_the_photos_the_theme_shows(string theme, int page, string first, string then)
    {
        using var stage = new PickerStage(theme).Open();
        var caption = stage.Find("Caption").GetComponent<Engine.UI.Text>()!;
        Assert.Equal(first, caption.Value);
        stage.GoToPage(page);
        Assert.Equal(then, caption.Value);
    }
}
