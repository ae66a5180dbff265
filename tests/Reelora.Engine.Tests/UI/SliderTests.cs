/*
 * Checks a slider made by UIFactory: which assignments raise OnValueChanged, how values are held
 * to the range, and what a pointer on the track sets. The first two tests use a slider with no
 * parent and set it from code, while the last opens a UiHost so that the press and drag pass
 * through the headless host. Each adds its list as a listener before the steps it checks, so the
 * list keeps the events in order.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.UI;

namespace Reelora.Engine.Tests.UI;

public class SliderTests
{
    [Theory]
    [InlineData(0f, 1f, false, new[] { 0.5f, 0.5f, 2f, 5f, -1f, 0f }, new[] { 0.5f, 1f, 0f })]
    [InlineData(0f, 100f, false, new[] { 99.49f, 99.49f, 99.5f, 100f, 150f }, new[] { 99.49f, 99.5f, 100f })]
    [InlineData(0f, 10f, true, new[] { 2.2f, 1.8f, 2.6f, 3.4f, 3f }, new[] { 2f, 3f })]
    [InlineData(-5f, 5f, false, new[] { 0f, -7f, -5f, 7f }, new[] { 0f, -5f, 5f })]
    public void The_change_event_comes_only_when_the_stored_value_changes(float min, float max, bool whole, float[] sets, float[] events)
    {
        var slider = UIFactory.CreateSlider("Progress", null, Color.Black, Color.White, Color.White, min, max);
        slider.WholeNumbers = whole;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        foreach (var v in sets)
        {
            // With range 0..1, the values 0.5, 0.5, 2, 5, -1, 0 are stored as 0.5, 0.5, 1, 1, 0,
            // 0, which gives three events. With whole numbers 2.2 and 1.8 both store 2, so the
            // second is silent.
            slider.Value = v;
        }

        Assert.Equal(events, seen);
    }

    [Fact]
    public void Setting_without_notice_and_narrowing_the_range()
    {
        var slider = UIFactory.CreateSlider("Progress", null, Color.Black, Color.White, Color.White, 0, 100);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.SetValueWithoutNotify(80);
        // The silent 80 is now out of range, so it is pulled down to 50, and this time listeners
        // are told.
        slider.MaxValue = 50;

        Assert.Equal(50, slider.Value);
        Assert.Equal([50f], seen);
        Assert.Equal(new Vector2(1, 1), slider.FillRect!.AnchorMax);
    }

    [Fact]
    public void Pressing_and_dragging_on_the_track_sets_the_value_from_the_pointer()
    {
        Slider slider = null!;
        using var ui = UiHost.Open(c =>
        {
            slider = UIFactory.CreateSlider("Seek", c.Transform, Color.Black, Color.White, Color.White, 0, 100);
            slider.GetRectTransform().SizeDelta = new Vector2(800, 40);
        });
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // The track spans x 140..940: three quarters along is x 740, then a drag to the far left.
        ui.Host.Drag(new Vector2(740, 960), new Vector2(40, 960), steps: 4);

        // The press alone sets the first value: (740 - 140) / 800 of 0..100 is 75. The drag ends
        // left of the track, at x 40, and is held at 0.
        Assert.Equal(75f, seen[0], 3);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(new Vector2(0, 1), slider.FillRect!.AnchorMax);
    }
}
