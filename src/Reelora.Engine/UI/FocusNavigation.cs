using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.UI;

/// <summary>
/// The geometry of keyboard focus moves, on window rectangles (pixels, y down). An arrow key
/// goes to the nearest control that lies beyond the current one in that direction: controls in
/// its "beam" (overlapping it across the direction) come first, nearest edge to edge, then the
/// one best aligned with it; without one in the beam, the nearest by a distance that weighs
/// being off to the side more than being far. Tab goes in reading order: rows from top to
/// bottom (controls whose middles lie within half a height of a row's first control share its
/// row), each row from left to right.
/// </summary>
public static class FocusNavigation
{
    /// <summary>The index of the candidate an arrow key moves to from <paramref name="from"/>, or -1 when none lies that way.</summary>
    public static int ChooseInDirection(Rect from, ReadOnlySpan<Rect> candidates, MoveDirection direction)
    {
        // Turned so that the move goes down the screen: one rule serves the four directions.
        var f = Turn(from, direction);
        var centre = f.Center;
        int best = -1;
        bool bestInBeam = false;
        float bestMajor = float.MaxValue, bestMinor = float.MaxValue, bestWeighted = float.MaxValue;
        for (int i = 0; i < candidates.Length; i++)
        {
            var r = Turn(candidates[i], direction);
            var c = r.Center;
            if (c.Y <= centre.Y + 0.5f || r.YMax <= f.YMax)
            {
                continue;
            }

            float major = MathF.Max(0, r.Y - f.YMax);
            float minor = MathF.Abs(c.X - centre.X);
            bool inBeam = r.X < f.XMax && r.XMax > f.X;
            float weighted = major * major * 13f + minor * minor;
            bool better = best < 0
                || (inBeam && !bestInBeam)
                || (inBeam == bestInBeam && (inBeam
                    ? major < bestMajor - 0.5f || (MathF.Abs(major - bestMajor) <= 0.5f && minor < bestMinor)
                    : weighted < bestWeighted));
            if (better)
            {
                best = i;
                bestInBeam = inBeam;
                bestMajor = major;
                bestMinor = minor;
                bestWeighted = weighted;
            }
        }

        return best;
    }

    /// <summary>A rectangle as seen with the screen turned (or flipped) so that <paramref name="direction"/> points down.</summary>
    private static Rect Turn(Rect r, MoveDirection direction) => direction switch
    {
        MoveDirection.Up => new Rect(r.X, -r.YMax, r.Width, r.Height),
        MoveDirection.Right => new Rect(r.Y, r.X, r.Height, r.Width),
        MoveDirection.Left => new Rect(r.Y, -r.XMax, r.Height, r.Width),
        _ => r,
    };

    /// <summary>Sorts rectangles (and the items that go with them) into reading order.</summary>
    public static void SortReadingOrder<T>(List<Rect> rects, List<T> items)
    {
        if (rects.Count != items.Count)
        {
            throw new ArgumentException("Every rectangle needs its item: the two lists differ in length.", nameof(items));
        }

        // Top to bottom first (a stable insertion sort: the lists are short and this allocates nothing).
        InsertionSort(rects, items, static (a, b) => a.Center.Y < b.Center.Y - 0.01f || (MathF.Abs(a.Center.Y - b.Center.Y) <= 0.01f && a.X < b.X));

        // Then each row, left to right.
        int start = 0;
        while (start < rects.Count)
        {
            var first = rects[start];
            int end = start + 1;
            while (end < rects.Count && rects[end].Center.Y - first.Center.Y <= first.Height / 2f)
            {
                end++;
            }

            InsertionSort(rects, items, static (a, b) => a.Center.X < b.Center.X, start, end);
            start = end;
        }
    }

    private static void InsertionSort<T>(List<Rect> rects, List<T> items, Func<Rect, Rect, bool> before, int from = 0, int to = -1)
    {
        if (to < 0)
        {
            to = rects.Count;
        }

        for (int i = from + 1; i < to; i++)
        {
            var r = rects[i];
            var item = items[i];
            int j = i - 1;
            while (j >= from && before(r, rects[j]))
            {
                rects[j + 1] = rects[j];
                items[j + 1] = items[j];
                j--;
            }

            rects[j + 1] = r;
            items[j + 1] = item;
        }
    }

    /// <summary>The window-pixel rectangle of a control, or null when it is not under a canvas.</summary>
    public static Rect? ScreenRectOf(Component c) =>
        c.GameObject.GetComponent<RectTransform>() is { } rt ? RectTransformUtility.ScreenRect(rt) : null;
}
