using Reelora.Art;
using Reelora.Engine.Core;
using Reelora.Engine.UI;
using Reelora.Tests.ThemeLoader;

namespace Reelora.Tests.Preview;

/// <summary>
/// Texts drawn over the scene or the film keep a contrast of 4.5:1 on whatever frame lies behind
/// them: the contrast is computed from the text's colour, its plate's colour and frames as bright,
/// dark and coloured as themes get (snow, night, a purple sky, the text's own colour).
/// </summary>
public sealed class TextContrastTests
{
    private static readonly Color[] Frames =
    [
        Color.White, Color.Black, new(0.94f, 0.96f, 1f), new(0.45f, 0.18f, 0.62f), new(0.6f, 0.6f, 0.6f), Color.Red, new(1f, 0.85f, 0.3f),
    ];

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 1f, 1f)]
    public void ThePlateKeepsRedAndWhiteReadableOnAnyFrame(float r, float g, float b)
    {
        var ink = new Color(r, g, b);
        double least = Frames.Min(f => TextBacking.ContrastOver(ink, TextBacking.Plate, f));
        Assert.True(least >= TextBacking.MinimumContrast, $"{ink}: {least:F2}");

        // The check has teeth: the shade the screens used before is not enough over snow.
        Assert.True(TextBacking.ContrastOver(ink, new Color(0, 0, 0, 0.45f), Color.White) < TextBacking.MinimumContrast);
    }

    [Theory]
    [InlineData("TimeText")]
    [InlineData("HintText")]
    [InlineData("SavedText")]
    public void ThePreviewTextsOverTheFilmLieOnAPlate(string name)
    {
        using var preview = new PreviewHost().Open();
        var text = preview.Host.Scene.Find(name)!.GetComponent<Text>()!;
        AssertReadable(text);
    }

    [Fact]
    public void TheFilmingPercentageLiesOnAPlateInRedAndInWhite()
    {
        using var h = new LoaderHarness();
        h.Theme($"http://127.0.0.1:{LoaderScreenTests.ClosedPort()}/christmaspack");
        h.OpenLoader();
        h.Host.RunFrames(1);
        var percent = h.Loader.valTextProgress!;
        foreach (var colour in new[] { Color.Red, Color.White })
        {
            percent.Color = colour;
            AssertReadable(percent);
        }
    }

    /// <summary>The plate is the text's parent or the sibling drawn just before it, and it covers the text's box.</summary>
    private static void AssertReadable(Text text)
    {
        var parent = text.Transform.Parent!;
        int index = text.Transform.GetSiblingIndex();
        var plate = (index > 0 ? parent.GetChild(index - 1).GameObject.GetComponent<Image>() : null) is { } before && before.GameObject.Name == text.GameObject.Name + "Backing"
            ? before
            : parent.GameObject.GetComponent<Image>();
        Assert.NotNull(plate);
        var textBox = RectTransformUtility.ScreenRect(text.RectTransform)!.Value;
        var plateBox = RectTransformUtility.ScreenRect(plate!.RectTransform)!.Value;
        Assert.True(plateBox.X <= textBox.X + 0.5f && plateBox.Y <= textBox.Y + 0.5f && plateBox.X + plateBox.Width >= textBox.X + textBox.Width - 0.5f && plateBox.Y + plateBox.Height >= textBox.Y + textBox.Height - 0.5f,
            $"{text.GameObject.Name}: plate {plateBox} does not cover {textBox}");
        double least = Frames.Min(f => TextBacking.ContrastOver(text.Color, plate.Color, f));
        Assert.True(least >= TextBacking.MinimumContrast, $"{text.GameObject.Name}: contrast {least:F2} on its worst frame");
    }
}
