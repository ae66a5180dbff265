using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Shell;
using Reelora.ThemeBehaviours;

namespace Reelora.ThemeLoader;

/// <summary>
/// Opens the theme loader's fetched bundle with the app's behaviour table. The bundle cache runs the
/// opening on its worker, before it stores or hands out the bytes (<see cref="OpenOffThread"/>), so a
/// bundle that cannot be opened is never kept; the placing step then takes what was opened. Whatever is
/// still held when the screen goes is unloaded, also when the worker finishes later.
/// </summary>
public sealed class ThemeOpener : IDisposable
{
    private readonly Game _game;
    private Opened? _opened;
    private int _disposed;

    public ThemeOpener(Game game)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
    }

    /// <summary>
    /// The opening for <see cref="IBundleCache.Request"/>: it runs on the cache's worker, throws a
    /// <see cref="BundleFormatException"/> naming the theme for a bundle that cannot be placed (unreadable,
    /// or no scene template first), and keeps the opened bundle for <see cref="Take"/>.
    /// </summary>
    public Action<byte[]> OpenOffThread()
    {
        // Read on the main thread: the worker touches neither the preference store nor the services.
        var registry = Registry();
        var theme = ThemeName;
        var log = _game.Log;
        return bytes =>
        {
            using var opening = BundleOpening.Now(bytes, registry, log, theme);
            var (bundle, template) = opening.Take();
            if (template is null)
            {
                bundle.Unload();
                throw new BundleFormatException($"Theme '{theme}': the bundle lists no scene template first.");
            }

            Interlocked.Exchange(ref _opened, new Opened(bytes, bundle, template))?.Bundle.Unload();
            if (Volatile.Read(ref _disposed) != 0)
            {
                Interlocked.Exchange(ref _opened, null)?.Bundle.Unload();
            }
        };
    }

    /// <summary>
    /// Hands over the bundle opened from exactly these bytes (the caller unloads it) and its template; a
    /// request that was not opened on the worker is opened here and now.
    /// </summary>
    /// <exception cref="BundleFormatException">The bytes cannot be read as a bundle.</exception>
    public (ThemeBundle Bundle, GameObject? Template) Take(IBundleRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var opened = Interlocked.Exchange(ref _opened, null);
        if (opened is not null && ReferenceEquals(opened.Source, request.Bytes))
        {
            return (opened.Bundle, opened.Template);
        }

        opened?.Bundle.Unload();
        using var opening = BundleOpening.Now(request.Bytes, Registry(), _game.Log, ThemeName);
        return opening.Take();
    }

    public void Dispose()
    {
        Volatile.Write(ref _disposed, 1);
        Interlocked.Exchange(ref _opened, null)?.Bundle.Unload();
    }

    // Warnings about the bundle's content name the theme by its id.
    private string ThemeName => _game.Prefs.GetString(PrefKeys.SceneName);

    private BehaviourRegistry Registry() => _game.Services.TryGet<BehaviourRegistry>() ?? ThemeBehaviourTable.Create();

    private sealed record Opened(byte[] Source, ThemeBundle Bundle, GameObject Template);
}
