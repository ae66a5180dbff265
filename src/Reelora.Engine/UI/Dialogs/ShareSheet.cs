using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;

namespace Reelora.Engine.UI.Dialogs;

/// <summary>
/// The share panel both platforms show: over the current screen, on its own canvas, a modal card
/// with the file's name, the subject and the text, and four actions (open the file in the
/// system's player, show it in its folder, copy the text, copy the path), with a close button; the
/// back key closes it too. What the actions do is the platform's: the desktop asks the system,
/// the headless sheet records them. Leaving the scene takes the panel with it.
/// </summary>
public abstract class ShareSheet : IShareSheet
{
    private readonly Game _game;
    private GameObject? _canvas;
    private Text? _status;

    protected ShareSheet(Game game, ILogger log)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        Log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public ShareSheetLook Look { get; set; } = new();

    public bool IsOpen => _canvas is { IsDestroyed: false } canvas && canvas.Scene == _game.ActiveScene;

    /// <summary>The file, subject and text of the sheet showing now (or last shown).</summary>
    public (string FilePath, string Subject, string Text)? Shown { get; private set; }

    protected ILogger Log { get; }

    /// <summary>The panel's card, while open (tests find its buttons here).</summary>
    public RectTransform? Card { get; private set; }

    public void Share(string filePath, string subject, string text)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        Close();
        var scene = _game.ActiveScene ?? throw new InvalidOperationException("The share sheet needs an open scene to show over.");
        Shown = (filePath, subject ?? "", text ?? "");
        Build(scene, filePath, subject ?? "", text ?? "");
        Log.LogInformation("Share sheet shown for {Path}.", filePath);
    }

    public void Close()
    {
        if (_canvas is { IsDestroyed: false } canvas)
        {
            GameObject.Destroy(canvas);
            Log.LogInformation("Share sheet closed.");
        }

        _canvas = null;
        Card = null;
        _status = null;
    }

    /// <summary>Opens the file in the system's player for its kind.</summary>
    protected abstract bool OpenFile(string path);

    /// <summary>Shows the file's folder in the file manager.</summary>
    public abstract bool ShowInFolder(string filePath);

    protected abstract bool CopyToClipboard(string text);

    private void Build(Scene scene, string path, string subject, string text)
    {
        var look = Look;
        var canvas = UIFactory.CreateCanvas(scene, "ShareSheet", 1000);
        _canvas = canvas.GameObject;
        var shade = UIFactory.CreateImage("Shade", canvas.Transform, look.Shade);
        shade.RectTransform.Stretch();
        shade.GameObject.AddComponent<ModalPanel>();
        shade.GameObject.AddComponent(new ShareSheetKeys { Sheet = this });

        var card = UIFactory.CreateImage("Card", shade.Transform, look.Panel);
        card.CornerRadius = look.CornerRadius;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 860));
        Card = card.RectTransform;
        var top = new Vector2(0.5f, 1f);
        Label(card.Transform, "Heading", "Share your film", 60, true, look.Ink, top, new Vector2(0, -85), new Vector2(700, 90));
        Label(card.Transform, "FileName", Path.GetFileName(path), 38, true, look.Ink, top, new Vector2(0, -175), new Vector2(820, 60));
        Label(card.Transform, "Subject", subject, 32, false, look.SoftInk, top, new Vector2(0, -245), new Vector2(800, 70));

        // A text that begins with the subject is shown once: what follows it (the address) goes under the subject.
        string rest = subject.Length > 0 && text.StartsWith(subject, StringComparison.Ordinal) ? text[subject.Length..].Trim() : text;
        Label(card.Transform, "Text", rest, 28, false, look.SoftInk, top, new Vector2(0, -335), new Vector2(800, 100));

        var close = UIFactory.CreateButton("CloseButton", card.Transform, look.Button);
        close.GameObject.GetComponent<Image>()!.Oval = true;
        close.GetRectTransform().Place(new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-70, -70), new Vector2(84, 84));
        var x = UIFactory.CreateText("Label", close.Transform, "X", 44, look.Ink, TextAnchor.MiddleCenter, look.BoldFont);
        x.RectTransform.Stretch();
        close.OnClick.AddListener(Close);
        close.FocusCornerRadius = 42;

        Action(card.Transform, "OpenButton", "Open in player", look.Accent, 0, () => Report(OpenFile(path), "Opening the film in your player…", "No player could be started."));
        Action(card.Transform, "FolderButton", "Show in folder", look.Button, 1, () => Report(ShowInFolder(path), "Opening its folder…", "No file manager could be started."));
        Action(card.Transform, "CopyTextButton", "Copy text", look.Button, 2, () => Report(CopyToClipboard(text), "The text is on the clipboard.", "The clipboard could not be reached."));
        Action(card.Transform, "CopyPathButton", "Copy path", look.Button, 3, () => Report(CopyToClipboard(path), "The film's path is on the clipboard.", "The clipboard could not be reached."));
        _status = Label(card.Transform, "Status", "", 30, false, look.SoftInk, new Vector2(0.5f, 0f), new Vector2(0, 55), new Vector2(800, 60));
    }

    private void Report(bool done, string ok, string failed)
    {
        if (_status is not null)
        {
            _status.Value = done ? ok : failed;
        }

        Log.LogInformation("Share panel: {Status}", done ? ok : failed);
    }

    private void Action(Core.Transform card, string name, string caption, Color color, int slot, Action click)
    {
        // Two by two under the texts.
        float x = slot % 2 == 0 ? -205 : 205;
        float y = slot < 2 ? -55 : -195;
        var button = UIFactory.CreateButton(name, card, color);
        button.GameObject.GetComponent<Image>()!.CornerRadius = 55;
        button.GetRectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(380, 110));
        button.FocusCornerRadius = 55;
        var label = UIFactory.CreateText("Label", button.Transform, caption, 38, Look.Ink, TextAnchor.MiddleCenter, Look.BoldFont);
        label.RectTransform.Stretch();
        button.OnClick.AddListener(click);
    }

    private Text Label(Core.Transform parent, string name, string value, float size, bool bold, Color color, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var label = UIFactory.CreateText(name, parent, value, size, color, TextAnchor.MiddleCenter, bold ? Look.BoldFont : Look.Font);
        label.RectTransform.Place(anchor, new Vector2(0.5f, 0.5f), position, box);
        return label;
    }
}
