using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.UI.Dialogs;

/// <summary>The platform overlays' own buttons (the cropper's and the gallery picker's): a rounded plain-colour pill with a bold caption, whatever the app's look.</summary>
internal static class OverlayButton
{
    public static Button Create(Core.Transform parent, string name, string caption, Color color, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Action click)
    {
        var button = UIFactory.CreateButton(name, parent, color);
        button.GetRectTransform().Place(anchor, new Vector2(0.5f, 0.5f), position, size);
        button.GameObject.GetComponent<Image>()!.CornerRadius = size.Y / 2f;
        button.FocusCornerRadius = size.Y / 2f;
        var label = UIFactory.CreateText("Label", button.Transform, caption, fontSize, Color.White, TextAnchor.MiddleCenter, Font.DefaultBold);
        label.RectTransform.Stretch();
        label.RaycastTarget = false;
        button.OnClick.AddListener(click);
        return button;
    }
}
