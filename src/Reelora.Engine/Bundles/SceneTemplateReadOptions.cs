using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Audio;

namespace Reelora.Engine.Bundles;

/// <summary>What the template reader needs besides the template's bytes.</summary>
public sealed class SceneTemplateReadOptions
{
    public SceneTemplateReadOptions(BehaviourRegistry registry)
    {
        Registry = registry;
    }

    /// <summary>The classes and fields the template may use.</summary>
    public BehaviourRegistry Registry { get; }

    /// <summary>Where skipped classes, fields and values are reported (as warnings).</summary>
    public ILogger Logger { get; init; } = NullLogger.Instance;

    /// <summary>The theme's name as it should appear in those warnings.</summary>
    public string ThemeName { get; init; } = "";

    /// <summary>The bundle's audio clips by name.</summary>
    public IReadOnlyDictionary<string, AudioClip> Clips { get; init; } = new Dictionary<string, AudioClip>();

    public SceneTemplateLimits Limits { get; init; } = SceneTemplateLimits.Default;

    /// <summary>Receives every texture the reader decodes, so whoever owns the template can release them when it goes.</summary>
    public ICollection<Rendering.Texture2D>? MadeTextures { get; init; }
}
