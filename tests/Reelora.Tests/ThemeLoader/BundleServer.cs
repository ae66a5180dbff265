using System.Text;
using Microsoft.AspNetCore.Builder;
using Reelora.Engine.Tests.Platform;
using Reelora.ThemeBehaviours;
using Reelora.Themes.Catalog;
using Reelora.Themes.Music;
using Reelora.Themes.Studio;

namespace Reelora.Tests.ThemeLoader;

/// <summary>A loopback server publishing a studio-built theme as the app fetches it: the bundle, its manifest and, if asked, a tune.</summary>
internal static class BundleServer
{
    /// <summary>The Christmas theme (s1), built once for the whole run.</summary>
    public static readonly Lazy<BuiltTheme> Christmas = new(() => ThemeStudio.Build(ThemeCatalog.Get("s1")));

    /// <param name="tune">Published as the theme's tune when given; without it the tune's address answers 404.</param>
    public static Task<LoopbackServer> Serve(BuiltTheme built, byte[]? tune = null) => LoopbackServer.StartAsync(app =>
    {
        app.Map("/" + built.Info.BundleName + ".manifest", LoopbackServer.Bytes(Encoding.UTF8.GetBytes(built.Manifest)));
        app.Map("/" + built.Info.BundleName, LoopbackServer.Bytes(built.Bundle));
        if (tune is not null)
        {
            app.Map("/" + ThemeMusicLoader.MusicFolder + "/" + built.Info.Id + ".wav", LoopbackServer.Bytes(tune));
        }
    });

    /// <summary>A quarter of a second of quiet stereo, to serve as a theme's tune.</summary>
    public static readonly byte[] Tune = WavFile.Encode(new float[2 * 11025], 44100, 2);
}
