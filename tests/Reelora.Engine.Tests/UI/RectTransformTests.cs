/*
 * Checks how anchors, pivot, size and anchored position combine into a rectangle's local position
 * and size, and which of these values hold when another one changes. Pair supplies a parent of
 * known size, so every expected number can be worked out by hand. Size is the anchor span times
 * the parent's size, plus SizeDelta. Local position is the anchor point in the parent's rectangle
 * plus AnchoredPosition, and it marks where the pivot lies.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.UI;

namespace Reelora.Engine.Tests.UI;

public class RectTransformTests
{
    // A 400 x 200 parent with its pivot in the middle: its own rectangle is (-200, -100) to (200, 100).
    private static (RectTransform Parent, RectTransform Child) Pair()
    {
        // Without a parent there is nothing to stretch against, so SizeDelta is the size itself.
        var parent = UIFactory.CreateRect("Parent", null);
        parent.SizeDelta = new Vector2(400, 200);
        var child = UIFactory.CreateRect("Child", parent.Transform);
        return (parent, child);
    }

    /// <summary>
    /// Second row: the top left anchor is at (-200, 100), and adding (10, -20) gives (-190, 80).
    /// Third row: the anchors span the whole parent, so the size is 400 - 20 by 200 - 40. Fourth
    /// row: the anchors span only the width, so the width is 400 + 0 and the height is the plain
    /// 60.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> local position, size
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, /* => */ 0, 0, 100, 50)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 100, 50, 10, -20, /* => */ -190, 80, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, /* => */ 0, 0, 380, 160)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 60, 0, -10, /* => */ 0, 90, 400, 60)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 50, 50, -5, 5, /* => */ 195, -95, 50, 50)]
    public void Anchors_pivot_and_size_place_the_rectangle_in_its_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float sizeX, float sizeY, float posX, float posY,
        float localX, float localY, float width, float height)
    {
        var (_, child) = Pair();
        child.SetAnchors(new Vector2(minX, minY), new Vector2(maxX, maxY));
        child.Pivot = new Vector2(pivotX, pivotY);
        child.SizeDelta = new Vector2(sizeX, sizeY);
        child.AnchoredPosition = new Vector2(posX, posY);

        Assert.Equal(new Vector3(localX, localY, 0), child.LocalPosition);
        Assert.Equal(new Vector2(width, height), child.Size);
        // The rectangle is measured from its own pivot, so its lower left corner is minus the
        // pivot's share of the size.
        Assert.Equal(new Vector2(-pivotX * width, -pivotY * height), child.Rect.Min);
        Assert.Equal(new Vector2(posX, posY), child.AnchoredPosition);
    }

    [Fact]
    public void Resizing_the_parent_keeps_anchored_positions_and_stretches_stretched_children()
    {
        var (parent, corner) = Pair();
        corner.Place(new Vector2(0, 1), new Vector2(10, -20), new Vector2(100, 50));
        // Insets of 10 and 10 across and 20 and 20 up and down leave 580 x 260 once the parent is
        // 600 x 300.
        var fill = UIFactory.CreateRect("Fill", parent.Transform).Stretch(10, 20, 10, 20);
        var grandchild = UIFactory.CreateRect("Grandchild", fill.Transform);
        grandchild.Place(new Vector2(1, 1), new Vector2(-5, -5), new Vector2(10, 10));

        // Nothing is set on the children after this, so their new values must follow from the
        // parent's alone, down to the grandchild.
        parent.SizeDelta = new Vector2(600, 300);

        Assert.Equal(new Vector2(10, -20), corner.AnchoredPosition);
        // The top left corner is now (-300, 150), and adding (10, -20) gives (-290, 130).
        Assert.Equal(new Vector3(-290, 130, 0), corner.LocalPosition);
        Assert.Equal(new Vector2(580, 260), fill.Size);
        // The grandchild stays 5 units in from the stretched child's top right corner.
        Assert.Equal(new Vector3(290 - 5, 130 - 5, 0), grandchild.LocalPosition);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_size_change_moves_the_edges_by_the_pivot_fractions(float pivotY)
    {
        var (_, child) = Pair();
        // Both vertical anchors sit on the parent's top edge while the horizontal ones span its
        // width, so the height is free to set and the width stays at 400.
        child.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        child.Pivot = new Vector2(0.5f, pivotY);
        child.SizeDelta = new Vector2(0, 100);
        var low = child.OffsetMin.Y;
        var high = child.OffsetMax.Y;

        child.SetSizeWithCurrentAnchors(RectAxis.Vertical, 300);

        Assert.Equal(300, child.Size.Y);
        Assert.Equal(400, child.Size.X);
        // The height grows by 200, split by the pivot. At 0.5 the lower edge drops by 100 and the
        // upper one rises by 100; at 1 the upper edge stays and the lower one takes all 200.
        Assert.Equal(low - 200 * pivotY, child.OffsetMin.Y, 3);
        Assert.Equal(high + 200 * (1 - pivotY), child.OffsetMax.Y, 3);
        Assert.Equal(Vector2.Zero, child.AnchoredPosition);
    }

    [Fact]
    public void A_horizontal_size_change_under_stretched_anchors_sets_the_full_width()
    {
        var (_, child) = Pair();
        // The anchors span half of the parent's 400, which is 200, so a full width of 500 needs a
        // SizeDelta of 300.
        child.SetAnchors(new Vector2(0.25f, 0), new Vector2(0.75f, 1));

        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 500);

        Assert.Equal(500, child.Size.X);
        Assert.Equal(300, child.SizeDelta.X);
    }

    [Fact]
    public void Edge_offsets_set_size_and_position_together()
    {
        var (_, child) = Pair();
        child.SetAnchors(Vector2.Zero, Vector2.One);
        child.Pivot = new Vector2(0, 0);

        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        // 400 - 10 - 30 by 200 - 20 - 40. With the pivot at the lower left, the local position is
        // that corner: (-200 + 10, -100 + 20).
        Assert.Equal(new Vector2(360, 140), child.Size);
        Assert.Equal(new Vector3(-190, -80, 0), child.LocalPosition);
        // Read back after both were set, since setting OffsetMax must leave the lower left edges
        // where OffsetMin put them.
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
    }

    [Fact]
    public void Changing_the_pivot_keeps_the_anchored_position_so_the_rectangle_moves()
    {
        var (_, child) = Pair();
        child.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));

        child.Pivot = Vector2.Zero;

        // The anchored position still puts the pivot on the parent's centre, and the pivot is now
        // the lower left corner, so the rectangle reaches from there up and to the right.
        Assert.Equal(Vector2.Zero, child.OffsetMin);
        Assert.Equal(new Vector2(100, 100), child.OffsetMax);
    }

    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position_with_it()
    {
        var (_, child) = Pair();
        child.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(50, 50));

        child.LocalPosition = new Vector3(0, -300, 0);

        // The anchor is the parent's top left corner (-200, 100), and the way from there to (0,
        // -300) is (200, -400).
        Assert.Equal(new Vector2(200, -400), child.AnchoredPosition);
    }

    [Fact]
    public void A_move_to_another_parent_keeps_local_layout_values_or_the_world_placement_as_asked()
    {
        var (_, child) = Pair();
        child.Place(new Vector2(0, 1), new Vector2(10, -20), new Vector2(100, 50));
        var other = UIFactory.CreateRect("Other", null);
        other.SizeDelta = new Vector2(1000, 500);
        // Moves the new parent off the origin so that world and local positions differ; otherwise
        // the world check below could not tell them apart.
        other.LocalPosition = new Vector3(50, 0, 0);

        child.Transform.SetParent(other.Transform, worldPositionStays: false);
        Assert.Equal(new Vector2(10, -20), child.AnchoredPosition);
        // Same anchored position, measured from the larger parent's corner (-500, 250).
        Assert.Equal(new Vector3(-490, 230, 0), child.LocalPosition);

        var world = child.Transform.Position;
        var (back, _) = Pair();
        child.Transform.SetParent(back.Transform, worldPositionStays: true);
        // Here the world position is what holds, so the local values are worked out anew for the
        // new parent.
        Assert.Equal(world, child.Transform.Position);
    }

    [Fact]
    public void A_copy_placed_under_a_parent_keeps_the_template_layout_values()
    {
        var (parent, _) = Pair();
        var template = UIFactory.CreateRect("Entry", null);
        template.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(200, 80));

        var copy = GameObject.Instantiate(template.GameObject, parent.Transform).GetComponent<RectTransform>()!;

        Assert.Equal(new Vector2(0, -30), copy.AnchoredPosition);
        Assert.Equal(new Vector2(200, 80), copy.Size);
        // The copy's anchor is the parent's top edge at 100, and 30 down from there is 70. The
        // template has no parent and must not change.
        Assert.Equal(new Vector3(0, 70, 0), copy.LocalPosition);
        Assert.Equal(new Vector2(0, -30), template.AnchoredPosition);
    }
}
