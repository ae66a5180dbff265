using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Desktop;
using Reelora.Engine.Rendering;
using SkiaSharp;

namespace Reelora.Engine.UI.Dialogs;

/// <summary>
/// The desktop's gallery picker: a full-screen panel over the screen with a grid of the gallery
/// folders' pictures, newest first, after their sub-folders. Thumbnails are decoded in the
/// background (<see cref="ThumbnailLoader"/>) and only the cells on screen exist, so a folder of
/// thousands of pictures opens at once and scrolls smoothly, by wheel or drag. A click on a picture
/// chooses it, a click on a folder opens it ("Up" goes back); Escape or "Cancel" gives no path. A
/// file dropped on the window while the panel is open is taken as the pick. A missing or empty
/// folder says which folder was looked in and how to point the picker elsewhere. Opened for sound
/// ("audio/*") it lists music files instead, each as a note with its name (nothing is decoded to
/// show them), over the music folders.
/// </summary>
public sealed class GalleryBrowser : Behaviour
{
    /// <summary>The panel's canvas order: above the screens, below the cropper.</summary>
    public const int SortingOrder = 900;

    private const float HeaderHeight = 300f;
    private const float Gap = 10f;
    private const float MinCell = 250f;

    // Units at the bottom of a picture's cell for its file name.
    private const float NameBand = 40f;

    // Characters of a file name that fit under a thumbnail; longer ones keep their start and end.
    private const int NameLength = 20;

    private readonly List<Cell> _cells = new();
    private readonly Stack<Cell> _free = new();
    private readonly List<GalleryItem> _items = new();
    private readonly HashSet<string> _onScreen = new(StringComparer.Ordinal);
    private IReadOnlyList<string> _roots = [];
    private string _mimeType = "image/*";
    private Action<string?>? _onPicked;
    private ILogger? _log;
    private GameObject? _root;
    private ScrollRect? _grid;
    private Text? _folderLine;
    private Text? _message;
    private GameObject? _upButton;
    private ThumbnailLoader? _thumbnails;
    private TextureCache? _textures;
    private bool _closed;
    private int _columns = 1;
    private float _cell = MinCell;

    /// <summary>The folder shown; null for the list of gallery folders when there are several.</summary>
    public string? CurrentFolder { get; private set; }

    /// <summary>The grid's entries, in order.</summary>
    public IReadOnlyList<GalleryItem> Items => _items;

    /// <summary>The grid's scroll view.</summary>
    public ScrollRect Grid => _grid ?? throw new InvalidOperationException("The gallery browser is not open.");

    /// <summary>The text shown in place of the grid when there is nothing to show; empty otherwise.</summary>
    public string Message => _message is { GameObject.ActiveSelf: true } m ? m.Value : "";

    public ThumbnailLoader Thumbnails => _thumbnails ?? throw new InvalidOperationException("The gallery browser is not open.");

    public bool IsOpen => !_closed && !IsDestroyed;

    /// <summary>The browser lists music files, not pictures.</summary>
    public bool IsMusic => _mimeType.StartsWith("audio/", StringComparison.OrdinalIgnoreCase);

    /// <summary>The "Cancel" button.</summary>
    public Button? CancelButton { get; private set; }

