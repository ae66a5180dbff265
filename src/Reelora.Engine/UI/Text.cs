using System.Numerics;
using System.Text;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.UI;

/// <summary>
/// A text label in a TrueType font: size in canvas units, colour, alignment in the rectangle, and
/// optional word wrapping at the rectangle's width. Lines are drawn one by one; a line that fits
/// is drawn as one piece of text. The lines and their widths are kept from frame to frame until
/// the text, font, size on screen, wrapping, line spacing or box width change. Text does not take
/// pointer hits unless told to.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<string> _lines = new();
    private readonly List<float> _lineWidths = new();
    private float _lineHeight;
    private string? _laidText;
    private Font? _laidFont;
    private float _laidSize = float.NaN;
    private bool _laidWrap;
    private float _laidSpacing;
    private float _laidWidth;
    private IDraw2D? _laidFor;

    public Text()
    {
        RaycastTarget = false;
    }

    public string Value { get; set; } = "";

    public Font Font { get; set; } = Font.Default;

    /// <summary>The font size in canvas units.</summary>
    public float FontSize { get; set; } = 40f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Break lines at spaces (or inside a word that is wider than the rectangle) to fit the width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Line step as a multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>A drop shadow drawn under the text when its alpha is above 0.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>The shadow's offset in canvas units (x right, y down).</summary>
    public Vector2 ShadowOffset { get; set; } = new(2, 3);

    /// <summary>Lays the text out into lines for a width in pixels, as it would be drawn.</summary>
    public static List<string> BreakLines(string text, float maxWidth, Func<string, float> measure, bool wrap)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }

            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line.Clear().Append(candidate);
                    continue;
                }

                if (line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }

                // A word wider than the whole line is broken between characters.
                var rest = word;
                while (rest.Length > 1 && measure(rest) > maxWidth)
                {
                    int n = rest.Length - 1;
                    while (n > 1 && measure(rest[..n]) > maxWidth)
                    {
                        n--;
                    }

                    lines.Add(rest[..n]);
                    rest = rest[n..];
                }

                line.Append(rest);
            }

            lines.Add(line.ToString());
        }

        return lines;
    }

    protected internal override void OnDraw(CanvasPainter painter, Matrix4x4 toScreen)
    {
        var color = DrawColor;
        if (color.A <= 0f || string.IsNullOrEmpty(Value))
        {
            return;
        }

        var box = CanvasPainter.ScreenBounds(toScreen, RectTransform.Rect);
        float unit = MathF.Sqrt(MathF.Abs(toScreen.M11 * toScreen.M22 - toScreen.M12 * toScreen.M21));
        float size = FontSize * unit;
        if (size < 1f)
        {
            return;
        }

        var draw = painter.Draw;
        Layout(draw, size, box.Width);
        var lines = _lines;
        float lineHeight = _lineHeight;
        float total = lineHeight * lines.Count;
        int column = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = row switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - total) / 2f,
            _ => box.YMax - total,
        };
        var shadow = ShadowColor.A > 0 ? ShadowColor with { A = ShadowColor.A * color.A } : Color.Clear;
        var shadowOffset = ShadowOffset * unit;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float w = _lineWidths[i];
            float x = column switch
            {
                0 => box.X,
                1 => box.X + (box.Width - w) / 2f,
                _ => box.XMax - w,
            };
            if (line.Length > 0)
            {
                if (shadow.A > 0)
                {
                    draw.DrawText(Font, line, Snap(new Vector2(x, y) + shadowOffset), size, shadow);
                }

                draw.DrawText(Font, line, Snap(new Vector2(x, y)), size, color);
            }

            y += lineHeight;
        }
    }

    private void Layout(IDraw2D draw, float size, float width)
    {
        var text = Value;
        var font = Font;
        if (_laidFor == draw && ReferenceEquals(_laidFont, font) && _laidSize == size && _laidWrap == Wrap && _laidSpacing == LineSpacing
            && _laidWidth == width && string.Equals(_laidText, text, StringComparison.Ordinal))
        {
            return;
        }

        _lines.Clear();
        _lines.AddRange(BreakLines(text, width, s => draw.MeasureText(font, s, size).X, Wrap));
        _lineWidths.Clear();
        foreach (var line in _lines)
        {
            _lineWidths.Add(draw.MeasureText(font, line, size).X);
        }

        _lineHeight = draw.MeasureText(font, "Ag", size).Y * LineSpacing;
        _laidFor = draw;
        _laidText = text;
        _laidFont = font;
        _laidSize = size;
        _laidWrap = Wrap;
        _laidSpacing = LineSpacing;
        _laidWidth = width;
    }

    // Whole pixels keep glyphs crisp.
    private static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));
}
