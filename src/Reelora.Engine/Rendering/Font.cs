namespace Reelora.Engine.Rendering;

/// <summary>A TrueType font by file; the renderer rasterises it at the sizes it needs.</summary>
public sealed class Font
{
    private static Font? _default;
    private static Font? _defaultBold;

    public Font(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public object? RendererData { get; set; }

    /// <summary>The regular face shipped with the app.</summary>
    public static Font Default => _default ??= new Font(AssetPath("fonts", "DejaVuSans.ttf"));

    public static Font DefaultBold => _defaultBold ??= new Font(AssetPath("fonts", "DejaVuSans-Bold.ttf"));

    public static Font Load(string path) => File.Exists(path) ? new Font(path) : throw new FileNotFoundException("Font file not found.", path);

    /// <summary>A file under the app's shipped assets folder.</summary>
    public static string AssetPath(params string[] parts) =>
        System.IO.Path.Combine([AppContext.BaseDirectory, "assets", .. parts]);
}
