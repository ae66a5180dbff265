using Reelora.Engine.Bundles;
using Reelora.Themes.Catalog;

namespace Reelora.Themes.Studio;

/// <summary>One theme as the studio produced it: the bundle's bytes, its hash and its manifest text.</summary>
public sealed record BuiltTheme(ThemeInfo Info, byte[] Bundle, ContentHash Hash, string Manifest, IReadOnlyList<string> AssetNames);
