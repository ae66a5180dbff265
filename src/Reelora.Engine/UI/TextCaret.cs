using System.Numerics;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.UI;

/// <summary>
/// The caret of a <see cref="TextField"/>: a thin bar after the characters before it, drawn while
/// the field is being edited. Its rectangle must be the field's text label's, so that it measures the
/// text as the label lays it out (one line, left or centre aligned).
/// </summary>
public sealed class TextCaret : Graphic
{
    public TextCaret()
    {
        RaycastTarget = false;
    }

    public TextField? Field { get; set; }

    /// <summary>The bar's width in canvas units.</summary>
    public float Width { get; set; } = 5f;

    protected internal override void OnDraw(CanvasPainter painter, Matrix4x4 toScreen)
    {
        if (Field is not { CaretVisible: true, TextComponent: { } label } field)
        {
            return;
        }

        var box = CanvasPainter.ScreenBounds(toScreen, RectTransform.Rect);
        float unit = MathF.Sqrt(MathF.Abs(toScreen.M11 * toScreen.M22 - toScreen.M12 * toScreen.M21));
        float size = label.FontSize * unit;
        var draw = painter.Draw;
        string value = field.Value;
        float before = draw.MeasureText(label.Font, value[..field.CaretIndex], size).X;
        float whole = draw.MeasureText(label.Font, value, size).X;
        float height = draw.MeasureText(label.Font, "Ag", size).Y;
        float left = ((int)label.Alignment % 3) switch
        {
            0 => box.X,
            1 => box.X + (box.Width - whole) / 2f,
            _ => box.XMax - whole,
        };
        float w = MathF.Max(1f, Width * unit);
        draw.FillRect(new Rect(MathF.Round(left + before), box.Y + (box.Height - height) / 2f, MathF.Round(w), height), DrawColor);
    }
}