    /// <summary>Opens the browser in <paramref name="scene"/> over <paramref name="roots"/> (the gallery folders).</summary>
    public static GalleryBrowser Open(Scene scene, IReadOnlyList<string> roots, string title, string mimeType, Action<string?> onPicked, ILogger log, ImageLoadLimits? limits = null)
    {
        var canvas = UIFactory.CreateCanvas(scene, "GalleryPicker", SortingOrder);
        var shade = UIFactory.CreateImage("GalleryPanel", canvas.Transform, new Color(0.06f, 0.05f, 0.1f, 1f));
        shade.RectTransform.Stretch();
        shade.GameObject.AddComponent<ModalPanel>();
        var browser = shade.GameObject.AddComponent<GalleryBrowser>();
        browser._root = canvas.GameObject;
        browser._mimeType = string.IsNullOrWhiteSpace(mimeType) ? "image/*" : mimeType;
        browser._roots = roots.Count > 0 ? roots : [browser.IsMusic ? GalleryFolders.XdgMusic() : GalleryFolders.XdgPictures()];
        browser._onPicked = onPicked;
        browser._log = log;
        browser._thumbnails = new ThumbnailLoader(limits: limits);
        browser._textures = scene.Game.Textures;
        browser.Build(shade.Transform, string.IsNullOrWhiteSpace(title) ? "Choose a picture" : title);
        browser.OpenFolder(browser._roots.Count == 1 ? browser._roots[0] : null);
        return browser;
    }

    /// <summary>Shows a folder's sub-folders and pictures; null shows the gallery folders themselves.</summary>
    public void OpenFolder(string? folder)
    {
        _items.Clear();
        CurrentFolder = folder;
        string? message = null;
        if (folder is null)
        {
            foreach (var root in _roots)
            {
                _items.Add(new GalleryItem(root, true));
            }
        }
        else
        {
            var listing = GalleryListing.Of(folder, _mimeType);
            _items.AddRange(listing.Folders.Select(f => new GalleryItem(f, true)));
            _items.AddRange(listing.Pictures.Select(p => new GalleryItem(p, false)));
            _log?.LogInformation("Gallery: {Pictures} pictures and {Folders} folders in '{Folder}'.", listing.Pictures.Count, listing.Folders.Count, folder);
            message = !listing.Exists ? $"The folder {folder} does not exist."
                : listing.Error is { } error ? $"The folder {folder} could not be read: {error}"
                : listing.IsEmpty ? $"There are no {(IsMusic ? "music files" : "pictures")} in {folder}."
                : null;
            if (message is not null)
            {
                _log?.LogWarning("Gallery: {Message}", message);
                string setting = IsMusic ? GalleryFolders.MusicSettingName : GalleryFolders.SettingName;
                message += "\n\nDrop " + (IsMusic ? "a music file" : "a picture") + " on this window, or change the folders with the " + setting
                    + " setting (in appsettings.json, or --" + setting + (IsMusic ? "=/path/to/music)." : "=/path/to/pictures).");
            }
        }

        if (_folderLine is not null)
        {
            _folderLine.Value = folder is null ? string.Join("   ", _roots.Select(r => FolderName(r))) : FolderName(folder);
        }

        if (_message is not null)
        {
            _message.Value = message ?? "";
            _message.GameObject.SetActive(message is not null);
        }

        _upButton?.SetActive(folder is not null && !IsRoot(folder) || (folder is not null && _roots.Count > 1));
        if (_grid?.Content is { } content)
        {
            content.AnchoredPosition = Vector2.Zero;
            _grid.StopMovement();
        }

        foreach (var cell in _cells)
        {
            cell.Index = -1;
        }

        LayoutCells();
    }

    /// <summary>Back to the parent folder (or to the list of gallery folders).</summary>
    public void Up()
    {
        if (CurrentFolder is null)
        {
            return;
        }

        OpenFolder(IsRoot(CurrentFolder) ? null : Path.GetDirectoryName(CurrentFolder.TrimEnd('/')));
    }

    /// <summary>Closes the panel and hands <paramref name="path"/> on as the pick.</summary>
    public void Choose(string path)
    {
        if (_closed)
        {
            return;
        }

        _log?.LogInformation("Gallery: picked '{Path}'.", path);
        Close();
        _onPicked?.Invoke(path);
    }

    /// <summary>Closes the panel with no pick.</summary>
    public void Cancel()
    {
        if (_closed)
        {
            return;
        }

        _log?.LogInformation("Gallery: the pick was cancelled.");
        Close();
        _onPicked?.Invoke(null);
    }

