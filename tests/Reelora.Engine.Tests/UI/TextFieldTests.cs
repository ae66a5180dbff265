/*
 * Drives a TextField through scripted keys, typed characters and clicks on the headless host, and
 * checks its text, caret, events and focus. Each test builds a Screen, which lays out the field
 * above a button and gathers refusals, changes, submits and presses into lists and counters. Input
 * is queued first and takes effect when a frame runs, so a test must call Frame or Key before it
 * asserts. The last test paints the canvas into a recorder to find where the caret is drawn.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Input;
using Reelora.Engine.UI;

namespace Reelora.Engine.Tests.UI;

/// <summary>A text field between two buttons, used with the keyboard alone and with a click, as a person types.</summary>
public class TextFieldTests
{
    private sealed class Screen : IDisposable
    {
        /// <summary>
        /// The build callback fills Field, Caret and Below while Open runs, so the listeners can be
        /// attached to them straight after it.
        /// </summary>
        public Screen()
        {
            Ui = UiHost.Open(c =>
            {
                var box = UIFactory.CreateImage("Field", c.Transform, Color.White);
                box.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 400), new Vector2(800, 100));
                var text = UIFactory.CreateText("Text", box.Transform, "", 40, Color.Black);
                text.RectTransform.Stretch();
                var placeholder = UIFactory.CreateText("Placeholder", box.Transform, "TYPE HERE", 40, Color.Black);
                placeholder.RectTransform.Stretch();
                Field = box.GameObject.AddComponent(new TextField { TextComponent = text, Placeholder = placeholder });
                Caret = UIFactory.CreateRect("Caret", box.Transform).Stretch().GameObject.AddComponent<TextCaret>();
                Caret.Field = Field;
                Below = UIFactory.CreateButton("Below", c.Transform, Color.White);
                Below.GetRectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -400), new Vector2(300, 120));
                Below.OnClick.AddListener(() => Pressed++);
            });
            // A check returns the reason to refuse a text, or null to accept it.
            Field.Check = t => t.Contains('!', StringComparison.Ordinal) ? "no shouting" : null;
            Field.OnRefused.AddListener(r => Refusals.Add(r));
            Field.OnValueChanged.AddListener(v => Changes.Add(v));
            Field.OnSubmitted.AddListener(() => Submitted++);
        }

        public UiHost Ui { get; }

        public TextField Field { get; private set; } = null!;

        public TextCaret Caret { get; private set; } = null!;

        public Button Below { get; private set; } = null!;

        public int Pressed { get; set; }

        public int Submitted { get; set; }

        public List<string> Refusals { get; } = [];

        public List<string> Changes { get; } = [];

        public ScriptedInput Input => Ui.Host.Input;

        public void Frame() => Ui.Host.RunFrames(1);

        /// <summary>
        /// Queues all the presses and then runs a single frame, so repeated presses must each count
        /// within that frame.
        /// </summary>
        public void Key(KeyCode key, int times = 1)
        {
            for (int i = 0; i < times; i++)
            {
                Input.PressKey(key);
            }

            Frame();
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Keyboard_alone_reaches_the_field_types_edits_at_the_caret_and_moves_on()
    {
        using var s = new Screen();
        // Nothing has the focus yet, so these characters must be dropped and not kept for the
        // field.
        s.Input.Type("lost");
        s.Frame();
        Assert.Equal("", s.Field.Value);

        // The first Tab shows the focus on the first control (the field), as on every screen.
        s.Key(KeyCode.Tab);
        Assert.True(s.Field.IsEditing);
        s.Input.Type("HAPY");
        s.Frame();

        // Space is a character here, not a press: the key and its character come in one frame.
        s.Input.PressKey(KeyCode.Space);
        s.Input.Type(" ");
        s.Frame();
        Assert.Equal(0, s.Submitted);
        s.Input.Type("DAY");
        s.Frame();
        Assert.Equal("HAPY DAY", s.Field.Value);
        Assert.False(s.Field.Placeholder!.GameObject.ActiveSelf);

        // The caret moves with the arrows, Home and End.
        s.Key(KeyCode.Home);
        // Three steps right from Home put the caret after "HAP", so the new P makes "HAPPY DAY"
        // and leaves the caret at 4.
        s.Key(KeyCode.Right, 3);
        s.Input.Type("P");
        s.Frame();
        Assert.Equal("HAPPY DAY", s.Field.Value);
        Assert.Equal(4, s.Field.CaretIndex);
        s.Key(KeyCode.End);
        // Two Backspaces from the end take Y and A, leaving "HAPPY D"; Delete at Home then takes
        // the H in front of the caret.
        s.Key(KeyCode.Backspace, 2);
        s.Key(KeyCode.Home);
        s.Key(KeyCode.Delete);
        Assert.Equal("APPY D", s.Field.Value);
        Assert.Equal(0, s.Pressed);

        // Refused: the text stays and the reason is told.
        s.Input.Type("!");
        s.Frame();
        Assert.Equal("APPY D", s.Field.Value);
        Assert.Equal(["no shouting"], s.Refusals);
        // One event for each accepted edit, even when several fall in one frame: "HAPY" gives four
        // and the double Backspace two. Caret moves and the refused "!" give none.
        Assert.Equal(["H", "HA", "HAP", "HAPY", "HAPY ", "HAPY D", "HAPY DA", "HAPY DAY", "HAPPY DAY", "HAPPY DA", "HAPPY D", "APPY D"], s.Changes);

        s.Key(KeyCode.Enter);
        Assert.Equal(1, s.Submitted);

        // Down leaves the field; Space then presses the button, and typing goes nowhere.
        s.Key(KeyCode.Down);
        // Once editing ends, Space is a press again and goes to the button that took the focus.
        Assert.False(s.Field.IsEditing);
        s.Key(KeyCode.Space);
        Assert.Equal(1, s.Pressed);
        s.Input.Type("X");
        s.Frame();
        Assert.Equal("APPY D", s.Field.Value);
    }

    [Fact]
    public void A_click_gives_the_field_the_focus_with_the_caret_at_the_end()
    {
        using var s = new Screen();
        s.Field.SetValue("ASHA");
        // SetValue raises no change event, so the list checked below holds the typed edits alone.
        Assert.Empty(s.Changes);
        s.Ui.Click(s.Field);
        // Ending up as "ASHAS" shows that the click put the caret after the last character.
        s.Input.Type("S");
        s.Frame();
        s.Key(KeyCode.Backspace);
        s.Input.Type("!");
        s.Frame();
        Assert.Equal("ASHA", s.Field.Value);
        Assert.Equal(["ASHAS", "ASHA"], s.Changes);
        Assert.Single(s.Refusals);
        // Four Backspaces empty the field, which brings the placeholder back.
        s.Key(KeyCode.Backspace, 4);
        Assert.True(s.Field.Placeholder!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    public void The_caret_stands_after_the_characters_before_it_however_the_label_is_aligned(TextAnchor alignment)
    {
        using var s = new Screen();
        s.Field.TextComponent!.Alignment = alignment;
        s.Key(KeyCode.Tab);
        s.Input.Type("HAPPY");
        s.Frame();
        // Two steps left from the end of five characters leave three before the caret.
        s.Key(KeyCode.Left, 2);

        var draw = new RecordingDraw2D();
        ((IDraw2DStage)s.Ui.Canvas).Draw2D(draw);
        var box = FocusNavigation.ScreenRectOf(s.Field)!.Value;
        // The caret is picked out by its width: the field and button are filled too, but are
        // hundreds of pixels wide.
        var caret = Assert.Single(draw.Fills, f => f.Width < 10);

        // The recording painter measures a character as half the font size wide.
        float size = box.Height * 40 / 100, whole = 5 * size / 2, before = 3 * size / 2;
        // The box is 100 units high with a 40 unit font, so at one pixel per unit size is 40,
        // whole is 100 and before is 60. The box spans x 140..940, so the text starts at 140, 490
        // or 840 and the caret belongs near 200, 550 or 900.
        float start = alignment switch
        {
            TextAnchor.MiddleLeft => box.X,
            TextAnchor.MiddleCenter => box.X + ((box.Width - whole) / 2),
            _ => box.XMax - whole,
        };
        Assert.InRange(caret.X, start + before - 1, start + before + 1);
    }
}
