/*
 * Checks how ScrollSnapRect lays out its pages, chooses the page to rest on, moves there and keeps
 * buttons and icons in step. Every test builds its own CarouselStage, which opens a scene on a
 * headless host and runs one frame, so the layout exists before the first assertion. Movement
 * advances only while frames run: a test starts it with LerpToPage, a click or a swipe, then
 * usually calls RunUntilRest before it reads the page and the content position. Page positions are
 * those of the content, the page centres negated, so going to a later horizontal page lowers X.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.PhotoPicker;

namespace Reelora.Tests.PhotoPicker;

public sealed class CarouselPagingTests
{
    [Fact]
    public void Four_horizontal_pages_of_1080_sit_side_by_side_and_the_content_stands_where_each_is_centred()
    {
        // Page i has its centre at 540 - 2160 + i * 1080, so page 0 stands at -1620. The content
        // must move by the opposite amount to bring that page to the middle, hence the mirrored
        // list of page positions.
        using var stage = new CarouselStage(view: new Vector2(1080, 900));
        var snap = stage.Snap;
        Assert.True(snap.Horizontal);
        Assert.Equal(1080, snap.FastSwipeThresholdMaxLimit);
        Assert.Equal(new Vector2(4320, 0), snap.Container!.SizeDelta);
        Assert.Equal([-1620f, -540f, 540f, 1620f], snap.Container.Transform.Children.Select(c => c.GameObject.GetComponent<Engine.UI.RectTransform>()!.AnchoredPosition.X));
        Assert.Equal([new Vector2(1620, 0), new Vector2(540, 0), new Vector2(-540, 0), new Vector2(-1620, 0)], snap.PagePositions);
        Assert.Equal(new Vector2(1620, 0), stage.ContentPosition);
    }

    [Fact]
    public void Four_vertical_pages_of_1920_run_top_to_bottom()
    {
        // The pages take 7680 units in all, so the top page has its centre at 3840 - 960 = 2880
        // and the content goes down to -2880 to show it. The sign runs opposite to the horizontal
        // case because page 0 is at the high end of Y.
        using var stage = new CarouselStage(horizontal: false, vertical: true, view: new Vector2(1000, 1920));
        Assert.False(stage.Snap.Horizontal);
        Assert.Equal([new Vector2(0, -2880), new Vector2(0, -960), new Vector2(0, 960), new Vector2(0, 2880)], stage.Snap.PagePositions);
    }

    [Fact]
    public void A_window_of_odd_size_is_halved_in_whole_units_as_the_layout_rule_says()
    {
        // S = 1001 (truncated from 1001.6), n = 4: p(0) = 500 - 2002 = -1502, where exact halves would give -1501.5.
        using var stage = new CarouselStage(view: new Vector2(1001.6f, 900));
        Assert.Equal(1001, stage.Snap.FastSwipeThresholdMaxLimit);
        // The other pages follow in whole steps of 1001 from -1502: -501, 500 and 1501, and the
        // content positions are these negated. The row is therefore not symmetric about zero.
        Assert.Equal([1502f, 501f, -500f, -1501f], stage.Snap.PagePositions.Select(p => p.X));
    }

    /// <summary>
    /// Exactly one flag set gives the direction without a warning. Both set or both clear is the
    /// contradiction: the carousel pages horizontally and logs it.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, true)]
    public void The_direction_follows_the_scroll_views_flags_and_a_contradiction_falls_back_to_horizontal(bool h, bool v, bool pagesHorizontally, bool warned)
    {
        using var stage = new CarouselStage(horizontal: h, vertical: v);
        Assert.Equal(pagesHorizontally, stage.Snap.Horizontal);
        Assert.Equal(warned, stage.Host.Log.Contains(LogLevel.Warning, ScrollSnapRect.ConfusingDirection));
    }

    [Fact]
    public void The_screen_opens_with_home_and_next_shown_and_the_starting_page_marked()
    {
        using var stage = new CarouselStage();
        Assert.Equal(0, stage.Snap.CurrentPage);
        Assert.True(stage.Shown("HomeButton"));
        Assert.True(stage.Shown("NextButton"));
        Assert.False(stage.Shown("GOButton"));
        Assert.False(stage.Shown("PrevButton"));
        Assert.True(stage.Marked(0));
        // The starting page is marked without any move, and the other three icons must not be.
        Assert.Equal([false, false, false], Enumerable.Range(1, 3).Select(stage.Marked));
    }

    /// <summary>
    /// Requests outside 0 to 3 are clamped: -1 lands on 0 and 7 on 3. The two log messages are not
    /// symmetric: asking for page 3 itself already logs the last page, while asking for page 0 logs
    /// nothing and only a request below it does.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true, false, false, true, true, false)]
    [InlineData(0, 0, true, false, false, true, false, false)]
    [InlineData(1, 1, false, true, false, true, false, false)]
    [InlineData(2, 2, false, true, false, true, false, false)]
    [InlineData(3, 3, false, true, true, false, false, true)]
    [InlineData(7, 3, false, true, true, false, false, true)]
    public void A_move_shows_the_buttons_of_the_page_asked_for_and_logs_the_ends(int asked, int landsOn, bool home, bool prev, bool go, bool next, bool reachedFirst, bool reachedLast)
    {
        using var stage = new CarouselStage();
        // Starting from page 2 makes the moves to both ends real ones, and the row that asks for 2
        // covers a move to the page already shown.
        stage.Snap.SetPage(2);
        stage.Snap.LerpToPage(asked);
        stage.RunUntilRest();
        Assert.Equal(landsOn, stage.Snap.CurrentPage);
        Assert.Equal(stage.Snap.PagePositions[landsOn], stage.ContentPosition);
        Assert.Equal((home, prev, go, next), (stage.Shown("HomeButton"), stage.Shown("PrevButton"), stage.Shown("GOButton"), stage.Shown("NextButton")));
        Assert.Equal(reachedFirst, stage.Host.Log.Contains(LogLevel.Information, ScrollSnapRect.ReachedFirst));
        Assert.Equal(reachedLast, stage.Host.Log.Contains(LogLevel.Information, ScrollSnapRect.ReachedLast));
    }

    [Fact]
    public void With_a_single_page_a_move_to_it_shows_both_home_and_go()
    {
        // Page 0 is first and last at once, so the rules for both ends apply together: home
        // replaces previous and go replaces next.
        using var stage = new CarouselStage(pages: 1, icons: 1);
        stage.Snap.LerpToPage(0);
        Assert.True(stage.Shown("HomeButton"));
        Assert.True(stage.Shown("GOButton"));
        Assert.False(stage.Shown("PrevButton"));
        Assert.False(stage.Shown("NextButton"));
    }

    [Fact]
    public void Previous_on_the_first_page_stays_there_and_next_and_previous_buttons_page_by_one()
    {
        using var stage = new CarouselStage();
        stage.Click("NextButton");
        // There is no wait for rest between the two clicks, and both must count: the carousel ends
        // on page 2, not 1.
        stage.Click("NextButton");
        stage.RunUntilRest();
        Assert.Equal(2, stage.Snap.CurrentPage);
        stage.Click("NextButton");
        stage.RunUntilRest();
        Assert.Equal(3, stage.Snap.CurrentPage);
        Assert.True(stage.Shown("GOButton"));
        stage.Click("PrevButton");
        stage.RunUntilRest();
        Assert.Equal(2, stage.Snap.CurrentPage);
        Assert.True(stage.Shown("NextButton"));
        Assert.False(stage.Shown("GOButton"));

        stage.Snap.SetPage(0);
        // Without this, an entry from an earlier step could satisfy the check below; after it only
        // PreviousScreen can have logged the message.
        stage.Host.Log.Clear();
        stage.Snap.PreviousScreen();
        stage.RunUntilRest();
        Assert.Equal(0, stage.Snap.CurrentPage);
        Assert.True(stage.Host.Log.Contains(LogLevel.Information, ScrollSnapRect.ReachedFirst));
    }

    [Fact]
    public void Each_frame_of_the_snap_covers_rate_times_frame_time_of_the_rest_and_lands_exactly()
    {
        using var stage = new CarouselStage();
        var from = stage.ContentPosition;
        var to = stage.Snap.PagePositions[1];
        stage.Snap.LerpToPage(1);
        stage.Host.RunFrame();
        // With a rate of 10 and a frame of 1/60 s, one frame covers a sixth of what is left: from
        // 1620 towards 540 that is 180, so the content stands at 1440.
        var expected = from + (to - from) * (10f * (1f / 60f));
        Assert.Equal(expected.X, stage.ContentPosition.X, 3);
        stage.RunUntilRest();
        // Taking a fraction of the rest each time only closes in on the target, so exact equality
        // shows that the snap ends by setting the content on the page position.
        Assert.Equal(to, stage.ContentPosition);
    }

    [Fact]
    public void The_snap_runs_on_scaled_time_and_stands_still_at_time_scale_zero()
    {
        using var stage = new CarouselStage();
        var from = stage.ContentPosition;
        // The scaled frame time is then zero, so a frame covers none of the distance. The snap is
        // held, not ended, which is why IsSnapping must still be true.
        stage.Host.Game.Time.TimeScale = 0f;
        stage.Snap.LerpToPage(2);
        stage.Host.RunFrames(30);
        Assert.Equal(from, stage.ContentPosition);
        Assert.True(stage.Snap.IsSnapping);
    }

    [Fact]
    public void During_a_snap_the_icon_of_the_nearest_page_is_marked_once_the_content_passes_half_way()
    {
        // The content goes from 1620 to 540, so half way is 1080. After each frame it stands at
        // about 1440, 1290, 1165 and 1061, which means the mark changes in the fourth frame, well
        // before rest.
        using var stage = new CarouselStage();
        stage.Snap.LerpToPage(1);
        bool markedBeforeRest = false;
        while (stage.Snap.IsSnapping)
        {
            stage.Host.RunFrame();
            bool pastHalf = stage.ContentPosition.X < 1080;
            Assert.Equal(pastHalf, stage.Marked(1));
            Assert.Equal(!pastHalf, stage.Marked(0));
            // Guards the loop against proving too little: the new icon must have been marked in a
            // frame where the snap was still running, not just on arrival.
            markedBeforeRest |= pastHalf && stage.Snap.IsSnapping;
        }

        Assert.True(markedBeforeRest);
    }

    /// <summary>
    /// The drag is given in pages of 1080 units. At 0.3 of a page the nearest page is still 0, so
    /// only the fast swipe of 0.2 s reaches page 1, and 0.35 s is already too slow. At 1.6 pages
    /// the 1728 units exceed the fast swipe's upper limit of one window (1080), so the nearest
    /// page, 2, wins although the drag is quick. The backward flick on page 0 has no page to go to
    /// and stays.
    /// </summary>
    [Theory]
    [InlineData(0.6, 1.0, 1)]
    [InlineData(0.6, 0.2, 1)]
    [InlineData(0.3, 0.2, 1)]
    [InlineData(0.3, 1.0, 0)]
    [InlineData(0.3, 0.35, 0)]
    [InlineData(1.6, 0.2, 2)]
    [InlineData(-0.3, 0.2, 0)]
    public void A_drag_rests_on_the_nearest_page_unless_it_is_a_fast_swipe_which_moves_one_page(double pages, double seconds, int landsOn)
    {
        using var stage = new CarouselStage();
        stage.Swipe((float)(pages * 1080), seconds);
        stage.RunUntilRest();
        Assert.Equal(landsOn, stage.Snap.CurrentPage);
        Assert.Equal(stage.Snap.PagePositions[landsOn], stage.ContentPosition);
    }

    /// <summary>
    /// The limit is exclusive: 100 units do not count as a swipe and 101 do. Swipe's 20 units of
    /// lead are not part of the distance, because the drag's start is recorded after them;
    /// otherwise 100 would pass as 120.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(101, 1)]
    public void A_quick_drag_must_move_the_content_farther_than_the_distance_threshold(float units, int landsOn)
    {
        using var stage = new CarouselStage();
        stage.Swipe(units, 0.2);
        stage.RunUntilRest();
        Assert.Equal(landsOn, stage.Snap.CurrentPage);
    }

    [Fact]
    public void A_fast_swipe_from_a_middle_page_back_moves_one_page_back()
    {
        using var stage = new CarouselStage();
        stage.Snap.SetPage(2);
        // 300 units back are less than half a page, so the nearest page would still be 2. Only the
        // fast swipe rule leads to page 1.
        stage.Swipe(-300, 0.2);
        stage.RunUntilRest();
        Assert.Equal(1, stage.Snap.CurrentPage);
    }

    [Fact]
    public void A_flick_past_the_last_page_logs_reached_last_and_snaps_back_to_it()
    {
        using var stage = new CarouselStage();
        stage.Snap.LerpToPage(3);
        stage.RunUntilRest();
        // The move to page 3 has already logged ReachedLast, so the log is emptied to make sure
        // the entry checked below comes from the flick.
        stage.Host.Log.Clear();
        stage.Swipe(400, 0.2);
        stage.RunUntilRest();
        Assert.Equal(3, stage.Snap.CurrentPage);
        Assert.True(stage.Host.Log.Contains(LogLevel.Information, ScrollSnapRect.ReachedLast));
        Assert.True(stage.Shown("GOButton"));
        Assert.False(stage.Shown("NextButton"));
        Assert.Equal(stage.Snap.PagePositions[3], stage.ContentPosition);
    }

    [Fact]
    public void Drag_timing_is_real_time_so_a_slowed_engine_still_sees_a_quick_flick()
    {
        using var stage = new CarouselStage();
        stage.Host.Game.Time.TimeScale = 0.1f;
        stage.Swipe(300, 0.2);
        // Back to normal speed for the snap, which runs on scaled time: at 0.1 each frame would
        // cover a sixtieth of the rest instead of a sixth. The 300 units are under half a page, so
        // landing on page 1 shows that the drag was taken as a fast swipe.
        stage.Host.Game.Time.TimeScale = 1f;
        stage.RunUntilRest();
        Assert.Equal(1, stage.Snap.CurrentPage);
    }

    [Fact]
    public void A_slow_drag_that_ends_half_way_between_two_pages_rests_on_the_lower_one()
    {
        // One second is too long for a fast swipe, so the nearest page decides, and at equal
        // distance the page with the lower index must win.
        using var stage = new CarouselStage();
        stage.Snap.SetPage(1);

        // 20 units of lead and 520 more: the content ends at 0, as far from page 1 (540) as from page 2 (-540).
        // (The release frame already takes the snap's first sixth of the way: 0 + 540 / 6.)
        stage.Swipe(520, 1.0);
        Assert.Equal(90f, stage.ContentPosition.X, 3);
        stage.RunUntilRest();
        Assert.Equal(1, stage.Snap.CurrentPage);
    }

    [Fact]
    public void A_drag_begun_during_a_snap_stops_the_content_where_it_is()
    {
        using var stage = new CarouselStage();
        stage.Snap.LerpToPage(3);
        // Three frames leave the content well under way between pages 0 and 3, so a stop here
        // cannot be mistaken for rest at either end.
        stage.Host.RunFrames(3);
        stage.Host.Input.MouseDown(CarouselStage.Middle);
        stage.Host.RunFrame();

        // Across the paging direction, so the drag itself moves nothing.
        stage.Host.Input.MouseMove(CarouselStage.Middle + new Vector2(0, 30));
        stage.Host.RunFrame();
        Assert.False(stage.Snap.IsSnapping);
        var at = stage.ContentPosition;
        Assert.NotEqual(stage.Snap.PagePositions[0], at);
        Assert.NotEqual(stage.Snap.PagePositions[3], at);
        // The button is still held. A snap that had merely been paused or was still running would
        // move the content during these frames.
        stage.Host.RunFrames(5);
        Assert.Equal(at, stage.ContentPosition);
    }

    [Fact]
    public void Three_icons_for_four_pages_switch_the_icons_off_with_a_warning()
    {
        // The icon count has to equal the page count. On a mismatch the whole row is switched off,
        // so even page 2, which has an icon, is never marked.
        using var stage = new CarouselStage(icons: 3);
        Assert.True(stage.Host.Log.Contains(LogLevel.Warning, ScrollSnapRect.IconCountMismatch));
        Assert.False(stage.Snap.ShowsPageSelection);
        stage.Snap.LerpToPage(2);
        stage.RunUntilRest();
        Assert.Equal([false, false, false], Enumerable.Range(0, 3).Select(stage.Marked));
    }

    [Fact]
    public void An_icon_without_an_image_is_reported_by_position_and_the_others_still_follow_the_page()
    {
        // Positions count from 0, so this is the second icon. Its mark is not checked at the end,
        // because Marked finds no Image there and would answer false whatever the carousel did.
        using var stage = new CarouselStage(iconWithoutImage: 1);
        Assert.True(stage.Host.Log.Contains(LogLevel.Warning, "Page selection icon at position 1 is missing Image component"));
        Assert.True(stage.Snap.ShowsPageSelection);
        stage.Snap.LerpToPage(2);
        stage.RunUntilRest();
        Assert.True(stage.Marked(2));
        Assert.False(stage.Marked(0));
    }

    [Fact]
    public void Without_icon_pictures_no_icon_is_used_and_nothing_is_logged()
    {
        // Two icons for four pages would be a mismatch, yet it must not be reported when there are
        // no pictures to show. Marked is no help here, as it compares with the selected picture,
        // which is null.
        using var stage = new CarouselStage(icons: 2, withIconPictures: false);
        Assert.False(stage.Snap.ShowsPageSelection);
        Assert.DoesNotContain(stage.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_marked_icon_takes_the_selected_pictures_own_size()
    {
        // The stage's selected picture is 36 pixels square and the unselected one 20. The size of
        // an icon therefore tells which picture it holds, and it has to shrink again when the mark
        // moves on.
        using var stage = new CarouselStage();
        var icons = stage.Icons.Transform;
        Assert.Equal(new Vector2(36, 36), icons.GetChild(0).GameObject.GetComponent<Engine.UI.RectTransform>()!.SizeDelta);
        stage.Snap.LerpToPage(1);
        stage.RunUntilRest();
        Assert.Equal(new Vector2(20, 20), icons.GetChild(0).GameObject.GetComponent<Engine.UI.RectTransform>()!.SizeDelta);
        Assert.Equal(new Vector2(36, 36), icons.GetChild(1).GameObject.GetComponent<Engine.UI.RectTransform>()!.SizeDelta);
    }
}
