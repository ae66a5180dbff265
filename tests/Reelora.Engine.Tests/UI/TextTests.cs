/*
 * Checks how Text breaks its value into lines, where a line is drawn for an alignment, and when
 * the kept layout is worked out anew. Line breaking is tested directly through the static
 * BreakLines with a made-up measure. The other tests draw a canvas into a RecordingDraw2D and read
 * back the texts, their positions and the number of measurements.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.UI;

namespace Reelora.Engine.Tests.UI;

public class TextTests
{
    // Every character is 10 pixels wide; lines are 100 pixels wide.
    [Theory]
    [InlineData("hello world", true, new[] { "hello", "world" })]
    [InlineData("a b c", true, new[] { "a b c" })]
    [InlineData("abcdefghijklmno", true, new[] { "abcdefghij", "klmno" })]
    [InlineData("one\ntwo", true, new[] { "one", "two" })]
    [InlineData("the quick brown fox", true, new[] { "the quick", "brown fox" })]
    [InlineData("hello world again", false, new[] { "hello world again" })]
    public void Lines_break_at_spaces_to_fit_the_width(string text, bool wrap, string[] expected)
    {
        // "hello world" would be 110 wide, so it breaks and loses the space at the break. Fifteen
        // letters without a space are cut after ten, and a newline breaks even where the text
        // would fit.
        var lines = Text.BreakLines(text, 100, s => s.Length * 10f, wrap);

        Assert.Equal(expected, lines);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 340, 910)]
    [InlineData(TextAnchor.MiddleCenter, 520, 940)]
    [InlineData(TextAnchor.LowerRight, 700, 970)]
    public void A_line_sits_in_its_rectangle_by_the_alignment(TextAnchor alignment, float x, float y)
    {
        var draw = new RecordingDraw2D();
        using var ui = UiHost.Open(c =>
        {
            // The recorder measures 0.5 em per character: "Hi" at size 40 is 40 wide and 40 high.
            var text = UIFactory.CreateText("Label", c.Transform, "Hi", 40, Color.White, alignment);
            // Centred in the 1080 x 1920 window, the box spans x 340..740 and y 910..1010. Lower
            // right therefore puts the 40 x 40 text at 740 - 40 = 700 and 1010 - 40 = 970.
            text.RectTransform.SizeDelta = new Vector2(400, 100);
        });

        ui.Canvas.Draw2D(draw);

        var (value, at) = Assert.Single(draw.Texts);
        Assert.Equal("Hi", value);
        Assert.Equal(new Vector2(x, y), at);
    }

    // At size 20 a character is 10 pixels wide: "aaaa bbbb cccc" is 140, so an 80-wide box puts a word on each line.
    [Theory]
    [InlineData("value", new[] { "aaaa", "bbbb" }, 20f)]
    [InlineData("width", new[] { "aaaa bbbb cccc" }, 20f)]
    [InlineData("size", new[] { "aaaa", "bbbb", "cccc" }, 20f)]
    [InlineData("wrap", new[] { "aaaa bbbb cccc" }, 20f)]
    [InlineData("spacing", new[] { "aaaa", "bbbb", "cccc" }, 40f)]
    public void The_kept_layout_follows_every_change_that_shapes_the_lines(string change, string[] lines, float lineStep)
    {
        Text text = null!;
        using var ui = UiHost.Open(c =>
        {
            text = UIFactory.CreateText("Label", c.Transform, "aaaa bbbb cccc", 20, Color.White, TextAnchor.UpperLeft);
            text.RectTransform.SizeDelta = new Vector2(80, 400);
        });
        var draw = new RecordingDraw2D();
        ui.Canvas.Draw2D(draw);
        Assert.Equal(["aaaa", "bbbb", "cccc"], draw.Texts.Select(t => t.Text));

        // Unchanged, the next frame draws the same lines without measuring them again.
        int measured = draw.Measures;
        // The recorder adds up over draws, so the texts are cleared before each draw while the
        // measure count is kept for comparison.
        draw.Texts.Clear();
        ui.Canvas.Draw2D(draw);
        Assert.Equal(measured, draw.Measures);
        Assert.Equal(["aaaa", "bbbb", "cccc"], draw.Texts.Select(t => t.Text));

        switch (change)
        {
            case "value":
                // Nine characters are 90 wide, still too wide for 80, so two lines remain.
                text.Value = "aaaa bbbb";
                break;
            case "width":
                text.RectTransform.SizeDelta = new Vector2(300, 400);
                break;
            case "size":
                // A character is now 15 wide: a word of 60 still fits, two words do not, so the
                // lines stay and only their step grows.
                text.FontSize = 30;
                break;
            case "wrap":
                text.Wrap = false;
                break;
            default:
                text.LineSpacing = 2;
                break;
        }

        draw.Texts.Clear();
        ui.Canvas.Draw2D(draw);
        Assert.Equal(lines, draw.Texts.Select(t => t.Text));
        // The width and wrap cases end with one line, which has no step to measure.
        if (draw.Texts.Count > 1)
        {
            // The step follows the font size, so the size case expects 20 * 1.5 = 30; doubled
            // spacing at size 20 gives 40.
            Assert.Equal(lineStep * (change == "size" ? 1.5f : 1f), draw.Texts[1].At.Y - draw.Texts[0].At.Y, 2);
        }
    }
}
