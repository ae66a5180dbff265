using Reelora.Engine.Bundles;
using Reelora.Themes.Catalog;

namespace Reelora.Themes.Studio;

/// <summary>
/// One theme as the studio produced it: the bundle's bytes, its hash and its manifest text, and
/// the length of its camera path (its "CameraPathDriver" Duration), which the tune is cut to.
/// </summary>
public sealed record BuiltTheme(ThemeInfo Info, byte[] Bundle, ContentHash Hash, string Manifest, IReadOnlyList<string> AssetNames, float PathSeconds)
{
    /// <summary>The film's length: the path and the filming run's tail after it.</summary>
    public double FilmSeconds => PathSeconds + ThemeStudio.FilmTailSeconds;
}
