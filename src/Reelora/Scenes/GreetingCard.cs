using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;
using Reelora.ThemeLoader;

namespace Reelora.Scenes;

/// <summary>
/// The "Your greeting" card of the theme loader screen: a caption, the greeting's text field and the
/// red note under it, in the panel's violet at the top of the screen beside Back, clear of where the
/// themes' lettering shows, with the controller that shows it while the filming run is ready.
/// </summary>
internal static class GreetingCard
{
    public const string Caption = "YOUR GREETING";

    public static readonly Color NoteColor = new(1f, 0.42f, 0.42f);

    public static GreetingField Build(Scene scene, Engine.Core.Transform canvas, AssetBundleLoader loader)
    {
        var top = new Vector2(0.5f, 1f);
        var card = UIFactory.CreateImage("GreetingCard", canvas, new Color(0.07f, 0.05f, 0.16f, 0.78f));
        card.CornerRadius = 30;
        card.RectTransform.Place(top, top, new Vector2(0, -36), new Vector2(740, 206));
        var caption = MenuKit.Label(card.Transform, "GreetingCaption", Caption, 28, true, new Color(1f, 0.85f, 0.45f), top, new Vector2(0, -26), new Vector2(700, 40));
        caption.ShadowColor = Color.Clear;

        var box = UIFactory.CreateImage("GreetingField", card.Transform, new Color(1f, 1f, 1f, 0.13f));
        box.CornerRadius = 22;
        box.RectTransform.Place(top, top, new Vector2(0, -50), new Vector2(700, 90));
        var text = UIFactory.CreateText("GreetingText", box.Transform, "", 48, Color.White, TextAnchor.MiddleCenter, Font.DefaultBold);
        text.Wrap = false;
        text.RectTransform.Stretch(24, 0, 24, 0);
        var placeholder = UIFactory.CreateText("GreetingPlaceholder", box.Transform, "", 48, new Color(1f, 1f, 1f, 0.42f), TextAnchor.MiddleCenter, Font.DefaultBold);
        placeholder.Wrap = false;
        placeholder.RectTransform.Stretch(24, 0, 24, 0);
        var caret = UIFactory.CreateRect("GreetingCaret", box.Transform).Stretch(24, 0, 24, 0).GameObject.AddComponent<TextCaret>();
        caret.Color = new Color(1f, 0.85f, 0.45f);
        var field = box.GameObject.AddComponent(new TextField { TextComponent = text, Placeholder = placeholder, FocusCornerRadius = 22 });
        field.TargetGraphic = box;
        caret.Field = field;

        var note = MenuKit.Label(card.Transform, "GreetingNote", "", 28, true, NoteColor, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(720, 40));
        note.GameObject.SetActive(false);
        card.GameObject.SetActive(false);

        return new GameObject("GreetingField", scene).AddComponent(new GreetingField { loader = loader, panel = card.GameObject, field = field, note = note });
    }
}
