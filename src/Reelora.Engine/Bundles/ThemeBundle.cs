using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;

namespace Reelora.Engine.Bundles;

/// <summary>
/// An opened theme bundle: its assets in the bundle's own order, the first one the scene template.
/// Opening checks the whole archive (<see cref="BundleArchive"/>); loading the template builds its
/// object tree (<see cref="SceneTemplateReader"/>) with the bundle's clips at hand. Objects made from
/// the bundle stay intact after <see cref="Unload"/>.
/// </summary>
public sealed class ThemeBundle : IDisposable
{
    private readonly BundleArchive _archive;
    private readonly BehaviourRegistry _registry;
    private readonly ILogger _logger;
    private readonly string _themeName;
    private readonly List<Rendering.Texture2D> _textures = new();
    private Dictionary<string, AudioClip>? _clips;
    private bool _unloaded;

    private ThemeBundle(BundleArchive archive, BehaviourRegistry registry, ILogger logger, string themeName, ContentHash hash)
    {
        _archive = archive;
        _registry = registry;
        _logger = logger;
        _themeName = themeName;
        Hash = hash;
    }

    /// <summary>The content hash of the bytes this bundle was opened from.</summary>
    public ContentHash Hash { get; }

    /// <summary>Asset names in the bundle's order; element 0 is the scene template.</summary>
    public IReadOnlyList<string> AssetNames => _archive.AssetNames;

    /// <summary>
    /// Every texture the loaded assets decoded. They outlive <see cref="Unload"/> with the objects that use
    /// them; whoever places the theme disposes them when its scene ends, so GPU and CPU copies go at once.
    /// </summary>
    public IReadOnlyList<Rendering.Texture2D> Textures => _textures;

    /// <summary>Checks and opens a bundle.</summary>
    /// <param name="themeName">How warnings name the theme (for example its bundle name).</param>
    /// <exception cref="BundleFormatException">The archive breaks a rule of the bundle format.</exception>
    public static ThemeBundle Open(byte[] bundleBytes, BehaviourRegistry registry, ILogger? logger = null, string themeName = "", BundleArchiveLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var archive = BundleArchive.Open(bundleBytes, limits);
        return new ThemeBundle(archive, registry, logger ?? NullLogger.Instance, themeName, ContentHash.Compute(bundleBytes));
    }

    /// <summary>
    /// Loads an asset by name: the scene template (a ".glb" asset) as a template object tree, or
    /// nothing for an asset that is not a scene (clips, unknown names).
    /// </summary>
    public GameObject? LoadAsset(string name)
    {
        ObjectDisposedException.ThrowIf(_unloaded, this);
        if (!_archive.Contains(name) || !name.EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var options = new SceneTemplateReadOptions(_registry) { Logger = _logger, ThemeName = _themeName, Clips = Clips(), MadeTextures = _textures };
        return SceneTemplateReader.Read(_archive.ReadAsset(name), options);
    }

    /// <summary>Loads the first asset, the scene template.</summary>
    public GameObject? LoadSceneTemplate() => AssetNames.Count > 0 ? LoadAsset(AssetNames[0]) : null;

    /// <summary>Releases the archive; objects already built from it are kept.</summary>
    public void Unload()
    {
        if (!_unloaded)
        {
            _unloaded = true;
            _archive.Dispose();
        }
    }

    public void Dispose() => Unload();

    private Dictionary<string, AudioClip> Clips()
    {
        if (_clips is not null)
        {
            return _clips;
        }

        _clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var name in _archive.AssetNames)
        {
            if (!name.StartsWith(SceneTemplateFormat.ClipFolder, StringComparison.Ordinal) || !name.EndsWith(SceneTemplateFormat.ClipExtension, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            string clipName = name[SceneTemplateFormat.ClipFolder.Length..^SceneTemplateFormat.ClipExtension.Length];
            try
            {
                _clips[clipName] = WavLoader.Decode(_archive.ReadAsset(name), clipName);
            }
            catch (InvalidDataException e)
            {
                _logger.LogWarning("Theme '{Theme}': clip '{Clip}' is unreadable ({Reason}); skipped.", _themeName, clipName, e.Message);
            }
        }

        return _clips;
    }
}