    /// <summary>The cell showing entry <paramref name="index"/>, if it is on screen.</summary>
    public Button? CellFor(int index) => CellAt(index) is { } cell && cell.Button.GameObject.ActiveSelf ? cell.Button : null;

    public override void Update()
    {
        var dropped = Game?.Input.DroppedFiles;
        if (dropped is not { Count: > 0 })
        {
            return;
        }

        foreach (var file in dropped)
        {
            if (File.Exists(file))
            {
                Choose(file);
                return;
            }
        }
    }

    public override void LateUpdate()
    {
        if (_closed)
        {
            return;
        }

        if (Game?.Input.BackPressed == true)
        {
            Cancel();
            return;
        }

        _thumbnails?.Poll();
        LayoutCells();
    }

    public override void OnDestroy()
    {
        _closed = true;
        _thumbnails?.Dispose();
        _thumbnails = null;
    }

    /// <summary>A file name short enough for its cell: its start, an ellipsis and its end (the extension), so "IMG_20261224_0001.jpg" stays recognisable.</summary>
    public static string ShortName(string name) =>
        name.Length <= NameLength ? name : name[..(NameLength - 9)] + "\u2026" + name[^8..];

    /// <summary>
    /// A folder as a person knows it: from the gallery folder it lies in, by name, with " \u203A "
    /// between the levels ("Pictures \u203A Holiday"); a folder outside them by its full path.
    /// </summary>
    public string FolderName(string folder)
    {
        string trimmed = folder.TrimEnd('/');
        foreach (var root in _roots)
        {
            string r = root.TrimEnd('/');
            string name = Path.GetFileName(r) is { Length: > 0 } n ? n : r;
            if (string.Equals(trimmed, r, StringComparison.Ordinal))
            {
                return name;
            }

            if (trimmed.StartsWith(r + "/", StringComparison.Ordinal))
            {
                return name + " \u203A " + string.Join(" \u203A ", trimmed[(r.Length + 1)..].Split('/', StringSplitOptions.RemoveEmptyEntries));
            }
        }

        return folder;
    }

    private bool IsRoot(string folder) => _roots.Any(r => string.Equals(r.TrimEnd('/'), folder.TrimEnd('/'), StringComparison.Ordinal));

    private void Close()
    {
        _closed = true;
        if (_root is not null)
        {
            GameObject.Destroy(_root);
        }
    }

