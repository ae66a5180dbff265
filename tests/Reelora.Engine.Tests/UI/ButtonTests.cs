/*
 * Checks how buttons answer the pointer: when a click is raised, which look they take, which of
 * several overlapping graphics gets a tap, and what a copied button keeps. Most tests build their
 * buttons in the callback of UiHost.Open, which sets up a canvas on a headless host. Pointer input
 * is queued on the host and takes effect when a frame runs, so each press or release is followed
 * by a frame before anything is checked. Listeners add to a counter or a list that the assertions
 * read.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.UI;

namespace Reelora.Engine.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void A_click_raises_the_event_once_and_the_looks_follow_the_pointer()
    {
        Button button = null!;
        int clicks = 0;
        using var ui = UiHost.Open(c =>
        {
            button = UIFactory.CreateButton("Ok", c.Transform, Color.White);
            button.OnClick.AddListener(() => clicks++);
        });
        var image = button.GetComponent<Image>()!;
        var centre = UiHost.CenterOf(button);

        ui.Host.Input.MouseDown(centre);
        ui.Host.RunFrames(1);
        Assert.Equal(ColorBlock.Default.Pressed, image.TintColor);
        // Pressing alone must not click; the event belongs to the release over the same button.
        Assert.Equal(0, clicks);

        ui.Host.Input.MouseUp(centre);
        ui.Host.RunFrames(1);
        Assert.Equal(1, clicks);
        // The pointer still rests on the button after the release, so the look goes to highlighted
        // and returns to normal once the pointer has moved off.
        Assert.Equal(ColorBlock.Default.Highlighted, image.TintColor);

        ui.Host.Input.MouseMove(new Vector2(10, 10));
        ui.Host.RunFrames(1);
        Assert.Equal(ColorBlock.Default.Normal, image.TintColor);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Releasing_away_from_the_pressed_button_does_not_click()
    {
        Button button = null!;
        int clicks = 0;
        using var ui = UiHost.Open(c =>
        {
            button = UIFactory.CreateButton("Ok", c.Transform, Color.White);
            button.OnClick.AddListener(() => clicks++);
        });

        // Press and release are sent in separate frames, so the button really is in its pressed
        // state when the pointer lets go elsewhere.
        ui.Host.Input.MouseDown(UiHost.CenterOf(button));
        ui.Host.RunFrames(1);
        ui.Host.Input.MouseUp(new Vector2(20, 20));
        ui.Host.RunFrames(1);

        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Normal, button.State);
    }

    [Theory]
    [InlineData("top", "top")]
    [InlineData("inactive top", "bottom")]
    [InlineData("disabled top", "none")]
    [InlineData("panel over both", "none")]
    public void A_tap_goes_to_the_topmost_graphic_under_the_pointer(string setup, string expected)
    {
        var clicked = new List<string>();
        using var ui = UiHost.Open(c =>
        {
            // Both buttons lie in the middle of the canvas, and the one created later is on top.
            var bottom = UIFactory.CreateButton("bottom", c.Transform, Color.White);
            bottom.OnClick.AddListener(() => clicked.Add("bottom"));
            var top = UIFactory.CreateButton("top", c.Transform, Color.White);
            top.OnClick.AddListener(() => clicked.Add("top"));
            switch (setup)
            {
                case "inactive top":
                    // An inactive object is out of the way altogether, so the tap reaches the
                    // button below.
                    top.GameObject.SetActive(false);
                    break;
                case "disabled top":
                    // A button that is not interactable still covers what lies below it: it takes
                    // the tap and nothing is clicked.
                    top.Interactable = false;
                    break;
                case "panel over both":
                    // A plain image without any listener blocks too, even though it is half
                    // transparent.
                    UIFactory.CreateImage("panel", c.Transform, Color.Black.WithAlpha(0.5f)).RectTransform.Stretch();
                    break;
            }
        });

        ui.Host.Click(new Vector2(540, 960));

        Assert.Equal(expected == "none" ? [] : new[] { expected }, clicked);
    }

    [Fact]
    public void The_higher_canvas_takes_the_tap()
    {
        var clicked = new List<string>();
        var host = new Reelora.Engine.Hosting.HeadlessHost();
        host.Game.RegisterScene("Two", scene =>
        {
            // The canvas with the higher sorting order is created first, so creation order cannot
            // be what gives it the tap.
            var over = UIFactory.CreateCanvas(scene, "Over", sortingOrder: 5);
            var under = UIFactory.CreateCanvas(scene, "Under", sortingOrder: 0);
            UIFactory.CreateButton("under", under.Transform, Color.White).OnClick.AddListener(() => clicked.Add("under"));
            UIFactory.CreateButton("over", over.Transform, Color.White).OnClick.AddListener(() => clicked.Add("over"));
        });
        host.Open("Two");
        host.RunFrames(1);

        host.Click(new Vector2(540, 960));

        Assert.Equal(["over"], clicked);
    }

    [Fact]
    public void Copies_of_a_template_call_their_own_components_and_drop_runtime_listeners()
    {
        var template = UIFactory.CreateButton("Entry", null, Color.White);
        var counter = template.GameObject.AddComponent<ClickCounter>();
        // The listener is stored with its target component and gets that component as an argument.
        // This is what lets a copy call its own counter; a lambda that captured the counter would
        // keep pointing at the template's.
        template.OnClick.AddPersistentListener(counter, c => c.Hit());
        int runtime = 0;
        template.OnClick.AddListener(() => runtime++);
        Button first = null!, second = null!;
        using var ui = UiHost.Open(c =>
        {
            first = GameObject.Instantiate(template.GameObject, c.Transform).GetComponent<Button>()!;
            // The copies are moved 300 units up and down from the centre, so that the tap on one
            // cannot land on the other.
            first.GetRectTransform().AnchoredPosition = new Vector2(0, 300);
            second = GameObject.Instantiate(template.GameObject, c.Transform).GetComponent<Button>()!;
            second.GetRectTransform().AnchoredPosition = new Vector2(0, -300);
        });

        ui.Click(second);

        Assert.Equal(1, second.GetComponent<ClickCounter>()!.Hits);
        Assert.Equal(0, first.GetComponent<ClickCounter>()!.Hits);
        // The template's own counter stays at zero, which shows that the copy's listener was
        // turned to the copy's component.
        Assert.Equal(0, counter.Hits);
        Assert.Equal(0, runtime);
    }

    private sealed class ClickCounter : Behaviour
    {
        public int Hits { get; private set; }

        public void Hit() => Hits++;
    }
}
