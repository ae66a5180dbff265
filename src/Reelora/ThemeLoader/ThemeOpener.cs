using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Shell;
using Reelora.ThemeBehaviours;

namespace Reelora.ThemeLoader;

/// <summary>
/// Opens the theme loader's fetched bundle with the app's behaviour table, off the main thread, and
/// hands the result to the placing step. Whatever is still being opened when the screen goes is
/// unloaded once the worker is done.
/// </summary>
public sealed class ThemeOpener : IDisposable
{
    private readonly Game _game;
    private BundleOpening? _opening;

    public ThemeOpener(Game game)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
    }

    /// <summary>Starts opening the bytes of a finished bundle request in the background.</summary>
    public BundleOpening Start(IBundleRequest request)
    {
        _opening?.Dispose();
        _opening = BundleOpening.Start(request.Bytes, Registry(), _game.Log, ThemeName);
        return _opening;
    }

    /// <summary>The finished background opening of exactly these bytes, or else an opening done here and now.</summary>
    public BundleOpening For(IBundleRequest request)
    {
        var opening = _opening;
        _opening = null;
        if (opening is not null && ReferenceEquals(opening.Source, request.Bytes) && opening.IsDone)
        {
            return opening;
        }

        opening?.Dispose();
        return BundleOpening.Now(request.Bytes, Registry(), _game.Log, ThemeName);
    }

    public void Dispose()
    {
        _opening?.Dispose();
        _opening = null;
    }

    // Warnings about the bundle's content name the theme by its id.
    private string ThemeName => _game.Prefs.GetString(PrefKeys.SceneName);

    private BehaviourRegistry Registry() => _game.Services.TryGet<BehaviourRegistry>() ?? ThemeBehaviourTable.Create();
}