    private void Build(Core.Transform root, string title)
    {
        var header = UIFactory.CreateRect("Header", root);
        header.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        header.Pivot = new Vector2(0.5f, 1);
        header.SizeDelta = new Vector2(0, HeaderHeight);
        header.AnchoredPosition = Vector2.Zero;
        var heading = UIFactory.CreateText("Title", header.Transform, title, 52, Color.White, TextAnchor.MiddleCenter, Font.DefaultBold);
        heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(700, 80));
        _folderLine = UIFactory.CreateText("Folder", header.Transform, "", 30, new Color(1, 1, 1, 0.7f), TextAnchor.MiddleCenter);
        _folderLine.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(1000, 50));

        var plain = new Color(1, 1, 1, 0.14f);
        _upButton = OverlayButton.Create(header.Transform, "UpButton", "Up", plain, new Vector2(0, 0), new Vector2(40 + 110, 78), new Vector2(220, 92), 38, Up).GameObject;
        CancelButton = OverlayButton.Create(header.Transform, "CancelButton", "Cancel", plain, new Vector2(1, 0), new Vector2(-40 - 130, 78), new Vector2(260, 92), 38, Cancel);

        _grid = UIFactory.CreateScrollView("Grid", root, vertical: true);
        _grid.GetRectTransform().Stretch(24, 24, 24, HeaderHeight);
        _grid.Elasticity = 0.12f;

        _message = UIFactory.CreateText("Message", root, "", 40, new Color(1, 1, 1, 0.85f), TextAnchor.MiddleCenter);
        _message.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(900, 700));
        _message.RaycastTarget = false;
    }

    /// <summary>Sizes the grid to its entries and binds the cells on screen (plus a row either side) to theirs.</summary>
    private void LayoutCells()
    {
        if (_grid?.Content is not { } content || _thumbnails is null)
        {
            return;
        }

        var view = _grid.ViewRect.Size;
        if (view.X <= 0 || view.Y <= 0)
        {
            return;
        }

        _columns = Math.Max(3, (int)(view.X / MinCell));
        _cell = view.X / _columns;
        int rows = (_items.Count + _columns - 1) / _columns;
        float height = rows * _cell;
        if (MathF.Abs(content.SizeDelta.Y - height) > 0.5f)
        {
            content.SizeDelta = new Vector2(0, height);
        }

        float scrolled = Math.Max(0f, content.AnchoredPosition.Y);
        int firstRow = Math.Max(0, (int)(scrolled / _cell) - 1);
        int lastRow = Math.Min(rows - 1, (int)((scrolled + view.Y) / _cell) + 1);
        int first = firstRow * _columns;
        int last = Math.Min(_items.Count - 1, (lastRow + 1) * _columns - 1);

        // Cells whose entries left the window are free for the ones that came in.
        _free.Clear();
        foreach (var cell in _cells)
        {
            if (cell.Index < first || cell.Index > last)
            {
                if (cell.Index >= 0 || cell.Button.GameObject.ActiveSelf)
                {
                    cell.Index = -1;
                    cell.Button.GameObject.SetActive(false);
                }

                _free.Push(cell);
            }
        }

        _onScreen.Clear();
        for (int i = first; i <= last; i++)
        {
            var cell = CellAt(i);
            if (cell is null)
            {
                cell = _free.Count > 0 ? _free.Pop() : NewCell(content.Transform);
                cell.Index = i;
                cell.Shown = null;
                cell.Button.GameObject.SetActive(true);
                Bind(cell, _items[i]);
            }

            var rt = cell.Button.GetRectTransform();
            int row = i / _columns, col = i % _columns;
            rt.AnchoredPosition = new Vector2(col * _cell + Gap / 2f, -row * _cell - Gap / 2f);
            rt.SizeDelta = new Vector2(_cell - Gap, _cell - Gap);
            if (!_items[i].IsFolder && IsMusic)
            {
                cell.Name.Value = ShortName(Path.GetFileName(_items[i].Path));
            }
            else if (!_items[i].IsFolder)
            {
                _onScreen.Add(_items[i].Path);
                var thumbnail = _thumbnails.Get(_items[i].Path, out bool failed);
                if (thumbnail != cell.Shown || failed)
                {
                    cell.Shown = thumbnail;
                    cell.Picture.Texture = thumbnail;
                    cell.Picture.Color = thumbnail is null ? Color.Clear : Color.White;
                    cell.Label.Value = failed ? "Cannot show\n" + Path.GetFileName(_items[i].Path) : "";
                }

                cell.Name.Value = ShortName(Path.GetFileName(_items[i].Path));
            }
        }

        _thumbnails.KeepOnly(_onScreen);
    }

    private Cell? CellAt(int index)
    {
        foreach (var cell in _cells)
        {
            if (cell.Index == index)
            {
                return cell;
            }
        }

        return null;
    }

    private void Bind(Cell cell, GalleryItem item)
    {
        if (item.IsFolder)
        {
            cell.Picture.Texture = (_textures ?? throw new InvalidOperationException("The gallery browser is not open.")).Get("gallery-browser:folder", PaintFolderIcon);
            cell.Picture.Color = Color.White;
            cell.Label.Value = Path.GetFileName(item.Path.TrimEnd('/')) is { Length: > 0 } name ? name : item.Path;
            cell.Label.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(_cell - 30, 70));
        }
        else if (IsMusic)
        {
            cell.Picture.Texture = (_textures ?? throw new InvalidOperationException("The gallery browser is not open.")).Get("gallery-browser:music", PaintNoteIcon);
            cell.Picture.Color = Color.White;
            cell.Label.Value = "";
        }
        else
        {
            cell.Picture.Texture = null;
            cell.Picture.Color = Color.Clear;
            cell.Label.Value = "";
            cell.Label.RectTransform.Stretch(10, NameBand, 10, 10);
        }

        // A picture's cell names its file under the thumbnail; a folder's label already names it.
        cell.Picture.RectTransform.Stretch(6, item.IsFolder ? 6 : NameBand, 6, 6);
        cell.Name.GameObject.SetActive(!item.IsFolder);
    }

    private Cell NewCell(Core.Transform content)
    {
        var button = UIFactory.CreateButton("Cell", content, new Color(1, 1, 1, 0.07f));
        var rt = button.GetRectTransform();
        rt.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rt.Pivot = new Vector2(0, 1);
        var picture = UIFactory.CreateImage("Thumbnail", button.Transform, Color.Clear);
        picture.RectTransform.Stretch(6, 6, 6, 6);
        picture.RaycastTarget = false;

        // The square thumbnail keeps its shape above the file name's band.
        picture.PreserveAspect = true;
        var label = UIFactory.CreateText("Label", button.Transform, "", 28, Color.White, TextAnchor.MiddleCenter);
        label.ShadowColor = new Color(0, 0, 0, 0.6f);
        label.RaycastTarget = false;
        var name = UIFactory.CreateText("FileName", button.Transform, "", 22, new Color(1, 1, 1, 0.8f), TextAnchor.MiddleCenter);
        name.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(_cell - 16, NameBand - 6));
        name.RaycastTarget = false;
        var cell = new Cell(button, picture, label, name);
        button.OnClick.AddListener(() => Clicked(cell));
        _cells.Add(cell);
        return cell;
    }

    private void Clicked(Cell cell)
    {
        if (cell.Index < 0 || cell.Index >= _items.Count)
        {
            return;
        }

        var item = _items[cell.Index];
        if (item.IsFolder)
        {
            OpenFolder(item.Path);
        }
        else
        {
            Choose(item.Path);
        }
    }

    private static Texture2D PaintFolderIcon() => PaintedTexture.Paint(256, 256, c =>
    {
        using var back = new SKPaint { IsAntialias = true, Color = new SKColor(0xE8, 0xA8, 0x3A) };
        using var front = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xC8, 0x5A) };
        c.DrawRoundRect(new SKRect(40, 62, 130, 100), 12, 12, back);
        c.DrawRoundRect(new SKRect(40, 80, 216, 186), 14, 14, back);
        c.DrawRoundRect(new SKRect(40, 98, 216, 186), 14, 14, front);
    }, "gallery-folder");

    private static Texture2D PaintNoteIcon() => PaintedTexture.Paint(256, 256, c =>
    {
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x9F, 0xD8, 0xFF) };
        using var stem = new SKPaint { IsAntialias = true, Color = new SKColor(0x9F, 0xD8, 0xFF), StrokeWidth = 14, Style = SKPaintStyle.Stroke };
        c.DrawOval(new SKRect(52, 150, 122, 200), ink);
        c.DrawOval(new SKRect(142, 130, 212, 180), ink);
        c.DrawLine(115, 175, 115, 62, stem);
        c.DrawLine(205, 155, 205, 42, stem);
        using var beam = new SKPath();
        beam.MoveTo(108, 56);
        beam.LineTo(212, 36);
        beam.LineTo(212, 70);
        beam.LineTo(108, 90);
        beam.Close();
        c.DrawPath(beam, ink);
    }, "gallery-music");

    private sealed class Cell(Button button, Image picture, Text label, Text name)
    {
        public Text Name { get; } = name;

        public Button Button { get; } = button;

        public Image Picture { get; } = picture;

        public Text Label { get; } = label;

        public int Index { get; set; } = -1;

        public Texture2D? Shown { get; set; }
    }
}
