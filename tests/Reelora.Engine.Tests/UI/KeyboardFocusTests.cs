/*
 * Drives a live UI scene with simulated keys and pointer presses, then checks which control the
 * EventSystem has focused and whether the focus ring shows. Input takes effect when a frame runs,
 * so a test sets the input, runs a frame and only then asserts. The first key on a new screen, or
 * after a pointer press, shows the focus without moving it or clicking, so tests spend one key on
 * that before they count moves. All but the scroll view test start from a fresh Screen, whose
 * layout fixes the expected order; the scroll view test builds its own list.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Input;
using Reelora.Engine.UI;

namespace Reelora.Engine.Tests.UI;

public class KeyboardFocusTests
{
    /// <summary>
    /// Two buttons along the top (A left, B right), a wide one in the middle (C), one that cannot
    /// be used (D) and one hidden (E) beside it, a slider (S) at the bottom, and a closed modal
    /// panel with "No" and "Yes" side by side.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public Screen()
        {
            Ui = UiHost.Open(c =>
            {
                A = Make(c, "A", new Vector2(-300, 800), new Vector2(200, 120));
                B = Make(c, "B", new Vector2(300, 800), new Vector2(200, 120));
                C = Make(c, "C", new Vector2(0, 200), new Vector2(900, 300));
                var d = Make(c, "D", new Vector2(-300, -300), new Vector2(200, 120));
                // D stays visible but not interactable, while E is switched off as a whole object,
                // so the tests cover two separate reasons for a control to be skipped.
                d.Interactable = false;
                Make(c, "E", new Vector2(300, -300), new Vector2(200, 120)).GameObject.SetActive(false);
                S = UIFactory.CreateSlider("S", c.Transform, Color.White, Color.White, Color.White, 0, 100);
                S.WholeNumbers = true;
                S.GetRectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -700), new Vector2(800, 60));
                // Starts in the middle of 0 to 100 so that arrow keys can move the value both ways
                // without meeting a limit.
                S.SetValueWithoutNotify(50);

                var shade = UIFactory.CreateImage("Panel", c.Transform, new Color(0, 0, 0, 0.5f));
                shade.RectTransform.Stretch();
                shade.GameObject.AddComponent<ModalPanel>();
                No = Make(shade, "No", new Vector2(-200, 0), new Vector2(300, 120));
                Yes = Make(shade, "Yes", new Vector2(200, 0), new Vector2(300, 120));
                Panel = shade.GameObject;
                Panel.SetActive(false);
            });
            // Looked up only after Open has built the scene. It belongs to this scene, so a test
            // that opens another one has to look up that scene's own EventSystem.
            Events = Ui.Host.Scene.FindObjectOfType<EventSystem>()!;
        }

        public UiHost Ui { get; }

        public EventSystem Events { get; }

        public Button A { get; private set; } = null!;

        public Button B { get; private set; } = null!;

        public Button C { get; private set; } = null!;

        public Slider S { get; private set; } = null!;

        public Button No { get; private set; } = null!;

        public Button Yes { get; private set; } = null!;

        public GameObject Panel { get; private set; } = null!;

        /// <summary>
        /// Clicks per button name. A name has no entry until its first click, so an empty
        /// dictionary means that no button was clicked at all.
        /// </summary>
        public Dictionary<string, int> Clicks { get; } = new();

        /// <summary>
        /// Name of the focused control, or null while nothing is selected.
        /// </summary>
        public string? Focused => Events.CurrentSelected?.Name;

        /// <summary>
        /// Runs one frame for each press, so that repeated presses of the same key arrive as
        /// separate ones instead of merging into a single frame.
        /// </summary>
        public void Press(KeyCode key, int times = 1)
        {
            for (int i = 0; i < times; i++)
            {
                Ui.Host.Input.PressKey(key);
                Ui.Host.RunFrames(1);
            }
        }

        public void ShiftTab()
        {
            // Shift has to be down in the frame that handles Tab, so it is released only after
            // that frame has run; it must be released, or later keys would still count as shifted.
            Ui.Host.Input.HoldKey(KeyCode.LeftShift);
            Ui.Host.Input.PressKey(KeyCode.Tab);
            Ui.Host.RunFrames(1);
            Ui.Host.Input.ReleaseKey(KeyCode.LeftShift);
        }

        public void Dispose() => Ui.Dispose();

        private Button Make(Component parent, string name, Vector2 at, Vector2 size)
        {
            var b = UIFactory.CreateButton(name, parent.Transform, Color.White);
            b.GetRectTransform().Place(new Vector2(0.5f, 0.5f), at, size);
            b.OnClick.AddListener(() => Clicks[name] = Clicks.GetValueOrDefault(name) + 1);
            return b;
        }
    }

    [Fact]
    public void Tab_walks_the_usable_controls_in_reading_order_and_round_and_shift_tab_walks_back()
    {
        using var s = new Screen();

        // Nothing is focused yet, so this Tab lands on A, the first control in reading order,
        // instead of stepping past it to B.
        s.Press(KeyCode.Tab);
        Assert.Equal("A", s.Focused);
        Assert.True(s.Events.FocusVisible);

        var seen = new List<string?>();
        // Four steps from A go through the three other usable controls and wrap back to A.
        for (int i = 0; i < 4; i++)
        {
            s.Press(KeyCode.Tab);
            seen.Add(s.Focused);
        }

        // D cannot be used and E is hidden: neither is ever reached.
        Assert.Equal(["B", "C", "S", "A"], seen);
        // Going back from the first control wraps to the last one, S.
        s.ShiftTab();
        Assert.Equal("S", s.Focused);
        s.ShiftTab();
        Assert.Equal("C", s.Focused);
    }

    [Fact]
    public void The_arrow_keys_go_to_the_nearest_control_that_way_and_stop_at_the_edge()
    {
        using var s = new Screen();
        // The first key only brings up the focus on A, whatever its direction; a real move down
        // from A would have led to C.
        s.Press(KeyCode.Down);
        Assert.Equal("A", s.Focused);

        s.Press(KeyCode.Right);
        Assert.Equal("B", s.Focused);
        // Nothing lies to the right of B, and unlike Tab the arrows do not wrap, so the focus
        // stays.
        s.Press(KeyCode.Right);
        Assert.Equal("B", s.Focused);
        s.Press(KeyCode.Down);
        Assert.Equal("C", s.Focused);
        // D, at y -300, is nearer to C than S at y -700, but it cannot be used, so Down passes
        // over it. Up from S passes it in the same way.
        s.Press(KeyCode.Down);
        Assert.Equal("S", s.Focused);
        s.Press(KeyCode.Up);
        Assert.Equal("C", s.Focused);
    }

    [Fact]
    public void Enter_and_space_press_the_focused_button_once_the_focus_shows_and_a_slider_takes_its_own_arrows()
    {
        using var s = new Screen();

        // With no focus showing, Enter must not click a control the user cannot see is selected;
        // it only reveals A.
        s.Press(KeyCode.Enter);
        Assert.Empty(s.Clicks);
        Assert.Equal("A", s.Focused);

        s.Press(KeyCode.Enter);
        s.Press(KeyCode.Space);
        Assert.Equal(2, s.Clicks["A"]);

        // Focus is put on the slider directly, so the key presses that follow are the only thing
        // that changes its value.
        s.Events.SetSelected(s.S);
        s.Press(KeyCode.Right, 3);
        s.Press(KeyCode.Left);
        // Three steps right and one left, each of 1: 50 + 3 - 1 = 52. Left and Right run along the
        // slider and are used up by it, while Up runs across it and moves the focus.
        Assert.Equal(52, s.S.Value);
        Assert.Equal("S", s.Focused);
        s.Press(KeyCode.Up);
        Assert.Equal("C", s.Focused);
        // Still the two clicks on A: neither the slider keys nor the move to C pressed a button.
        Assert.Equal(2, s.Clicks.Values.Sum());
    }

    [Fact]
    public void An_open_modal_panel_keeps_the_focus_inside_and_gives_it_back_when_it_closes()
    {
        using var s = new Screen();
        // The first Tab shows A and the second moves to B, which is the focus the panel must later
        // give back.
        s.Press(KeyCode.Tab, 2);
        Assert.Equal("B", s.Focused);

        s.Panel.SetActive(true);
        // Focus moves into the panel during a frame, not inside SetActive, so a frame has to run
        // before the check. The same holds when the panel closes.
        s.Ui.Host.RunFrames(1);
        Assert.Equal("No", s.Focused);

        s.Press(KeyCode.Tab);
        Assert.Equal("Yes", s.Focused);
        s.Press(KeyCode.Tab);
        Assert.Equal("No", s.Focused);
        // A and B lie above No on the screen but outside the panel, so Up finds no target, and
        // neither does Left.
        s.Press(KeyCode.Up);
        s.Press(KeyCode.Left);
        Assert.Equal("No", s.Focused);
        s.Press(KeyCode.Right);
        // The focus already shows, so this Enter clicks Yes at once.
        s.Press(KeyCode.Enter);
        Assert.Equal(1, s.Clicks["Yes"]);

        s.Panel.SetActive(false);
        s.Ui.Host.RunFrames(1);
        Assert.Equal("B", s.Focused);
        Assert.False(s.Events.IsReachable(s.No));
    }

    [Fact]
    public void A_pointer_press_hides_the_ring_and_moves_the_focus_to_the_control_pressed()
    {
        using var s = new Screen();
        var draw = new RecordingDraw2D();
        ((IDraw2DStage)s.Events).Draw2D(draw);
        // No key has been pressed, so the ring is hidden and the draw adds no fans.
        Assert.Empty(draw.Fans);

        s.Press(KeyCode.Tab);
        ((IDraw2DStage)s.Events).Draw2D(draw);
        // The recorder keeps adding to the same list. It was empty before this draw, so the count
        // is the number of fans that one ring takes.
        int ring = draw.Fans.Count;
        Assert.True(ring > 0);
        // The ring lies around A: its outer edge a gap, a ring and a halo away; nothing drawn over A's middle.
        var a = FocusNavigation.ScreenRectOf(s.A)!.Value;
        var points = draw.Fans.SelectMany(f => f).ToArray();
        var style = s.Events.FocusRing;
        // Distance from the control's edge to the outermost ring point, which is why the smallest
        // X and largest Y must lie exactly this far outside A.
        float reach = style.Gap + style.Thickness + style.HaloWidth;
        Assert.Equal(a.X - reach, points.Min(p => p.X), 1);
        Assert.Equal(a.YMax + reach, points.Max(p => p.Y), 1);
        float r = style.CornerRadius;
        // Checks two crossing bands of A, one running its full height and one its full width. The
        // corner squares with side r are left out of both, because the rounded corners are drawn
        // there.
        Assert.DoesNotContain(points, p => p.X > a.X + r && p.X < a.XMax - r && p.Y > a.Y && p.Y < a.YMax);
        Assert.DoesNotContain(points, p => p.Y > a.Y + r && p.Y < a.YMax - r && p.X > a.X && p.X < a.XMax);

        s.Ui.Click(s.C);
        Assert.Equal("C", s.Focused);
        Assert.False(s.Events.FocusVisible);
        ((IDraw2DStage)s.Events).Draw2D(draw);
        // An unchanged total means that the draw after the click added nothing, so the ring is
        // gone although C has the focus.
        Assert.Equal(ring, draw.Fans.Count);

        // Keys go on from the control clicked; the first one only shows the focus there.
        s.Press(KeyCode.Tab);
        Assert.Equal("C", s.Focused);
        s.Press(KeyCode.Tab);
        Assert.Equal("S", s.Focused);
    }

    [Fact]
    public void A_focused_entry_of_a_scroll_view_is_scrolled_into_view()
    {
        ScrollRect scroll = null!;
        var entries = new List<Button>();
        using var ui = UiHost.Open(c =>
        {
            scroll = UIFactory.CreateScrollView("List", c.Transform, vertical: true);
            scroll.GetRectTransform().SizeDelta = new Vector2(600, 800);
            // Six entries of 280 at a pitch of 300 make 1800 units of content for an 800 high
            // view, so the later entries start out of sight.
            scroll.Content!.SetSizeWithCurrentAnchors(RectAxis.Vertical, 6 * 300);
            for (int i = 0; i < 6; i++)
            {
                var b = UIFactory.CreateButton("Entry" + i, scroll.Content.Transform, Color.White);
                b.GetRectTransform().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -300 * i), new Vector2(500, 280));
                entries.Add(b);
            }
        });
        var events = ui.Host.Scene.FindObjectOfType<EventSystem>()!;
        // The viewport stays put while its content scrolls, so it can be measured once up front;
        // an entry's rectangle must be read after scrolling.
        var view = RectTransformUtility.ScreenRect(scroll.Viewport!)!.Value;

        // Five presses reach Entry4, not Entry5, because the first one only shows the focus on
        // Entry0.
        for (int i = 0; i < 5; i++)
        {
            ui.Host.Input.PressKey(KeyCode.Down);
            ui.Host.RunFrames(1);
        }

        Assert.Equal("Entry4", events.CurrentSelected!.Name);
        // Gives the scrolling time to settle. Entry4 ends 1480 below the top of the content, so
        // the 800 high view has to move by at least 680.
        ui.Host.RunFrames(60);
        var shown = FocusNavigation.ScreenRectOf(entries[4])!.Value;
        // The entry must lie wholly in view with ScrollMargin left free below it; the 1 allows for
        // rounding.
        Assert.True(shown.Y >= view.Y && shown.YMax <= view.YMax - events.ScrollMargin + 1, $"{shown} in {view}");

        // And back up to the top.
        for (int i = 0; i < 4; i++)
        {
            ui.Host.Input.PressKey(KeyCode.Up);
            ui.Host.RunFrames(1);
        }

        ui.Host.RunFrames(60);
        Assert.Equal(0, scroll.Content!.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_keyboard_user_sees_the_focus_on_the_next_screen_at_once()
    {
        using var s = new Screen();
        Button first = null!;
        s.Ui.Host.Game.RegisterScene("Next", scene =>
        {
            var canvas = UIFactory.CreateCanvas(scene);
            // Other is created first and sits higher up, so reading order alone would pick it;
            // only FirstSelected makes First the right answer.
            UIFactory.CreateButton("Other", canvas.Transform, Color.White).GetRectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 500), new Vector2(100, 100));
            first = UIFactory.CreateButton("First", canvas.Transform, Color.White);
            UIFactory.EnsureEventSystem(scene).FirstSelected = first;
        });
        // Makes the focus visible on the old screen, the state that has to carry over to the next
        // one.
        s.Press(KeyCode.Tab);

        s.Ui.Host.Open("Next");
        s.Ui.Host.RunFrames(2);

        // The new scene has its own EventSystem; s.Events still refers to the one of the scene
        // that was left.
        var events = s.Ui.Host.Scene.FindObjectOfType<EventSystem>()!;
        Assert.Same(first, events.CurrentSelected);
        Assert.True(events.FocusVisible);
    }
}
