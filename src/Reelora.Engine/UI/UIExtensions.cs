using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.UI;

/// <summary>Shorthands for UI objects.</summary>
public static class UIExtensions
{
    /// <summary>The layout rectangle of the component's object; throws when it has none.</summary>
    public static RectTransform GetRectTransform(this Component component) =>
        component.GameObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{component.Name}' has no RectTransform.");

    /// <summary>The sprite cached under <paramref name="key"/>, made on first use; the cache owns its texture.</summary>
    public static Sprite Sprite(this TextureCache cache, string key, Func<Sprite> make) =>
        cache.Get(key, make, static s => [s.Texture]);

    /// <summary>The sprites cached together under <paramref name="key"/>, made on first use; the cache owns their textures.</summary>
    public static Sprite[] Sprites(this TextureCache cache, string key, Func<Sprite[]> make) =>
        cache.Get(key, make, static s => s.Select(sprite => sprite.Texture));
}
