using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Shell;

namespace Reelora.ThemeLoader;

/// <summary>
/// Opens the bundle version held for the theme that the loading screen leads to while its bar fills
/// (0.8 s in which nothing else runs), so that the theme loader finds it opened (the glTF read of a
/// theme took 130-200 ms of a window's open) when its manifest names that version. Nothing is fetched
/// ahead: only a version already in the bundle cache is read, and the loader uses it only as it uses
/// its own early opening, once the manifest names it. What the next screen does not take is let go
/// when any other screen opens.
/// </summary>
public sealed class ThemeOpenAhead : IDisposable
{
    private readonly Game _game;
    private Ahead? _ahead;

    public ThemeOpenAhead(Game game)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _game.SceneOpened += Opened;
    }

    /// <summary>The download link whose held version is being opened ahead; null when none is.</summary>
    public string? Link => _ahead?.Link;

    /// <summary>
    /// Hands over the held version opened ahead for <paramref name="link"/> and the opener that keeps
    /// what it opened (the caller disposes both); null when none was opened for that link, and one
    /// opened for another link is let go.
    /// </summary>
    public (IBundleRequest Request, ThemeOpener Opener)? Take(string link)
    {
        var ahead = _ahead;
        _ahead = null;
        if (ahead is null)
        {
            return null;
        }

        if (string.Equals(ahead.Link, link, StringComparison.Ordinal))
        {
            return (ahead.Request, ahead.Opener);
        }

        ahead.Dispose();
        return null;
    }

    public void Dispose()
    {
        _game.SceneOpened -= Opened;
        _ahead?.Dispose();
        _ahead = null;
    }

    private void Opened(Scene scene)
    {
        if (scene.Name == SceneNames.LevelLoader)
        {
            // Its loader takes what was opened when it starts.
            return;
        }

        _ahead?.Dispose();
        _ahead = null;
        if (scene.Name == SceneNames.LoadingScreen && ScreenCodes.SceneFor(_game.Prefs.GetString(PrefKeys.Level)) == SceneNames.LevelLoader)
        {
            Begin(_game.Prefs.GetString(PrefKeys.DownloadLink));
        }
    }

    private void Begin(string link)
    {
        if (link.Length == 0 || _game.Services.TryGet<IBundleCache>() is not { IsReady: true } cache || cache.HeldVersion(link) is not { IsValid: true } held)
        {
            return;
        }

        var opener = new ThemeOpener(_game);
        _ahead = new Ahead(link, cache.RequestHeld(ThemeAddresses.Bundle(link), held, opener.OpenOffThread()), opener);
    }

    private sealed record Ahead(string Link, IBundleRequest Request, ThemeOpener Opener) : IDisposable
    {
        public void Dispose()
        {
            Request.Dispose();
            Opener.Dispose();
        }
    }
}
