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
            text.RectTransform.SizeDelta = new Vector2(400, 100);
        });

        ui.Canvas.Draw2D(draw);

        var (value, at) = Assert.Single(draw.Texts);
        Assert.Equal("Hi", value);
        Assert.Equal(new Vector2(x, y), at);
    }
}
