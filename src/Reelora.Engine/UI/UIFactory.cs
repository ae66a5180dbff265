using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.UI;

/// <summary>
/// Builds UI objects for screen layouts: each with a <see cref="RectTransform"/> and the parts a
/// control needs. Under a template parent (an object in no scene) the objects are templates too.
/// New rectangles are 100 x 100, anchored and pivoted at the parent's centre.
/// </summary>
public static class UIFactory
{
    /// <summary>A canvas at the root of the scene, fitted to the window at once; the scene gets an event system if it has none.</summary>
    public static Canvas CreateCanvas(Scene scene, string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, scene);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var game = scene.Game;
        canvas.Refresh(new Vector2(game.Renderer.Width, game.Renderer.Height));
        EnsureEventSystem(scene);
        return canvas;
    }

    public static EventSystem EnsureEventSystem(Scene scene)
    {
        var existing = scene.FindObjectOfType<EventSystem>(includeInactive: true);
        if (existing is not null)
        {
            return existing;
        }

        return new GameObject("EventSystem", scene).AddComponent<EventSystem>();
    }

    /// <summary>An object with a layout rectangle under <paramref name="parent"/>, or a template root when the parent is null.</summary>
    public static RectTransform CreateRect(string name, Core.Transform? parent)
    {
        GameObject go;
        if (parent is null)
        {
            go = GameObject.CreateTemplate(name);
        }
        else if (parent.GameObject.Scene is { } scene)
        {
            go = new GameObject(name, scene);
        }
        else
        {
            go = GameObject.CreateTemplate(name);
        }

        var rt = go.AddComponent<RectTransform>();
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        return rt;
    }

    public static Image CreateImage(string name, Core.Transform? parent, Color color, Sprite? sprite = null)
    {
        var rt = CreateRect(name, parent);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    public static Text CreateText(string name, Core.Transform? parent, string value, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, Font? font = null)
    {
        var rt = CreateRect(name, parent);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.Font = font ?? Font.Default;
        return text;
    }

    /// <summary>A button whose own image is its target graphic.</summary>
    public static Button CreateButton(string name, Core.Transform? parent, Color color, Sprite? sprite = null)
    {
        var image = CreateImage(name, parent, color, sprite);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>
    /// A scroll view filling nothing yet (size it after): a viewport that clips and takes drags
    /// anywhere on it, and a content rectangle anchored to the start of the scrolling axis
    /// (the top for a vertical list, the left for a horizontal one) spanning the cross axis.
    /// </summary>
    public static ScrollRect CreateScrollView(string name, Core.Transform? parent, bool vertical)
    {
        var root = CreateImage(name, parent, Color.Clear);
        var scroll = root.GameObject.AddComponent<ScrollRect>();
        var viewport = CreateImage("Viewport", root.Transform, Color.Clear);
        viewport.RectTransform.Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        var content = CreateRect("Content", viewport.Transform);
        if (vertical)
        {
            content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, 0);
        }
        else
        {
            content.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
            content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = new Vector2(0, 0);
        }

        content.AnchoredPosition = Vector2.Zero;
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = content;
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        return scroll;
    }

    /// <summary>A horizontal slider with a track, a fill and a round handle.</summary>
    public static Slider CreateSlider(string name, Core.Transform? parent, Color track, Color fill, Color handle, float minValue = 0f, float maxValue = 1f)
    {
        var root = CreateRect(name, parent);
        var background = CreateImage("Background", root.Transform, track);
        background.RectTransform.Stretch();
        var fillArea = CreateRect("Fill Area", root.Transform).Stretch();
        var fillImage = CreateImage("Fill", fillArea.Transform, fill);
        fillImage.RectTransform.Stretch();
        var handleArea = CreateRect("Handle Slide Area", root.Transform).Stretch();
        var handleImage = CreateImage("Handle", handleArea.Transform, handle);
        handleImage.Oval = true;
        var slider = root.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handleImage;
        slider.FillRect = fillImage.RectTransform;
        slider.HandleRect = handleImage.RectTransform;
        handleImage.RectTransform.SizeDelta = new Vector2(40, 0);
        slider.MinValue = minValue;
        slider.MaxValue = maxValue;
        slider.SetValueWithoutNotify(minValue);
        return slider;
    }
}
