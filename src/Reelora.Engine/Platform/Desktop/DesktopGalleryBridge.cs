using Microsoft.Extensions.Logging;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI.Dialogs;

namespace Reelora.Engine.Platform.Desktop;

/// <summary>
/// The desktop's gallery bridge. Images decode with SkiaSharp and are capped at the largest texture
/// the GPU takes, asked once of the game's renderer when the bridge is made; loads may then come
/// from any thread.
/// </summary>
public sealed class DesktopGalleryBridge : IGalleryBridge
{
    // What GL 3.3 guarantees; used when the GPU cannot be asked.
    private const int GuaranteedTextureSize = 1024;

    private readonly ILogger _log;
    private readonly Core.Game? _game;
    private GalleryBrowser? _browser;

    /// <summary>A bridge whose picker opens over <paramref name="game"/>'s screen (over the screen of the frame it is called in when null).</summary>
    public DesktopGalleryBridge(ILogger log, ImageLoadLimits? limits = null, Core.Game? game = null)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _game = game;
        Limits = limits ?? ImageLoadLimits.Default;
        MaxTextureSize = AskGpu((game ?? Core.Game.Current)?.Renderer);
    }

    public ImageLoadLimits Limits { get; }

    /// <summary>The GPU's largest texture side.</summary>
    public int MaxTextureSize { get; }

    public Texture2D? LoadImageAtPath(string path, int maxSize = -1, bool markTextureNonReadable = true, bool generateMipmaps = true, bool linearColorSpace = false) =>
        GalleryImageLoad.Load(path, maxSize, generateMipmaps, !markTextureNonReadable, MaxTextureSize, Limits, _log);

    public bool IsPickerOpen => _browser is { IsOpen: true };

    /// <summary>The open picker; null when none is open.</summary>
    public GalleryBrowser? Browser => IsPickerOpen ? _browser : null;

    /// <summary>
    /// Opens the in-app gallery browser over the folders of the GalleryFolders setting (the XDG
    /// Pictures folder by default), over the screen that is open; for "audio/*" (or one sound type)
    /// over the MusicFolders setting's (the XDG Music folder by default), listing music files.
    /// </summary>
    public bool PickImage(Action<string?> onPicked, string title = "", string mimeType = "image/*")
    {
        ArgumentNullException.ThrowIfNull(onPicked);
        if (IsPickerOpen)
        {
            _log.LogWarning("The gallery picker is open already; a second pick was not started.");
            return true;
        }

        var game = _game ?? Core.Game.Current;
        if (game?.ActiveScene is not { IsUnloaded: false } scene)
        {
            _log.LogWarning("The gallery picker needs an open screen to show over; nothing was picked.");
            return true;
        }

        var roots = mimeType.StartsWith("audio/", StringComparison.OrdinalIgnoreCase) ? GalleryFolders.MusicFromSettings(game.Settings) : GalleryFolders.FromSettings(game.Settings);
        _browser = GalleryBrowser.Open(scene, roots, title, mimeType, onPicked, _log, Limits);
        return true;
    }

    private int AskGpu(IRenderer? renderer)
    {
        if (renderer is { MaxTextureSize: > 0 and var size })
        {
            _log.LogInformation("The GPU takes textures up to {Size} pixels a side.", size);
            return size;
        }

        _log.LogWarning("The GPU's largest texture size is unknown; images are capped at {Size} pixels a side.", GuaranteedTextureSize);
        return GuaranteedTextureSize;
    }

    /// <summary>The folder the gallery's albums are made in (the Videos folder); null: films cannot be saved.</summary>
    public string? VideosDirectory { get; set; }

    public string? LastVideoSaveProblem { get; private set; }

    public string? SaveVideoToGallery(string existingMediaPath, string album, string fileName)
    {
        var saved = GalleryVideoSave.Save(existingMediaPath, album, fileName, VideosDirectory, _log, out var problem);
        LastVideoSaveProblem = problem;
        return saved;
    }
}
