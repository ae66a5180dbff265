using Microsoft.Extensions.Logging;
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Input;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;
using SkiaSharp;

namespace Reelora.Engine.UI.Dialogs;

/// <summary>
/// The image cropper's full-screen overlay: the picture fitted between a heading and a button bar,
/// the selection over it with the outside dimmed (and an oval cut-out for an oval selection),
/// corner handles to resize it, a drag inside it to move it, the wheel to grow or shrink it; from
/// the keyboard the arrow keys move it and + and - resize it (Shift for bigger steps). The first
/// selection frames the picture's subject (see <see cref="ImageCropperSettings.InitialPlacement"/>).
/// Enter or "Use photo" confirms, Escape or "Cancel" cancels. It is a modal panel on a canvas above
/// the screen's own, so nothing under it takes a tap or the keyboard focus while it is open. The
/// keys are read in the late update, after the screen's own updates have seen the frame.
/// </summary>
public sealed class CropOverlay : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>The overlay's canvas order: above any screen's canvases.</summary>
    public const int SortingOrder = 1000;

    private const float TopBand = 190f;
    private const float BottomBand = 250f;
    private const float Margin = 36f;
    private const float HandleSize = 54f;
    private const float EdgeWidth = 4f;

    // Canvas units around a corner in which a press takes that corner's handle.
    private const float GrabRadius = 80f;

    private readonly Image[] _dims = new Image[4];
    private readonly Image[] _edges = new Image[4];
    private readonly Image[] _handles = new Image[4];
    private GameObject? _root;
    private Canvas? _canvas;
    private RectTransform? _picture;
    private Image? _ovalShade;
    // The largest side of the picture the overlay shows (a whole-factor shrink lands between this and half of it): the window has no more pixels for it.
    private const int PreviewSide = 1600;

    private Texture2D? _image;
    private Texture2D? _preview;
    private byte[] _pixels = [];
    private CropSelection? _selection;
    private ImageCropperSettings _settings = new();
    private ImageCropResult? _onCrop;
    private ImageCropResizePolicy? _resizePolicy;
    private Button? _confirm;
    private Grab _grab;
    private CropCorner _corner;
    private Vector2 _pressPoint;
    private Rect _pressRect;
    private bool _closed;

    private enum Grab
    {
        None,
        Move,
        Corner,
    }

    /// <summary>The selection the user is shaping, in picture pixels.</summary>
    public CropSelection Selection => _selection ?? throw new InvalidOperationException("The crop overlay is not open.");

    /// <summary>The "Use photo" button.</summary>
    public Button ConfirmButton => _confirm ?? throw new InvalidOperationException("The crop overlay is not open.");

    /// <summary>The "Cancel" button.</summary>
    public Button? CancelButton { get; private set; }

    /// <summary>The picture as fitted on the screen.</summary>
    public RectTransform Picture => _picture ?? throw new InvalidOperationException("The crop overlay is not open.");

    public bool IsOpen => !_closed && !IsDestroyed;

    /// <summary>Builds the overlay in <paramref name="scene"/> over <paramref name="image"/>, cutting from <paramref name="pixels"/> (the picture's own RGBA, top row first).</summary>
    public static CropOverlay Open(Scene scene, Texture2D image, byte[] pixels, ImageCropResult onCrop, ImageCropperSettings settings, ImageCropResizePolicy? resizePolicy)
    {
        var canvas = UIFactory.CreateCanvas(scene, "ImageCropper", SortingOrder);
        var shade = UIFactory.CreateImage("CropShade", canvas.Transform, new Color(0.03f, 0.03f, 0.05f, 1f));
        shade.RectTransform.Stretch();
        shade.GameObject.AddComponent<ModalPanel>().TakesArrowKeys = true;
        var overlay = shade.GameObject.AddComponent<CropOverlay>();
        overlay._root = canvas.GameObject;
        overlay._canvas = canvas;
        overlay._image = image;
        overlay._pixels = pixels;
        overlay._onCrop = onCrop;
        overlay._settings = settings;
        overlay._resizePolicy = resizePolicy;
        overlay._selection = CropSelection.For(pixels, image.Width, image.Height, settings);
        overlay._preview = Preview(image, pixels);
        overlay.Build(shade.Transform, scene.Game.Textures);
        overlay.Layout();
        var events = UIFactory.EnsureEventSystem(scene);
        events.SetSelected(overlay._confirm);
        return overlay;
    }

    /// <summary>Cuts the selection and closes the overlay, then reports the crop.</summary>
    public void Confirm()
    {
        if (_closed || _image is null || _selection is null)
        {
            return;
        }

        var bounds = _selection.PixelBounds();
        Game?.Log.LogInformation("Image cropper: the photo is the selection {X}, {Y}, {Width} x {Height}.", bounds.X, bounds.Y, bounds.Width, bounds.Height);
        var cropped = ImageCrop.Cut(_pixels, _image.Width, _image.Height, bounds, _settings.OvalSelection, _resizePolicy);
        cropped.Readable = !_settings.MarkTextureNonReadable;
        Close();
        _onCrop?.Invoke(true, _image, cropped);
    }

    /// <summary>Closes the overlay and reports that nothing was cropped.</summary>
    public void Cancel()
    {
        if (_closed || _image is null)
        {
            return;
        }

        Close();
        _onCrop?.Invoke(false, _image, null);
    }

    public override void LateUpdate()
    {
        var input = Game?.Input;
        if (input is null || _closed)
        {
            return;
        }

        if (input.BackPressed)
        {
            Cancel();
            return;
        }

        if (input.KeyPressed(KeyCode.Enter) && !FocusOnOtherControl())
        {
            Confirm();
            return;
        }

        MoveByKeys(input);
        Layout();
    }

    /// <summary>The arrow keys move the selection and + and - resize it, by a share of its size so a step looks alike on any picture.</summary>
    private void MoveByKeys(InputState input)
    {
        if (_selection is null)
        {
            return;
        }

        float steps = input.ShiftHeld ? _settings.LargeStepFactor : 1f;
        float side = Math.Min(_selection.Rect.Width, _selection.Rect.Height);
        float move = Math.Max(1f, side * _settings.KeyMoveStep * steps);
        var delta = new Vector2(
            move * (input.KeyPressCount(KeyCode.Right) - input.KeyPressCount(KeyCode.Left)),
            move * (input.KeyPressCount(KeyCode.Down) - input.KeyPressCount(KeyCode.Up)));
        if (delta != Vector2.Zero)
        {
            _selection.MoveBy(delta);
        }

        int resize = input.KeyPressCount(KeyCode.Plus) - input.KeyPressCount(KeyCode.Minus);
        if (resize != 0)
        {
            _selection.Scale(MathF.Pow(1f + _settings.KeyResizeStep * steps, resize));
        }
    }

    public override void OnDestroy()
    {
        _closed = true;
        _preview?.Dispose();
        _preview = null;
    }

    /// <summary>
    /// A camera picture scaled down to what the window can show, or null when it is small enough.
    /// Drawn at full size, its first frame would upload some 50 MB (and its mipmaps) to the GPU:
    /// on a busy machine that frame took seconds, and clicks made while the cropper was already on
    /// screen waited behind it. The crop is still cut from the full-size pixels.
    /// </summary>
    private static Texture2D? Preview(Texture2D image, byte[] pixels)
    {
        int side = Math.Max(image.Width, image.Height);
        if (side <= PreviewSide)
        {
            return null;
        }

        int factor = (side + PreviewSide - 1) / PreviewSide;
        var shrunk = ImageCrop.Shrink(pixels, image.Width, image.Height, factor, out int w, out int h);
        return new Texture2D(w, h, shrunk) { Name = "crop-preview" };
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _grab = Grab.None;
        if (_selection is null || !ToPicture(eventData.Position, out var p))
        {
            return;
        }

        _pressPoint = p;
        _pressRect = _selection.Rect;
        float reach = GrabRadius / UnitsPerPixel();
        float best = reach * reach;
        foreach (var corner in Enum.GetValues<CropCorner>())
        {
            float d = Vector2.DistanceSquared(CornerPoint(_pressRect, corner), p);
            if (d <= best)
            {
                best = d;
                _corner = corner;
                _grab = Grab.Corner;
            }
        }

        if (_grab == Grab.None && _pressRect.Contains(p))
        {
            _grab = Grab.Move;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_selection is null || _grab == Grab.None || !ToPicture(eventData.Position, out var p))
        {
            return;
        }

        var moved = p - _pressPoint;
        if (_grab == Grab.Move)
        {
            _selection.MoveTo(new Vector2(_pressRect.X, _pressRect.Y) + moved);
        }
        else
        {
            // From where the handle was, not where the pointer hit it, so the corner does not jump.
            _selection.DragCorner(_corner, CornerPoint(_pressRect, _corner) + moved);
        }

        Layout();
    }

    public void OnEndDrag(PointerEventData eventData) => _grab = Grab.None;

    public void OnScroll(PointerEventData eventData)
    {
        if (_selection is null || eventData.ScrollDelta == 0f)
        {
            return;
        }

        _selection.Scale(MathF.Pow(1f + _settings.WheelStep, eventData.ScrollDelta));
        Layout();
    }

    /// <summary>A window point in picture pixels (top row 0); false when it is off the canvas.</summary>
    public bool ToPicture(Vector2 screenPoint, out Vector2 picturePoint)
    {
        picturePoint = default;
        if (_picture is null || _image is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(_picture, screenPoint, out var local))
        {
            return false;
        }

        var r = _picture.Rect;
        picturePoint = new Vector2((local.X - r.X) / r.Width * _image.Width, (r.YMax - local.Y) / r.Height * _image.Height);
        return true;
    }

    /// <summary>The window point of a point in picture pixels; null when the overlay is not on a canvas.</summary>
    public Vector2? ToScreen(Vector2 picturePoint)
    {
        if (_picture is null || _image is null)
        {
            return null;
        }

        var r = _picture.Rect;
        var local = new Vector2(r.X + picturePoint.X / _image.Width * r.Width, r.YMax - picturePoint.Y / _image.Height * r.Height);
        return RectTransformUtility.LocalPointToScreenPoint(_picture, local);
    }

    public static Vector2 CornerPoint(Rect r, CropCorner corner) => corner switch
    {
        CropCorner.TopLeft => new Vector2(r.X, r.Y),
        CropCorner.TopRight => new Vector2(r.XMax, r.Y),
        CropCorner.BottomLeft => new Vector2(r.X, r.YMax),
        _ => new Vector2(r.XMax, r.YMax),
    };

    private bool FocusOnOtherControl()
    {
        var focused = GameObject.Scene is { } scene ? EventSystem.Of(scene)?.CurrentSelected : null;
        return focused is not null && focused != _confirm && focused.Transform.IsChildOf(Transform);
    }

    private void Close()
    {
        _closed = true;
        // The copy of a camera picture is tens of megabytes; the crop has been cut from it by now.
        _pixels = [];
        if (_root is not null)
        {
            GameObject.Destroy(_root);
        }
    }

    private float UnitsPerPixel() => _picture is null || _image is null ? 1f : Math.Max(_picture.Rect.Width / _image.Width, 1e-6f);

    private void Build(Engine.Core.Transform root, TextureCache textures)
    {
        var heading = UIFactory.CreateText("Heading", root, _settings.OvalSelection ? "Move and resize the oval" : "Move and resize the square", 50, Color.White, TextAnchor.MiddleCenter, Font.DefaultBold);
        heading.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1000, 80));
        var hint = UIFactory.CreateText("Hint", root, "Drag the corners or turn the wheel to resize\nArrow keys move it, + and - resize it (Shift: bigger steps)", 29, new Color(1, 1, 1, 0.7f), TextAnchor.MiddleCenter);
        hint.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(1000, 84));

        var picture = UIFactory.CreateImage("Picture", root, Color.White);
        picture.Texture = _preview ?? _image;
        picture.RaycastTarget = false;
        _picture = picture.RectTransform;

        var dim = new Color(0f, 0f, 0f, 0.62f);
        for (int i = 0; i < 4; i++)
        {
            _dims[i] = Piece("Dim" + i, dim);
        }

        if (_settings.OvalSelection)
        {
            _ovalShade = Piece("OvalShade", Color.White);
            _ovalShade.Texture = textures.Get("crop-overlay:oval-cut-out", PaintOvalCutOut);
        }

        var edge = _settings.OvalSelection ? new Color(1, 1, 1, 0.45f) : new Color(1, 1, 1, 0.95f);
        for (int i = 0; i < 4; i++)
        {
            _edges[i] = Piece("Edge" + i, edge);
        }

        foreach (var corner in Enum.GetValues<CropCorner>())
        {
            var handle = Piece("Handle" + corner, Color.White);
            handle.CornerRadius = 10;
            _handles[(int)corner] = handle;
        }

        var bar = UIFactory.CreateRect("Buttons", root);
        bar.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(1000, BottomBand));
        var middle = new Vector2(0.5f, 0.5f);
        var size = new Vector2(400, 120);
        CancelButton = OverlayButton.Create(bar.Transform, "CancelButton", "Cancel", new Color(1, 1, 1, 0.16f), middle, new Vector2(-230, 0), size, 46, Cancel);
        _confirm = OverlayButton.Create(bar.Transform, "ConfirmButton", "Use photo", Color.FromBytes(0x3D, 0x8B, 0xFF), middle, new Vector2(230, 0), size, 46, Confirm);
    }

    private Image Piece(string name, Color color)
    {
        var piece = UIFactory.CreateImage(name, _picture!.Transform, color);
        piece.RaycastTarget = false;
        piece.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        return piece;
    }

    /// <summary>Fits the picture to the room between the heading and the buttons and lays the selection's pieces over it.</summary>
    private void Layout()
    {
        if (_canvas is null || _picture is null || _image is null || _selection is null)
        {
            return;
        }

        _canvas.Refresh();
        var room = _canvas.RectTransform.Size - new Vector2(2 * Margin, TopBand + BottomBand + Margin);
        float scale = Math.Max(Math.Min(room.X / _image.Width, room.Y / _image.Height), 1e-4f);
        var size = new Vector2(_image.Width * scale, _image.Height * scale);
        _picture.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, (BottomBand - TopBand) / 2f), size);

        var s = _selection.Rect;
        float x = s.X * scale, y = s.Y * scale, w = s.Width * scale, h = s.Height * scale;
        SetPiece(_dims[0], 0, 0, size.X, y);
        SetPiece(_dims[1], 0, y + h, size.X, size.Y - y - h);
        SetPiece(_dims[2], 0, y, x, h);
        SetPiece(_dims[3], x + w, y, size.X - x - w, h);
        if (_ovalShade is not null)
        {
            SetPiece(_ovalShade, x, y, w, h);
        }

        SetPiece(_edges[0], x, y, w, EdgeWidth);
        SetPiece(_edges[1], x, y + h - EdgeWidth, w, EdgeWidth);
        SetPiece(_edges[2], x, y, EdgeWidth, h);
        SetPiece(_edges[3], x + w - EdgeWidth, y, EdgeWidth, h);
        foreach (var corner in Enum.GetValues<CropCorner>())
        {
            var c = CornerPoint(new Rect(x, y, w, h), corner);
            SetPiece(_handles[(int)corner], c.X - HandleSize / 2f, c.Y - HandleSize / 2f, HandleSize, HandleSize);
        }
    }

    private static void SetPiece(Image piece, float x, float y, float w, float h)
    {
        var rt = piece.RectTransform;
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(Math.Max(w, 0f), Math.Max(h, 0f));
    }

    /// <summary>The dimming over the selection's square with a round hole: what lies outside an oval selection is dimmed like the rest.</summary>
    private static Texture2D PaintOvalCutOut() => PaintedTexture.Paint(512, 512, c =>
    {
        c.Clear(new SKColor(0, 0, 0, 158));
        using var hole = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
        c.DrawOval(new SKRect(0, 0, 512, 512), hole);
        using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = new SKColor(255, 255, 255, 240) };
        c.DrawOval(new SKRect(3, 3, 509, 509), rim);
    }, "crop-oval-cut-out");
}
