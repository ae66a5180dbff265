using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.UI;

/// <summary>
/// The root of a UI tree. It sizes its own rectangle from a reference resolution scaled to the
/// window (1080 x 1920 in portrait windows, 1920 x 1080 in landscape ones unless a reference is
/// set), draws its tree after the 3D pass, children in child order, and is what the event system
/// hits pointers against. Canvas space: canvas units, y up, the origin at the canvas's pivot.
/// </summary>
public sealed class Canvas : Behaviour, IDraw2DStage
{
    public static readonly Vector2 PortraitReference = new(1080, 1920);
    public static readonly Vector2 LandscapeReference = new(1920, 1080);

    private Vector2 _screenSize;
    private CanvasPainter? _painter;

    /// <summary>A fixed reference resolution; null picks portrait or landscape by the window's shape.</summary>
    public Vector2? ReferenceResolution { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order draw later and take pointer events first.</summary>
    public int SortingOrder { get; set; }

    int IDraw2DStage.DrawOrder => SortingOrder;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The window size the canvas was last fitted to, in pixels.</summary>
    public Vector2 ScreenSize => _screenSize;

    public RectTransform RectTransform =>
        GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"Canvas '{Name}' has no RectTransform.");

    /// <summary>The reference resolution in force for a window of the given size.</summary>
    public Vector2 ReferenceFor(Vector2 screen) =>
        ReferenceResolution ?? (screen.X > screen.Y ? LandscapeReference : PortraitReference);

    /// <summary>The scale (pixels per canvas unit) for a window of the given size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0)
        {
            return 1f;
        }

        var reference = ReferenceFor(screen);
        float sx = screen.X / reference.X, sy = screen.Y / reference.Y;
        return ScaleMode switch
        {
            CanvasScaleMode.Shrink => MathF.Max(sx, sy),
            CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
            CanvasScaleMode.ConstantPixelSize => 1f,
            _ => MathF.Min(sx, sy),
        };
    }

    /// <summary>Fits the canvas to the renderer's current window size.</summary>
    public void Refresh()
    {
        var game = Game ?? Core.Game.Current;
        if (game is not null)
        {
            Refresh(new Vector2(game.Renderer.Width, game.Renderer.Height));
        }
    }

    /// <summary>Fits the canvas to a window size: its rectangle becomes the window size in canvas units.</summary>
    public void Refresh(Vector2 screen)
    {
        if (screen == _screenSize && ScaleFactor == ScaleFor(screen))
        {
            return;
        }

        _screenSize = screen;
        ScaleFactor = ScaleFor(screen);
        var rt = RectTransform;
        rt.SizeDelta = screen / ScaleFactor;
    }

    public override void Awake() => Refresh();

    /// <summary>Maps canvas space to window pixels (y down).</summary>
    public Matrix4x4 CanvasToScreen
    {
        get
        {
            var r = RectTransform.Rect;
            return Matrix4x4.CreateTranslation(-r.X, -r.Y, 0)
                   * Matrix4x4.CreateScale(ScaleFactor, -ScaleFactor, 1)
                   * Matrix4x4.CreateTranslation(0, _screenSize.Y, 0);
        }
    }

    /// <summary>Maps an object's own space to window pixels; null when the object is not under this canvas.</summary>
    public Matrix4x4? ObjectToScreen(Core.Transform t)
    {
        var m = Matrix4x4.Identity;
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == Transform)
            {
                return m * CanvasToScreen;
            }

            m *= p.LocalMatrix;
        }

        return null;
    }

    /// <summary>The canvas that draws an object: the nearest canvas above it (or on it).</summary>
    public static Canvas? Of(Core.Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<Canvas>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public void Draw2D(IDraw2D draw)
    {
        Refresh(draw.Size);
        if (_painter is null || _painter.Draw != draw)
        {
            _painter = new CanvasPainter(draw, this);
        }

        DrawTree(Transform, CanvasToScreen, _painter);
    }

    /// <summary>The topmost object under a window point whose graphic takes pointer hits, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        GameObject? hit = null;
        RaycastTree(Transform, CanvasToScreen, screenPoint, ref hit);
        return hit;
    }

    private static void DrawTree(Core.Transform t, Matrix4x4 toScreen, CanvasPainter painter)
    {
        // Index loops: enumerating the read-only views would box an enumerator per object per frame.
        var go = t.GameObject;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                g.OnDraw(painter, toScreen);
            }
        }

        bool clip = false;
        if (go.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && go.GetComponent<RectTransform>() is { } rt)
        {
            painter.Draw.PushClip(CanvasPainter.ScreenBounds(toScreen, rt.Rect));
            clip = true;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<Canvas>() is null)
            {
                DrawTree(child, child.LocalMatrix * toScreen, painter);
            }
        }

        if (clip)
        {
            painter.Draw.PopClip();
        }
    }

    private static void RaycastTree(Core.Transform t, Matrix4x4 toScreen, Vector2 point, ref GameObject? hit)
    {
        var go = t.GameObject;
        var rt = go.GetComponent<RectTransform>();
        Vector2? local = null;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled && rt is not null)
            {
                local ??= ToLocal(toScreen, point);
                if (local is { } lp && Contains(rt.Rect, lp) && g.HitsLocalPoint(lp))
                {
                    hit = go;
                }
            }
        }

        if (go.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && rt is not null)
        {
            local ??= ToLocal(toScreen, point);
            if (local is not { } lp || !Contains(rt.Rect, lp))
            {
                return;
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<Canvas>() is null)
            {
                RaycastTree(child, child.LocalMatrix * toScreen, point, ref hit);
            }
        }
    }

    internal static Vector2? ToLocal(Matrix4x4 toScreen, Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(toScreen, out var inv))
        {
            return null;
        }

        return CanvasPainter.Apply(inv, screenPoint);
    }

    private static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
}
