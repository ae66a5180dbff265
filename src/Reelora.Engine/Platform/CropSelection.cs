using System.Numerics;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Platform;

/// <summary>
/// The crop selection in picture pixels (x to the right, y down from the top row): a rectangle
/// that always lies inside the picture, keeps its width / height within the aspect limits and is
/// at least <see cref="MinSize"/> a side. Moves, corner drags and wheel steps all end inside
/// those rules, so what the user sees is always what can be cut.
/// </summary>
public sealed class CropSelection
{
    /// <param name="imageWidth">The picture's width in pixels.</param>
    /// <param name="imageHeight">The picture's height in pixels.</param>
    /// <param name="settings">Aspect limits, smallest size and the first selection's padding.</param>
    /// <param name="focus">The point (picture pixels) the first selection is centred on, as near as the edges allow; the picture's middle when null.</param>
    public CropSelection(int imageWidth, int imageHeight, ImageCropperSettings settings, Vector2? focus = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(imageWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(imageHeight, 1);
        ArgumentNullException.ThrowIfNull(settings);
        ImageWidth = imageWidth;
        ImageHeight = imageHeight;
        float min = settings.SelectionMinAspectRatio > 0 ? settings.SelectionMinAspectRatio : 0f;
        float max = settings.SelectionMaxAspectRatio > 0 ? settings.SelectionMaxAspectRatio : float.PositiveInfinity;
        if (min > max)
        {
            (min, max) = (max, min);
        }

        MinAspect = min;
        MaxAspect = max;
        MinSize = Math.Clamp(settings.SelectionMinSize, 1f, Math.Min(imageWidth, imageHeight));
        Focus = focus;
        Reset(settings.InitialSelectionPadding);
    }

    /// <summary>The point the first selection (and <see cref="Reset"/>) centres on; null for the middle.</summary>
    public Vector2? Focus { get; }

    /// <summary>The first selection on a picture (RGBA, top row first), placed as <see cref="ImageCropperSettings.InitialPlacement"/> says.</summary>
    public static CropSelection For(ReadOnlySpan<byte> rgba, int imageWidth, int imageHeight, ImageCropperSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Vector2? focus = settings.InitialPlacement == CropPlacement.Smart ? AttentionCrop.Focus(rgba, imageWidth, imageHeight) : null;
        return new CropSelection(imageWidth, imageHeight, settings, focus);
    }

    public int ImageWidth { get; }

    public int ImageHeight { get; }

    /// <summary>Smallest width / height; 0 when there is no lower limit.</summary>
    public float MinAspect { get; }

    /// <summary>Largest width / height; infinity when there is no upper limit.</summary>
    public float MaxAspect { get; }

    public float MinSize { get; }

    /// <summary>The selection: X and Y are its top-left corner.</summary>
    public Rect Rect { get; private set; }

    /// <summary>The largest selection the limits allow, shrunk by <paramref name="padding"/> (a share of its size), centred on <see cref="Focus"/> (or the middle) as far as the edges allow.</summary>
    public void Reset(float padding = 0f)
    {
        var (w, h) = LargestWithin(ImageWidth, ImageHeight, AspectNearest((float)ImageWidth / ImageHeight));
        float keep = 1f - Math.Clamp(padding, 0f, 0.9f);
        (w, h) = GrowToMin(w * keep, h * keep, ImageWidth, ImageHeight);
        var centre = Focus ?? new Vector2(ImageWidth / 2f, ImageHeight / 2f);
        Rect = new Rect(0, 0, w, h);
        MoveTo(new Vector2(centre.X - w / 2f, centre.Y - h / 2f));
    }

    /// <summary>Moves the selection by <paramref name="delta"/> picture pixels, stopping at the picture's edges.</summary>
    public void MoveBy(Vector2 delta) => MoveTo(new Vector2(Rect.X, Rect.Y) + delta);

    /// <summary>Puts the top-left corner at <paramref name="topLeft"/>, as near as the picture's edges allow.</summary>
    public void MoveTo(Vector2 topLeft)
    {
        var r = Rect;

        // Rounding can leave a full-size selection a hair wider than the picture; it then sits at 0.
        float maxX = Math.Max(0f, ImageWidth - r.Width), maxY = Math.Max(0f, ImageHeight - r.Height);
        Rect = new Rect(Math.Clamp(topLeft.X, 0, maxX), Math.Clamp(topLeft.Y, 0, maxY), r.Width, r.Height);
    }

    /// <summary>Drags one corner to <paramref name="point"/> while the opposite corner stays; the new size is limited by the aspect, the minimum size and the room up to the picture's edges.</summary>
    public void DragCorner(CropCorner corner, Vector2 point)
    {
        var r = Rect;
        bool left = corner is CropCorner.TopLeft or CropCorner.BottomLeft;
        bool top = corner is CropCorner.TopLeft or CropCorner.TopRight;
        float anchorX = left ? r.XMax : r.X;
        float anchorY = top ? r.YMax : r.Y;
        float roomW = left ? anchorX : ImageWidth - anchorX;
        float roomH = top ? anchorY : ImageHeight - anchorY;
        float w = Math.Max(left ? anchorX - point.X : point.X - anchorX, 1f);
        float h = Math.Max(top ? anchorY - point.Y : point.Y - anchorY, 1f);

        // Out of the allowed aspects the corner goes to the nearest point of the limit's diagonal, so a
        // pull inwards shrinks and a pull outwards grows, whichever way the pointer leans.
        float aspect = w / h;
        float limit = aspect < MinAspect ? MinAspect : aspect > MaxAspect ? MaxAspect : 0f;
        if (limit > 0f)
        {
            w = (w + h / limit) / (1f + 1f / (limit * limit));
            h = w / limit;
        }

        (w, h) = FitRoom(w, h, roomW, roomH);
        (w, h) = GrowToMin(w, h, roomW, roomH);
        if (Math.Min(w, h) < MinSize)
        {
            // Too close to the edge for the smallest selection: it keeps its size and the fixed corner gives way.
            (w, h) = GrowToMin(w, h, ImageWidth, ImageHeight);
        }

        Rect = new Rect(left ? anchorX - w : anchorX, top ? anchorY - h : anchorY, w, h);
        MoveTo(new Vector2(Rect.X, Rect.Y));
    }

    /// <summary>Grows (factor above 1) or shrinks the selection about its centre, then moves it back inside the picture if it has left it.</summary>
    public void Scale(float factor)
    {
        if (!(factor > 0) || float.IsInfinity(factor))
        {
            return;
        }

        var r = Rect;
        var centre = r.Center;
        var (w, h) = FitRoom(r.Width * factor, r.Height * factor, ImageWidth, ImageHeight);
        (w, h) = GrowToMin(w, h, ImageWidth, ImageHeight);
        Rect = new Rect(centre.X - w / 2f, centre.Y - h / 2f, w, h);
        MoveTo(new Vector2(Rect.X, Rect.Y));
    }

    /// <summary>The selection in whole pixels, inside the picture and at least one pixel a side.</summary>
    public (int X, int Y, int Width, int Height) PixelBounds()
    {
        var r = Rect;
        int x = Math.Clamp((int)MathF.Round(r.X), 0, ImageWidth - 1);
        int y = Math.Clamp((int)MathF.Round(r.Y), 0, ImageHeight - 1);
        int w = Math.Clamp((int)MathF.Round(r.Width), 1, ImageWidth - x);
        int h = Math.Clamp((int)MathF.Round(r.Height), 1, ImageHeight - y);
        if (MinAspect == MaxAspect && MinAspect > 0)
        {
            // Rounding must not turn a fixed aspect (a square) into a pixel-off one.
            if (MinAspect >= 1f)
            {
                h = Math.Max(1, (int)MathF.Round(w / MinAspect));
                if (y + h > ImageHeight)
                {
                    h = ImageHeight - y;
                    w = Math.Max(1, (int)MathF.Round(h * MinAspect));
                }
            }
            else
            {
                w = Math.Max(1, (int)MathF.Round(h * MinAspect));
                if (x + w > ImageWidth)
                {
                    w = ImageWidth - x;
                    h = Math.Max(1, (int)MathF.Round(w / MinAspect));
                }
            }
        }

        return (x, y, w, h);
    }

    private float AspectNearest(float aspect) => Math.Clamp(aspect, MinAspect, MaxAspect);

    private static (float W, float H) LargestWithin(float roomW, float roomH, float aspect) =>
        roomW / roomH > aspect ? (roomH * aspect, roomH) : (roomW, roomW / aspect);

    /// <summary>Scales both sides down alike until they fit the room; the aspect stays.</summary>
    private static (float W, float H) FitRoom(float w, float h, float roomW, float roomH)
    {
        float s = Math.Min(1f, Math.Min(roomW / w, roomH / h));
        return (w * s, h * s);
    }

    /// <summary>Scales both sides up alike until the smaller reaches the minimum size, as far as the room allows.</summary>
    private (float W, float H) GrowToMin(float w, float h, float roomW, float roomH)
    {
        float smaller = Math.Min(w, h);
        if (smaller >= MinSize)
        {
            return (w, h);
        }

        float s = Math.Min(MinSize / smaller, Math.Min(roomW / w, roomH / h));
        return s > 1f ? (w * s, h * s) : (w, h);
    }
}
