using Reelora.Engine.Rendering;
using Reelora.Engine.UI;

namespace Reelora.Engine.Tests.UI;

public class FocusNavigationTests
{
    // A grid seen from a control at the middle (400..600, 400..600; y down):
    //  0 above left, 1 straight above but far, 2 left in line, 3 right in line,
    //  4 below and a little off to the right but overlapping, 5 below far off to the left (nearer edge to edge).
    private static readonly Rect From = new(400, 400, 200, 200);

    private static readonly Rect[] Around =
    [
        new(100, 100, 150, 150),
        new(420, -400, 160, 160),
        new(100, 420, 150, 160),
        new(750, 430, 150, 150),
        new(550, 800, 200, 150),
        new(-200, 650, 150, 150),
    ];

    [Theory]
    [InlineData(MoveDirection.Up, 1)] // in the beam, however far, beats the nearer one off to the side
    [InlineData(MoveDirection.Left, 2)]
    [InlineData(MoveDirection.Right, 3)]
    [InlineData(MoveDirection.Down, 4)] // overlapping beats a nearer one out of line
    public void An_arrow_goes_to_the_nearest_control_in_line_that_way(MoveDirection direction, int expected)
    {
        Assert.Equal(expected, FocusNavigation.ChooseInDirection(From, Around, direction));
    }

    [Fact]
    public void Without_a_control_in_line_the_nearest_with_sideways_offset_weighing_less_wins()
    {
        Rect[] candidates = [new(900, 1400, 100, 100), new(1200, 700, 100, 100)];

        // Both lie below and to the right; the second is much nearer along the way down.
        Assert.Equal(1, FocusNavigation.ChooseInDirection(From, candidates, MoveDirection.Down));
        Assert.Equal(-1, FocusNavigation.ChooseInDirection(From, candidates, MoveDirection.Up));
    }

    [Fact]
    public void Controls_beside_or_overlapping_the_current_one_are_not_that_way()
    {
        // Level with it to the right, and one overlapping its lower half.
        Rect[] candidates = [new(700, 400, 100, 200), new(450, 500, 100, 200)];

        Assert.Equal(-1, FocusNavigation.ChooseInDirection(From, candidates, MoveDirection.Up));
        Assert.Equal(0, FocusNavigation.ChooseInDirection(From, candidates, MoveDirection.Right));
    }

    [Fact]
    public void Reading_order_takes_rows_top_down_and_each_row_left_to_right()
    {
        var rects = new List<Rect>
        {
            new(600, 1000, 100, 100), // row 3 right
            new(100, 1010, 100, 100), // row 3 left, a little lower
            new(50, 500, 900, 300),   // row 2: a wide card
            new(900, 40, 100, 100),   // row 1 right
            new(40, 50, 100, 100),    // row 1 left, slightly lower than its neighbour
        };
        var names = new List<string> { "r3b", "r3a", "card", "r1b", "r1a" };

        FocusNavigation.SortReadingOrder(rects, names);

        Assert.Equal(["r1a", "r1b", "card", "r3a", "r3b"], names);
    }
}
