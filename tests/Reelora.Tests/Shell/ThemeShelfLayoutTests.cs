/*
 * Checks how ThemeShelf builds and places its entries inside a scroll view. The Shelf helper
 * builds a scene with a canvas, a scroll view and an entry template, lets the test adjust the
 * shelf, then activates it and runs one frame. Tests then read the positions, anchors and content
 * size, or call Setup or InternalReload again on the finished shelf. Entries are copies of the
 * template, and fixed objects can take slots between them. The last test goes through the real
 * sub-menu instead.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;
using Reelora.Shell;

namespace Reelora.Tests.Shell;

public class ThemeShelfLayoutTests
{
    /// <summary>A shelf on a scroll view in a scene of its own, laid out when the scene opens; the entry template is a 100 x 80 picture.</summary>
    private static (HeadlessHost Host, ThemeShelf Shelf) Shelf(Action<ThemeShelf, Transform> setup, bool horizontal = false, bool withTemplate = true)
    {
        var host = new HeadlessHost();
        host.Prefs.SetInt("menulevel", 0);
        ThemeShelf shelf = null!;
        host.Game.RegisterScene("Shelf", scene =>
        {
            var canvas = UIFactory.CreateCanvas(scene);
            var scroll = UIFactory.CreateScrollView("List", canvas.Transform, vertical: !horizontal);
            scroll.GetRectTransform().SizeDelta = new Vector2(600, 600);
            // The view stays inactive while the shelf is added and its fields are filled.
            // Activating it last lets the layout made on creation see the content, the template
            // and the test's own settings.
            scroll.GameObject.SetActive(false);
            shelf = scroll.GameObject.AddComponent<ThemeShelf>();
            shelf.content = scroll.Content;
            if (withTemplate)
            {
                var template = UIFactory.CreateImage("Entry", null, Color.White);
                template.RectTransform.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
                template.RectTransform.SizeDelta = new Vector2(100, 80);
                shelf.entryTemplate = template.GameObject;
            }

            // Seven entries is the default here; setup runs afterwards, so a test can replace this
            // or any other field.
            shelf.totalNumberItem = 7;
            setup(shelf, canvas.Transform);
            scroll.GameObject.SetActive(true);
        });
        host.Open("Shelf");
        host.RunFrames(1);
        return (host, shelf);
    }

    private static Vector2 At(GameObject go) => new(go.Transform.LocalPosition.X, go.Transform.LocalPosition.Y);

    /// <summary>
    /// The content length is seven item sizes plus the extra. 7 x 33.3 is 233.1 but 233 is
    /// expected, while an extra of 25.5 keeps its half, so only the item part loses its fraction.
    /// Entry positions keep theirs, at -33.3 per step. Direction 0 runs down or to the right, and 1
    /// runs up or to the left.
    /// </summary>
    [Theory]
    [InlineData(ThemeShelfType.Vertical, 0, 100f, 0f, 700f, 0f, -100f)]
    [InlineData(ThemeShelfType.Vertical, 0, 100f, 25.5f, 725.5f, 0f, -100f)]
    [InlineData(ThemeShelfType.Vertical, 0, 33.3f, 0f, 233f, 0f, -33.3f)]
    [InlineData(ThemeShelfType.Vertical, 1, 100f, 0f, 700f, 0f, 100f)]
    [InlineData(ThemeShelfType.Horizontal, 0, 100f, 10f, 710f, 100f, 0f)]
    [InlineData(ThemeShelfType.Horizontal, 1, 100f, 0f, 700f, -100f, 0f)]
    public void Entries_step_along_the_axis_and_the_content_is_sized_to_the_list(
        ThemeShelfType type, int direction, float itemSize, float extra, float length, float stepX, float stepY)
    {
        var (host, shelf) = Shelf((s, _) =>
        {
            s.type = type;
            s.verticalType = (ThemeShelfVerticalType)direction;
            s.horizontalType = (ThemeShelfHorizontalType)direction;
            s.itemSize = itemSize;
            s.extraContentLength = extra;
            s.overrideX = 12;
            s.overrideY = -7;
        }, horizontal: type == ThemeShelfType.Horizontal);
        // A deconstructed tuple cannot be declared with using, so the host is bound a second time
        // to have it disposed when the test ends.
        using var _ = host;
        var axis = type == ThemeShelfType.Vertical ? shelf.content!.Size.Y : shelf.content!.Size.X;

        Assert.Equal(length, axis, 3);
        Assert.Equal(7, shelf.itemGenerate);
        for (int i = 0; i < 7; i++)
        {
            var entry = shelf.arrayCurrent[i]!;
            Assert.Equal("item_" + i, entry.Name);
            // Each override applies only across the scroll direction: a vertical list takes x from
            // overrideX and ignores overrideY, and a horizontal one does the reverse.
            var expected = type == ThemeShelfType.Vertical ? new Vector2(12, stepY * i) : new Vector2(stepX * i, -7);
            Assert.Equal(expected.X, At(entry).X, 3);
            Assert.Equal(expected.Y, At(entry).Y, 3);
            Assert.Equal(Vector3.One, entry.Transform.LocalScale);
        }
    }

    /// <summary>
    /// The pivot on the scroll axis marks the edge the list starts from: 1 for top or right, 0 for
    /// bottom or left. In the left-to-right row the expected anchors equal the template's own (0.5,
    /// 1) and only the pivot differs.
    /// </summary>
    [Theory]
    [InlineData(ThemeShelfType.Vertical, 0, 0.5f, 1f, 0.5f, 1f, 1f)]
    [InlineData(ThemeShelfType.Vertical, 1, 0.5f, 0f, 0.5f, 0f, 0f)]
    [InlineData(ThemeShelfType.Horizontal, 0, 0.5f, 1f, 0.5f, 1f, 0f)]
    [InlineData(ThemeShelfType.Horizontal, 1, 1f, 1f, 1f, 1f, 1f)]
    public void Entries_are_anchored_to_the_start_of_the_list(ThemeShelfType type, int direction, float minX, float minY, float maxX, float maxY, float pivotOnAxis)
    {
        var (host, shelf) = Shelf((s, _) =>
        {
            s.type = type;
            s.verticalType = (ThemeShelfVerticalType)direction;
            s.horizontalType = (ThemeShelfHorizontalType)direction;
        }, horizontal: type == ThemeShelfType.Horizontal);
        using var _ = host;
        var rt = shelf.arrayCurrent[3]!.GetComponent<RectTransform>()!;

        Assert.Equal(new Vector2(minX, minY), rt.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rt.AnchorMax);
        Assert.Equal(pivotOnAxis, type == ThemeShelfType.Vertical ? rt.Pivot.Y : rt.Pivot.X);
    }

    /// <summary>
    /// A skip index counts entries, not slots: the fixed object goes in before that entry, moved on
    /// by the fixed objects ahead of it. With skips 0 and 3 the second lands in slot 3 + 1 = 4, and
    /// nine slots of 100 make 900. An index past the end, such as 10 with seven entries, takes the
    /// slot after the last entry.
    /// </summary>
    [Theory]
    // skip indices -> fixed objects' slots, entries' slots, content length
    [InlineData(new[] { 2 }, new[] { 2 }, new[] { 0, 1, 3, 4, 5, 6, 7 }, 800f)]
    [InlineData(new[] { 10 }, new[] { 7 }, new[] { 0, 1, 2, 3, 4, 5, 6 }, 800f)]
    [InlineData(new[] { 0, 3 }, new[] { 0, 4 }, new[] { 1, 2, 3, 5, 6, 7, 8 }, 900f)]
    public void Fixed_objects_take_their_list_slots_and_push_later_entries_down(int[] skips, int[] fixedSlots, int[] entrySlots, float length)
    {
        var (host, shelf) = Shelf((s, canvas) =>
        {
            s.list_skip_Index = skips.ToList();
            // The fixed objects start out under the canvas, so finding them under the content
            // later proves that the shelf moved them there.
            s.list_skip_Object = skips.Select(k => (GameObject?)UIFactory.CreateImage("Fixed" + k, canvas, Color.Black).GameObject).ToList();
        });
        using var _ = host;

        Assert.Equal(length, shelf.content!.Size.Y, 3);
        Assert.Equal(fixedSlots.Select(p => -100f * p), shelf.list_skip_Object.Select(o => At(o!).Y));
        Assert.All(shelf.list_skip_Object, o => Assert.Equal(shelf.content.Transform, o!.Transform.Parent));
        Assert.Equal(entrySlots.Select(p => -100f * p), shelf.arrayCurrent.Select(e => At(e!).Y));
        // The method maps an entry index to its slot, so with skips 0 and 3, entry 3 gives 5.
        Assert.Equal(entrySlots, Enumerable.Range(0, 7).Select(shelf.GetLocaltionWithSkip));
    }

    [Fact]
    public void An_inactive_fixed_object_is_copied_and_the_copy_shown()
    {
        GameObject original = null!;
        var (host, shelf) = Shelf((s, canvas) =>
        {
            original = UIFactory.CreateImage("Banner", canvas, Color.Black).GameObject;
            original.Transform.LocalScale = new Vector3(2, 2, 1);
            original.SetActive(false);
            s.list_skip_Index = [1];
            s.list_skip_Object = [original];
        });
        using var _ = host;

        // The shelf puts the copy into its own list in place of the original, so code that needs
        // the shown object must read it from there after the layout.
        var placed = shelf.list_skip_Object[0]!;
        Assert.NotSame(original, placed);
        Assert.False(original.ActiveSelf);
        Assert.True(placed.ActiveInHierarchy);
        Assert.Equal(new Vector3(2, 2, 1), placed.Transform.LocalScale);
        Assert.Equal(new Vector2(0, -100), At(placed));
    }

    [Fact]
    public void On_the_template_base_the_entries_keep_their_own_cross_axis_place()
    {
        var (host, shelf) = Shelf((s, canvas) =>
        {
            s.locationType = ThemeShelfLocationType.BaseOnObjectCreate;
            s.overrideX = 500;
            // In this mode x comes from the template, so 37 is expected and overrideX's 500 must
            // have no effect. The fixed object takes the same x, but its y is that of slot 1,
            // which is -100.
            s.entryTemplate!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(37, -15);
            s.list_skip_Index = [1];
            s.list_skip_Object = [UIFactory.CreateImage("Fixed", canvas, Color.Black).GameObject];
        });
        using var _ = host;

        Assert.All(shelf.arrayCurrent, e => Assert.Equal(37f, At(e!).X, 3));
        Assert.Equal(new Vector2(37, -100), At(shelf.list_skip_Object[0]!));
    }

    [Fact]
    public void Entry_items_learn_their_shelf_and_index()
    {
        ThemeShelfItem templateItem = null!;
        var (host, shelf) = Shelf((s, _) => templateItem = s.entryTemplate!.AddComponent<ThemeShelfItem>());
        using var _ = host;

        var items = shelf.arrayCurrent.Select(e => e!.GetComponent<ThemeShelfItem>()!).ToArray();
        Assert.Equal(Enumerable.Range(0, 7), items.Select(i => i.Index));
        Assert.All(items, i => Assert.Same(shelf, i.GetThemeShelf()));
        // The template only serves as the source of the copies, so its own item must keep the
        // unset index and have no shelf.
        Assert.Equal(int.MinValue, templateItem.Index);
        Assert.Null(templateItem.GetThemeShelf());
    }

    [Fact]
    public void Laying_out_again_reuses_the_entries_and_keeps_their_pictures()
    {
        var pictures = Enumerable.Range(0, 7).Select(i => new Texture2D(2, 2) { Name = "p" + i }).ToArray();
        var (host, shelf) = Shelf((s, _) => s.mainMenuTextures = pictures);
        using var _ = host;
        var first = shelf.listItem.ToArray();
        var image = first[3].GetComponent<Image>()!;
        Assert.Equal("p3", image.Texture!.Name);
        // Both the picture and the position are disturbed before the second layout. Only the
        // position is put back, to 3 x -100, because an existing entry does not get its picture
        // assigned again.
        image.Texture = new Texture2D(2, 2) { Name = "changed" };
        first[3].Transform.LocalPosition = new Vector3(999, 999, 0);

        shelf.Setup();

        Assert.Equal(first, shelf.listItem);
        Assert.Equal("changed", image.Texture!.Name);
        Assert.Equal(new Vector2(0, -300), At(first[3]));
        Assert.True(shelf.isInit);
    }

    [Fact]
    public void A_short_picture_list_leaves_the_template_picture_on_later_entries()
    {
        // One picture for seven entries: those past the end of the list must be left alone rather
        // than fail on a missing index. The template has no texture, hence the null.
        var (host, shelf) = Shelf((s, _) => s.mainMenuTextures = [new Texture2D(2, 2) { Name = "only" }]);
        using var _ = host;

        Assert.Equal("only", shelf.arrayCurrent[0]!.GetComponent<Image>()!.Texture!.Name);
        Assert.Null(shelf.arrayCurrent[1]!.GetComponent<Image>()!.Texture);
    }

    [Fact]
    public void Without_a_template_the_shelf_warns_and_makes_no_entries()
    {
        var (host, shelf) = Shelf((_, _) => { }, withTemplate: false);
        using var _ = host;

        Assert.True(host.Log.Contains(LogLevel.Warning, "No prefab/Gameobject Item linking"));
        Assert.Empty(shelf.listItem);
        Assert.Empty(shelf.content!.Transform.Children);
        // The item count is still seven here, yet the content gets no length because there was
        // nothing to copy.
        Assert.Equal(0f, shelf.content.Size.Y);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    public void Setup_with_a_count_holds_it_at_zero_or_more(int count, int expected)
    {
        // With layout on creation turned off, the call below is the first layout, so the entry
        // count comes from its argument alone.
        var (host, shelf) = Shelf((s, _) => s.setupOnCreate = false);
        using var _ = host;

        shelf.Setup(count);

        Assert.Equal(expected, shelf.totalNumberItem);
        Assert.Equal(expected, shelf.listItem.Count);
        Assert.Equal(expected * 100f, shelf.content!.Size.Y);
    }

    /// <summary>
    /// The index is the offset divided by the item size of 100, rounded down and held between 0 and
    /// 6: 250 gives 2, 5000 gives the last entry and -80 the first.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(99f, 0)]
    [InlineData(250f, 2)]
    [InlineData(650f, 6)]
    [InlineData(5000f, 6)]
    [InlineData(-80f, 0)]
    public void The_scroll_callback_keeps_the_entry_at_the_start_of_the_view(float offset, int expected)
    {
        var (host, shelf) = Shelf((_, _) => { });
        using var _ = host;

        shelf.content!.AnchoredPosition = new Vector2(0, offset);
        shelf.InternalReload();

        Assert.Equal(expected, shelf.cacheOld);
    }

    [Fact]
    public void An_unknown_category_leaves_the_sub_menu_empty()
    {
        // No category has this key, so the menu must still open, with a general title and no
        // cards, instead of throwing.
        using var menu = MenuHost.SubMenu("item_9");

        Assert.Empty(menu.Entries);
        Assert.Equal("Themes", menu.Find("Title").GetComponent<Text>()!.Value);
    }
}
