/*
 * Checks a scroll view through simulated drags, flicks, wheel turns and direct settings, reading
 * the result from the content's AnchoredPosition.Y. List builds the view they share and lets a
 * test adjust it before any frame runs. Screen y grows downward while content y grows upward, so a
 * drag to a smaller screen y raises the content and shows later parts of the list. Tests that need
 * exact positions after a drag turn inertia off, because the content would otherwise coast on
 * after the release.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.UI;

namespace Reelora.Engine.Tests.UI;

public class ScrollRectTests
{
    // A vertical view 600 x 800 in the middle of the window (y 560..1360) over a list 2000 long,
    // so the content can move from 0 (top in view) to 1200 (bottom in view).
    private static (UiHost Ui, ScrollRect Scroll) List(Action<ScrollRect>? setup = null)
    {
        ScrollRect scroll = null!;
        var ui = UiHost.Open(c =>
        {
            scroll = UIFactory.CreateScrollView("List", c.Transform, vertical: true);
            scroll.GetRectTransform().SizeDelta = new Vector2(600, 800);
            scroll.Content!.SetSizeWithCurrentAnchors(RectAxis.Vertical, 2000);
            setup?.Invoke(scroll);
        });
        return (ui, scroll);
    }

    /// <summary>
    /// The 300 and 700 rows stay inside 0 to 1200 and so move in full. The -200 rows pull down from
    /// the top: Clamped holds at 0, while Unrestricted follows the pointer past it.
    /// </summary>
    [Theory]
    [InlineData(ScrollMovementType.Elastic, 300, 300)]
    [InlineData(ScrollMovementType.Clamped, 300, 300)]
    [InlineData(ScrollMovementType.Clamped, 700, 700)]
    [InlineData(ScrollMovementType.Clamped, -200, 0)]
    [InlineData(ScrollMovementType.Unrestricted, -200, -200)]
    public void A_drag_moves_the_content_as_far_as_the_pointer_within_the_rules(ScrollMovementType movement, float up, float expected)
    {
        var (ui, scroll) = List(s =>
        {
            s.MovementType = movement;
            s.Inertia = false;
        });
        using var _ = ui;

        ui.Host.Drag(new Vector2(540, 1300), new Vector2(540, 1300 - up));

        Assert.Equal(expected, scroll.Content!.AnchoredPosition.Y, 2);
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void An_elastic_view_resists_a_pull_past_its_end_and_springs_back()
    {
        var (ui, scroll) = List(s => s.Inertia = false);
        using var _ = ui;
        var seen = new List<float>();

        ui.Host.Input.MouseDown(new Vector2(540, 1350));
        ui.Host.RunFrames(1);
        ui.Host.Input.MouseMove(new Vector2(540, 1350 - 700));
        ui.Host.RunFrames(1);
        // The pointer has now travelled 1500 in all, which is 300 more than the 1200 of room. It
        // may leave the window, because the drag goes on while the button is held.
        ui.Host.Input.MouseMove(new Vector2(540, 1350 - 1500));
        ui.Host.RunFrames(1);
        float pulled = scroll.Content!.AnchoredPosition.Y;
        ui.Host.Input.MouseUp(new Vector2(540, 1350 - 1500));
        ui.Host.RunFrames(1);
        for (int i = 0; i < 60; i++)
        {
            ui.Host.RunFrames(1);
            seen.Add(scroll.Content.AnchoredPosition.Y);
        }

        // Pulled 300 past the end, it shows less than that, then returns without overshooting.
        Assert.InRange(pulled, 1200.5f, 1499f);
        Assert.Equal(1200, seen[^1], 2);
        Assert.All(seen, y => Assert.InRange(y, 1199.99f, pulled));
        // Pairs each position with the next one: none may be higher than the one before, so the
        // return never swings back out.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second <= p.First));
    }

    [Fact]
    public void A_flick_coasts_after_release_and_slows_until_it_stops()
    {
        var (ui, scroll) = List();
        using var _ = ui;

        // Releases while still moving, 50 per step, which leaves the content with speed to coast
        // on.
        ui.Host.Drag(new Vector2(540, 1300), new Vector2(540, 1100), steps: 4);
        float released = scroll.Content!.AnchoredPosition.Y;
        float speed = scroll.Velocity.Y;
        ui.Host.RunFrames(10);
        float later = scroll.Content.AnchoredPosition.Y;

        Assert.True(speed > 500, $"speed {speed}");
        Assert.True(later > released + 20, $"{released} -> {later}");
        Assert.True(scroll.Velocity.Y < speed);
        // Velocity has to reach exactly zero, not just come close, or the view would never count
        // as at rest.
        Assert.True(ui.Host.RunUntil(() => scroll.Velocity == Vector2.Zero, 600));
    }

    [Fact]
    public void A_velocity_set_to_zero_stops_the_content_where_it_is()
    {
        var (ui, scroll) = List();
        using var _ = ui;
        ui.Host.Drag(new Vector2(540, 1300), new Vector2(540, 1100), steps: 4);
        ui.Host.RunFrames(2);

        scroll.Velocity = Vector2.Zero;
        // Read right after the velocity is cleared, so any leftover motion in the next frames
        // would show as a difference.
        float stopped = scroll.Content!.AnchoredPosition.Y;
        ui.Host.RunFrames(5);

        Assert.Equal(stopped, scroll.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_press_during_coasting_stops_it()
    {
        var (ui, scroll) = List();
        using var _ = ui;
        ui.Host.Drag(new Vector2(540, 1300), new Vector2(540, 1100), steps: 4);

        // The press lands inside the view and is neither moved nor released, so nothing but the
        // press itself can account for the stop.
        ui.Host.Input.MouseDown(new Vector2(540, 900));
        ui.Host.RunFrames(1);
        float held = scroll.Content!.AnchoredPosition.Y;
        ui.Host.RunFrames(5);

        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(held, scroll.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void Drag_events_reach_every_behaviour_on_the_scroll_views_object()
    {
        DragWatcher watcher = null!;
        var (ui, scroll) = List(s =>
        {
            s.Inertia = false;
            watcher = s.GameObject.AddComponent<DragWatcher>();
        });
        using var _ = ui;

        ui.Host.Drag(new Vector2(540, 1300), new Vector2(540, 1000), steps: 5);

        // One drag event for each of the five steps, with the begin sent ahead of the first. The
        // content moves its 300 as well, so the watcher does not take the events away from the
        // scroll view.
        Assert.Equal(["begin", "drag", "drag", "drag", "drag", "drag", "end"], watcher.Events);
        Assert.Equal(300, scroll.Content!.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_button_in_the_list_clicks_on_a_tap_but_not_when_the_list_is_dragged()
    {
        int clicks = 0;
        Button button = null!;
        var (ui, scroll) = List(s =>
        {
            button = UIFactory.CreateButton("Entry", s.Content!.Transform, Color.White);
            button.GetRectTransform().Place(new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(400, 200));
            button.OnClick.AddListener(() => clicks++);
        });
        using var _ = ui;
        var on = UiHost.CenterOf(button);

        // The press starts on the button, but the movement turns it into a drag of the list, which
        // takes the press away from the button.
        ui.Host.Drag(on, on - new Vector2(0, 100));
        Assert.Equal(0, clicks);
        Assert.False(button.IsPointerDown);

        // The list has moved the button, so its centre is worked out again; the earlier point
        // belongs to its old place.
        ui.Host.Click(UiHost.CenterOf(button));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Parts_of_the_list_outside_the_view_take_no_taps()
    {
        int clicks = 0;
        var (ui, scroll) = List(s =>
        {
            var below = UIFactory.CreateButton("Below", s.Content!.Transform, Color.White);
            // 900 below the top of the list: under the view's lower edge (the view is 800 high).
            below.GetRectTransform().Place(new Vector2(0.5f, 1), new Vector2(0, -950), new Vector2(400, 100));
            below.OnClick.AddListener(() => clicks++);
        });
        using var _ = ui;
        var draw = new RecordingDraw2D();

        // This is 1000 below the view's top at 560 and so 200 under its lower edge at 1360: over
        // the content, but not over the visible part.
        ui.Host.Click(new Vector2(540, 560 + 1000));
        ui.Canvas.Draw2D(draw);

        Assert.Equal(0, clicks);
        // Drawing is limited to the view too, so what takes no taps is not shown either.
        Assert.Contains(draw.Calls, c => c.StartsWith("PushClip"));
    }

    /// <summary>
    /// One notch moves the list by 80, and turning down is negative. Two notches up at the top stay
    /// at 0, and 100 notches down would be 8000 but end at 1200. The wheel keeps to the range
    /// although this view is elastic for drags.
    /// </summary>
    [Theory]
    [InlineData(-1f, 80f)]
    [InlineData(-3f, 240f)]
    [InlineData(2f, 0f)]
    [InlineData(-100f, 1200f)]
    public void The_wheel_scrolls_within_the_list(float notches, float expected)
    {
        var (ui, scroll) = List();
        using var _ = ui;

        ui.Host.Input.Scroll(new Vector2(540, 960), notches);
        ui.Host.RunFrames(1);

        Assert.Equal(expected, scroll.Content!.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void The_position_callback_reports_moves_only()
    {
        var (ui, scroll) = List(s => s.Inertia = false);
        using var _ = ui;
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);

        ui.Host.RunFrames(5);
        Assert.Empty(seen);

        ui.Host.Drag(new Vector2(540, 1300), new Vector2(540, 700), steps: 3);
        ui.Host.RunFrames(5);

        // Three steps of 200 give three reports. The idle frames before and after the drag add
        // none, and with inertia on the coasting would have added more.
        Assert.Equal(3, seen.Count);
        // 600 of the 1200 units of room is halfway.
        Assert.Equal(0.5f, seen[^1].Y, 3);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// 1 is the top and 0 the bottom, so y is (1 - normalized) * 1200; 0.25 gives 900.
    /// </summary>
    [Theory]
    [InlineData(0f, 1200f)]
    [InlineData(1f, 0f)]
    [InlineData(0.25f, 900f)]
    public void The_normalised_position_places_the_content(float normalized, float y)
    {
        var (ui, scroll) = List();
        using var _ = ui;

        scroll.VerticalNormalizedPosition = normalized;

        Assert.Equal(y, scroll.Content!.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// Logs the drag events in the order they arrive. It is added to the scroll view's own object,
    /// so both components are there to receive each event.
    /// </summary>
    private sealed class DragWatcher : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = new();

        public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin");

        public void OnDrag(PointerEventData eventData) => Events.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => Events.Add("end");
    }
}
