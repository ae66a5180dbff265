using Microsoft.Extensions.Logging;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Web;
using Reelora.Engine.Settings;
using Reelora.ThemeBehaviours;
using Reelora.ThemeLoader;

namespace Reelora;

/// <summary>The platform services the app's screens use, registered once per engine.</summary>
public static class AppServices
{
    /// <summary>Registers web requests, the bundle cache under the cache directory, the behaviour table, the app's paths and the theme's opening ahead of its screen; the host registers the platform's capabilities.</summary>
    /// <param name="options">Transfer limits; the platform's defaults when omitted (tests shorten the timeouts).</param>
    public static IDisposable Register(Game game, AppPaths paths, ILogger log, WebRequestOptions? options = null)
    {
        var web = WebPlatform.Register(game, DiskBundleCache.RootIn(paths), log, options);
        game.Services.Register<BehaviourRegistry>(ThemeBehaviourTable.Create());
        game.Services.Register(paths);
        game.Services.Register<IFilmRecording>(new FilmRecording(paths));
        game.Services.Register(new PhotoPreparation());
        var ahead = new ThemeOpenAhead(game);
        game.Services.Register(ahead);
        return new Registered(web, ahead);
    }

    private sealed class Registered(IDisposable web, ThemeOpenAhead ahead) : IDisposable
    {
        public void Dispose()
        {
            ahead.Dispose();
            web.Dispose();
        }
    }
}
