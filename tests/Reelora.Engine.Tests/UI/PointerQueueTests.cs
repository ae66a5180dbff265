/*
 * Checks that presses and releases arriving within a single frame are handled one by one and in
 * order, so that quick taps and drags are not lost. Tests put several input changes in before
 * running one frame, then compare click counts, the handler order written by EventLog, and the
 * state of the button or list. OneButton builds the scene that the tap tests share. The last test
 * exercises InputState alone, without a scene, since its ordered list of button changes is what
 * the other results rest on.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Input;
using Reelora.Engine.UI;

namespace Reelora.Engine.Tests.UI;

public class PointerQueueTests
{
    /// <summary>Writes down every pointer event it gets, in order.</summary>
    private sealed class EventLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Seen { get; } = new();

        public void OnPointerDown(PointerEventData eventData) => Seen.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Seen.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Seen.Add("click");
    }

    /// <summary>
    /// Clicks is returned as a function because the listener goes on counting after this method
    /// returns; a plain int would be a copy stuck at 0.
    /// </summary>
    private static (UiHost Ui, Button Button, EventLog Log, Func<int> Clicks) OneButton()
    {
        Button button = null!;
        EventLog log = null!;
        int clicks = 0;
        var ui = UiHost.Open(c =>
        {
            button = UIFactory.CreateButton("Ok", c.Transform, Color.White);
            button.GetRectTransform().SizeDelta = new Vector2(300, 200);
            button.OnClick.AddListener(() => clicks++);
            // Sits on the button's own object, so it gets the same pointer events as the button.
            log = button.GameObject.AddComponent<EventLog>();
        });
        return (ui, button, log, () => clicks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_and_release_click_once_whether_they_share_a_frame_or_not(bool oneFrame)
    {
        var (ui, button, log, clicks) = OneButton();
        using var _ = ui;
        var centre = UiHost.CenterOf(button);

        if (oneFrame)
        {
            ui.Host.Input.Tap(centre);
            ui.Host.RunFrames(1);
        }
        else
        {
            ui.Host.Click(centre);
        }

        Assert.Equal(1, clicks());
        Assert.Equal(["down", "up", "click"], log.Seen);
        // The pointer still rests on the button after the release, so it is highlighted and not
        // back to normal.
        Assert.Equal(SelectionState.Highlighted, button.State);
        Assert.False(ui.Host.Game.Input.MouseHeld);

        // Further frames must not replay the old press and release as another click.
        ui.Host.RunFrames(3);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Two_taps_inside_one_frame_are_two_clicks_and_count_as_a_double_click()
    {
        var (ui, button, _, clicks) = OneButton();
        using var __ = ui;
        var centre = UiHost.CenterOf(button);

        ui.Host.Input.Tap(centre);
        ui.Host.Input.Tap(centre);
        ui.Host.RunFrames(1);

        Assert.Equal(2, clicks());
        // The click count runs on across both taps even though no frame passed between them.
        Assert.Equal(2, ui.Canvas.GameObject.Scene!.FindObjectOfType<EventSystem>()!.Pointer.ClickCount);
    }

    [Fact]
    public void A_release_inside_the_same_frame_but_off_the_button_does_not_click()
    {
        var (ui, button, log, clicks) = OneButton();
        using var _ = ui;

        ui.Host.Input.MouseDown(UiHost.CenterOf(button));
        // The release lands near the window's corner, far from the button. The pressed button is
        // still told of it, so the log has an up, but a click needs the release to be on the
        // button too.
        ui.Host.Input.MouseUp(new Vector2(30, 30));
        ui.Host.RunFrames(1);

        Assert.Equal(0, clicks());
        Assert.Equal(["down", "up"], log.Seen);
        Assert.Equal(SelectionState.Normal, button.State);
    }

    [Fact]
    public void A_drag_across_a_list_inside_one_frame_scrolls_it_and_does_not_click_the_entry()
    {
        ScrollRect scroll = null!;
        Button entry = null!;
        int clicks = 0;
        using var ui = UiHost.Open(c =>
        {
            scroll = UIFactory.CreateScrollView("List", c.Transform, vertical: true);
            scroll.GetRectTransform().SizeDelta = new Vector2(600, 800);
            // With inertia the list could coast on after the release and the exact offset below
            // would not hold.
            scroll.Inertia = false;
            scroll.Content!.SetSizeWithCurrentAnchors(RectAxis.Vertical, 2000);
            entry = UIFactory.CreateButton("Entry", scroll.Content.Transform, Color.White);
            entry.GetRectTransform().Place(new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(500, 500));
            entry.OnClick.AddListener(() => clicks++);
        });
        var from = UiHost.CenterOf(entry);

        ui.Host.Input.MouseDown(from);
        // No move is sent in between: the release position alone carries the 200 of travel. The
        // entry is 500 high, so the pointer is still over it on release, and only the drag can be
        // what prevents the click.
        ui.Host.Input.MouseUp(from - new Vector2(0, 200));
        ui.Host.RunFrames(1);

        Assert.Equal(0, clicks);
        // The pointer goes up the screen by 200 and the content follows by the same amount.
        Assert.Equal(200, scroll.Content!.AnchoredPosition.Y, 1);
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void The_input_state_keeps_the_changes_in_order_and_drops_reports_that_change_nothing()
    {
        var state = new InputState();
        // The button starts out released, so this release changes nothing and is dropped. The
        // second press is dropped likewise, which leaves the first press's position (2, 2) in
        // place.
        state.AddButtonEvent(false, new Vector2(1, 1));
        state.AddButtonEvent(true, new Vector2(2, 2));
        state.AddButtonEvent(true, new Vector2(3, 3));
        state.AddButtonEvent(false, new Vector2(4, 4));

        Assert.Equal([new PointerButtonEvent(true, new Vector2(2, 2)), new PointerButtonEvent(false, new Vector2(4, 4))], state.ButtonEvents.ToArray());
        // Down and up are both reported for the same frame, while held gives the state after the
        // last change.
        Assert.True(state.MouseDown && state.MouseUp && !state.MouseHeld);

        // Starting a frame clears the list and both flags, which keeps a change from being handled
        // twice.
        state.BeginFrame();
        Assert.Equal(0, state.ButtonEvents.Length);
        Assert.False(state.MouseDown || state.MouseUp);
    }
}
