using System.Text;
using Microsoft.AspNetCore.Builder;
using Reelora.Engine.Tests.Platform;
using Reelora.Themes.Catalog;
using Reelora.Themes.Studio;

namespace Reelora.Tests.ThemeLoader;

/// <summary>A loopback server publishing a studio-built theme as the app fetches it: the bundle and its manifest.</summary>
internal static class BundleServer
{
    /// <summary>The Christmas theme (s1), built once for the whole run.</summary>
    public static readonly Lazy<BuiltTheme> Christmas = new(() => ThemeStudio.Build(ThemeCatalog.Get("s1")));

    public static Task<LoopbackServer> Serve(BuiltTheme built) => LoopbackServer.StartAsync(app =>
    {
        app.Map("/" + built.Info.BundleName + ".manifest", LoopbackServer.Bytes(Encoding.UTF8.GetBytes(built.Manifest)));
        app.Map("/" + built.Info.BundleName, LoopbackServer.Bytes(built.Bundle));
    });
}
