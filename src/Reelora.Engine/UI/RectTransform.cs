using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.UI;

/// <summary>
/// The layout rectangle of a UI object, in canvas units with y pointing up.
///
/// The anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>, fractions of the parent's
/// rectangle) fix a reference area in the parent; <see cref="SizeDelta"/> is the size beyond that
/// area and <see cref="AnchoredPosition"/> places the <see cref="Pivot"/> relative to the anchor
/// point (the anchors' area sampled at the pivot fraction). The object's
/// <see cref="Core.Transform.LocalPosition"/> is the pivot's position relative to the parent's
/// pivot, and is the stored state: the anchored position is derived from it, and when the parent's
/// rectangle changes size or pivot, the children are moved so their anchored positions stay.
/// Sibling order is draw order: later siblings are drawn over earlier ones.
/// </summary>
public sealed class RectTransform : Component, IParentChangeListener
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>The parent's layout rectangle, or null at the root of a UI tree.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => ChangeKeepingAnchoredPosition(() => _anchorMin = value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => ChangeKeepingAnchoredPosition(() => _anchorMax = value);
    }

    /// <summary>The point of the rectangle that the position places, as fractions of its size (0,0 bottom left).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => ChangeKeepingAnchoredPosition(() => _pivot = value);
    }

    /// <summary>The size beyond the anchors' area; equal to the size when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value)
            {
                return;
            }

            var old = Rect;
            _sizeDelta = value;
            ChildrenFollow(old);
        }
    }

    /// <summary>The pivot's position relative to the anchor point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - AnchorReference(ParentRectOrEmpty());
        }
        set
        {
            var r = AnchorReference(ParentRectOrEmpty()) + value;
            Transform.LocalPosition = new Vector3(r.X, r.Y, Transform.LocalPosition.Z);
        }
    }

    /// <summary>The pivot's position relative to the parent's pivot (the transform's local position).</summary>
    public Vector3 LocalPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public Rect Rect => ComputeRect(ParentRectOrEmpty());

    public Vector2 Size => Rect.Size;

    /// <summary>The lower left corner relative to the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var change = value - OffsetMin;
            var position = AnchoredPosition;
            SizeDelta = _sizeDelta - change;
            AnchoredPosition = position + change * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper right corner relative to the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var change = value - OffsetMax;
            var position = AnchoredPosition;
            SizeDelta = _sizeDelta + change;
            AnchoredPosition = position + change * _pivot;
        }
    }

    /// <summary>The layout rectangle of an object, or null when it has none.</summary>
    public static RectTransform? Of(GameObject obj) => obj.GetComponent<RectTransform>();

    /// <summary>
    /// Sets the size along one axis, keeping the anchors and the anchored position; the rectangle
    /// grows about its pivot (the low edge moves by the change times the pivot fraction, the high
    /// edge by the change times one minus it).
    /// </summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentRectOrEmpty().Size;
        var d = _sizeDelta;
        if (axis == RectAxis.Horizontal)
        {
            d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        }
        else
        {
            d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        }

        SizeDelta = d;
    }

    /// <summary>Sets both anchors at once (one move for the children).</summary>
    public void SetAnchors(Vector2 min, Vector2 max) => ChangeKeepingAnchoredPosition(() =>
    {
        _anchorMin = min;
        _anchorMax = max;
    });

    /// <summary>Anchors to a point of the parent with a fixed size: anchors and pivot at <paramref name="anchor"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size) => Place(anchor, anchor, anchoredPosition, size);

    /// <summary>Anchors to a point of the parent with its own pivot, position and size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 anchoredPosition, Vector2 size)
    {
        SetAnchors(anchor, anchor);
        Pivot = pivot;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Fills the parent, less the given insets (left, bottom, right, top) in canvas units.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        Pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>The four corners in the object's own space, counter-clockwise from the lower left.</summary>
    public void GetLocalCorners(Span<Vector2> corners)
    {
        var r = Rect;
        corners[0] = new Vector2(r.X, r.Y);
        corners[1] = new Vector2(r.X, r.YMax);
        corners[2] = new Vector2(r.XMax, r.YMax);
        corners[3] = new Vector2(r.XMax, r.Y);
    }

    /// <summary>The four corners in world space (the canvas's space for a canvas at the origin), in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Span<Vector2> local = stackalloc Vector2[4];
        GetLocalCorners(local);
        var m = Transform.LocalToWorld;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(new Vector3(local[i], 0), m);
        }
    }

    void IParentChangeListener.OnParentChanged(Core.Transform? oldParent, bool worldPositionStays)
    {
        if (worldPositionStays)
        {
            // The transform already kept the world placement; the anchored position follows from it.
            return;
        }

        // A move that keeps the local layout values keeps the anchored position, as the local
        // position is relative to a different anchor point now.
        var oldParentRect = oldParent?.GameObject.GetComponent<RectTransform>()?.Rect ?? default;
        var p = Transform.LocalPosition;
        var anchored = new Vector2(p.X, p.Y) - AnchorReference(oldParentRect);
        var oldOwn = ComputeRect(oldParentRect);
        AnchoredPosition = anchored;
        if (oldOwn != Rect)
        {
            ChildrenFollow(oldOwn);
        }
    }

    internal Rect ComputeRect(Rect parentRect)
    {
        var size = _sizeDelta + (_anchorMax - _anchorMin) * parentRect.Size;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    internal Vector2 AnchorReference(Rect parentRect) =>
        parentRect.Min + Vector2.Lerp(_anchorMin, _anchorMax, _pivot) * parentRect.Size;

    private Rect ParentRectOrEmpty() => ParentRect?.Rect ?? default;

    private void ChangeKeepingAnchoredPosition(Action change)
    {
        var anchored = AnchoredPosition;
        var old = Rect;
        change();
        AnchoredPosition = anchored;
        ChildrenFollow(old);
    }

    private void ChildrenFollow(Rect oldRect)
    {
        var newRect = Rect;
        if (oldRect == newRect)
        {
            return;
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.GetComponent<RectTransform>()?.ParentRectChanged(oldRect, newRect);
        }
    }

    private void ParentRectChanged(Rect oldParent, Rect newParent)
    {
        var oldOwn = ComputeRect(oldParent);
        var shift = AnchorReference(newParent) - AnchorReference(oldParent);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + shift.X, p.Y + shift.Y, p.Z);
        var newOwn = ComputeRect(newParent);
        if (oldOwn == newOwn)
        {
            return;
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.GetComponent<RectTransform>()?.ParentRectChanged(oldOwn, newOwn);
        }
    }
}
