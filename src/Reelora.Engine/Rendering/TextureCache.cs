namespace Reelora.Engine.Rendering;

/// <summary>
/// Pictures painted once per game and shared by its screens (button faces, shades, backdrops),
/// keyed by name. The cache owns every texture it made and disposes them with the game, so their
/// GPU copies go with the window that holds them: a texture that outlived its window would be
/// drawn white by the next one, its pixels having been dropped after the first upload.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>How many pictures the cache holds.</summary>
    public int Count => _entries.Count;

    public bool IsDisposed { get; private set; }

    /// <summary>The texture cached under <paramref name="key"/>, made by <paramref name="make"/> on first use.</summary>
    public Texture2D Get(string key, Func<Texture2D> make) => Get(key, make, static t => [t]);

    /// <summary>
    /// The value cached under <paramref name="key"/> (a sprite, a set of sprites), made by
    /// <paramref name="make"/> on first use; <paramref name="texturesOf"/> names the textures it
    /// holds, which the cache then owns.
    /// </summary>
    public T Get<T>(string key, Func<T> make, Func<T, IEnumerable<Texture2D>> texturesOf)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(make);
        ArgumentNullException.ThrowIfNull(texturesOf);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_entries.TryGetValue(key, out var entry))
        {
            return entry.Value as T ?? throw new InvalidOperationException(
                $"The texture cache holds a {entry.Value.GetType().Name} under '{key}', not a {typeof(T).Name}: one key, one kind of picture.");
        }

        var value = make() ?? throw new InvalidOperationException($"The picture made for '{key}' was null.");
        _entries[key] = new Entry(value, texturesOf(value).ToArray());
        return value;
    }

    /// <summary>Disposes every texture the cache made; the cache takes no new ones afterwards.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        foreach (var entry in _entries.Values)
        {
            foreach (var texture in entry.Textures)
            {
                texture.Dispose();
            }
        }

        _entries.Clear();
    }

    private sealed record Entry(object Value, Texture2D[] Textures);
}
