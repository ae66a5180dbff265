/*
 * Checks how an image holds its fill fraction, which part of itself it draws, how it sizes to its
 * picture and where it takes clicks. Tests of stored values and sizes use an image without a
 * parent. The fill tests go through DrawOne, which puts a 400 x 100 image on a canvas, draws it
 * once into a recorder and returns the recorded rectangles and fans for comparison.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;

namespace Reelora.Engine.Tests.UI;

public class ImageTests
{
    /// <summary>
    /// Values beyond either end are pulled back to it. NaN needs a case of its own, because it
    /// compares false with both limits and would slip through a plain clamp; here it has to end as
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(1000f, 1f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_fill_fraction_is_held_within_0_and_1(float set, float stored)
    {
        var image = UIFactory.CreateImage("Bar", null, Color.White);

        image.FillAmount = set;

        Assert.Equal(stored, image.FillAmount);
    }

    [Fact]
    public void Adding_frame_time_to_a_full_bar_keeps_it_exactly_full()
    {
        var image = UIFactory.CreateImage("Bar", null, Color.White);
        image.FillAmount = 0.98f;

        image.FillAmount += 0.5f;

        // The sum 1.48 must be stored as exactly 1, so this compares with == and allows no
        // tolerance.
        Assert.True(image.FillAmount == 1f);
    }

    /// <summary>
    /// Rectangle and picture are cut alike, so the picture is not squeezed. A quarter from origin 1
    /// is 400 x 0.25 = 100 wide and starts at 740 - 100 = 640, with u from 0.75. Half from vertical
    /// origin 0 is the lower half, since y runs down: y from 960, v from 0.5.
    /// </summary>
    [Theory]
    // A 400 x 100 image in the middle of a 1080 x 1920 window spans x 340..740 and y 910..1010.
    [InlineData(FillMethod.Horizontal, 0, 0.25f, /* dest */ 340, 910, 100, 100, /* uv */ 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 640, 910, 100, 100, 0.75f, 0, 0.25f, 1)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 340, 960, 400, 50, 0, 0.5f, 1, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 340, 910, 400, 50, 0, 0, 1, 0.5f)]
    public void A_linear_fill_draws_the_matching_part_of_rectangle_and_picture(
        FillMethod method, int origin, float fill, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var draw = DrawOne(img =>
        {
            img.Type = ImageType.Filled;
            img.FillMethod = method;
            img.FillOrigin = origin;
            img.FillAmount = fill;
        });

        var (dest, uv) = Assert.Single(draw.Textures);
        AssertRect(new Rect(x, y, w, h), dest);
        AssertRect(new Rect(u, v, uw, vh), uv);
    }

    [Fact]
    public void A_quarter_radial_fill_from_the_bottom_clockwise_covers_the_lower_left_quarter()
    {
        // Origin and direction are left alone, so this also pins the defaults: start at the
        // bottom, go clockwise.
        var draw = DrawOne(img =>
        {
            img.Type = ImageType.Filled;
            img.FillMethod = FillMethod.Radial360;
            img.FillAmount = 0.25f;
        });

        var fan = Assert.Single(draw.Fans);
        Assert.Equal(new Vector2(540, 960), fan[0]);
        // Rounding takes away the small errors of computed rim points, and the set ignores order
        // and repeated points. The sweep goes from the bottom middle (540, 1010) through the
        // corner (340, 1010) to the left middle (340, 960).
        var rim = fan.Skip(1).Select(p => (MathF.Round(p.X), MathF.Round(p.Y))).ToHashSet();
        Assert.Equal(new HashSet<(float, float)> { (540, 1010), (340, 1010), (340, 960) }, rim);
    }

    [Fact]
    public void An_empty_fill_draws_nothing()
    {
        var draw = DrawOne(img =>
        {
            img.Type = ImageType.Filled;
            img.FillAmount = 0f;
        });

        // Both lists are checked, since a fill may be drawn as a textured rectangle or as a fan.
        Assert.Empty(draw.Textures);
        Assert.Empty(draw.Fans);
    }

    [Theory]
    // A 200 x 100 picture in a 400 x 400 rectangle keeps its aspect, shrinking towards the pivot.
    [InlineData(0.5f, 0.5f, -200, -100, 400, 200)]
    [InlineData(0.5f, 0f, -200, 0, 400, 200)]
    [InlineData(0.5f, 1f, -200, -200, 400, 200)]
    public void Keeping_the_aspect_fits_the_picture_inside_the_rectangle(float pivotX, float pivotY, float x, float y, float w, float h)
    {
        // The scale is the smaller of 400 / 200 and 400 / 100, so 2, which gives 400 x 200 and
        // leaves 200 of height over. The pivot shares that out: at 0.5 the rectangle starts at
        // -200 and the picture 100 further on, at -100.
        var image = UIFactory.CreateImage("Picture", null, Color.White, Sprite.Create(new Texture2D(200, 100)));
        image.RectTransform.SizeDelta = new Vector2(400, 400);
        image.RectTransform.Pivot = new Vector2(pivotX, pivotY);
        image.PreserveAspect = true;

        AssertRect(new Rect(x, y, w, h), image.DrawingRect());
    }

    /// <summary>
    /// Size is pixels x 100 / pixels per unit, so 256 pixels at 200 per unit come to 128.
    /// </summary>
    [Theory]
    [InlineData(100f, 256, 128)]
    [InlineData(200f, 128, 64)]
    public void The_native_size_is_the_pictures_pixel_size_at_100_pixels_per_unit(float pixelsPerUnit, float w, float h)
    {
        var texture = new Texture2D(256, 128);
        var image = UIFactory.CreateImage("Icon", null, Color.White,
            Sprite.Create(texture, new Rect(0, 0, 256, 128), new Vector2(0.5f, 0.5f), pixelsPerUnit));

        image.SetNativeSize();

        Assert.Equal(new Vector2(w, h), image.RectTransform.Size);
    }

    [Fact]
    public void An_oval_takes_hits_inside_its_ellipse_only()
    {
        Button button = null!;
        int clicks = 0;
        using var ui = UiHost.Open(c =>
        {
            button = UIFactory.CreateButton("Round", c.Transform, Color.White);
            button.GetRectTransform().SizeDelta = new Vector2(200, 200);
            button.GetComponent<Image>()!.Oval = true;
            button.OnClick.AddListener(() => clicks++);
        });

        // The button's radius is 100. A point 95 off both ways lies inside its square but about
        // 134 from the centre, so it misses; 60 both ways is about 85 away and hits.
        ui.Host.Click(new Vector2(540 + 95, 960 + 95));
        Assert.Equal(0, clicks);
        ui.Host.Click(new Vector2(540 + 60, 960 + 60));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The canvas is drawn before the host is disposed at the end of the method; the recorder is
    /// not tied to the host and can be read afterwards.
    /// </summary>
    private static RecordingDraw2D DrawOne(Action<Image> setup)
    {
        var draw = new RecordingDraw2D();
        using var ui = UiHost.Open(c =>
        {
            var image = UIFactory.CreateImage("Image", c.Transform, Color.White, Sprite.Create(new Texture2D(8, 8)));
            image.RectTransform.SizeDelta = new Vector2(400, 100);
            setup(image);
        });
        ui.Canvas.Draw2D(draw);
        return draw;
    }

    /// <summary>
    /// Compares to three decimals, since the edges come from float arithmetic, and side by side, so
    /// a failure shows which value is off.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
