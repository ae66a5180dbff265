namespace Reelora.Shell;

/// <summary>One theme of the catalogue: the button that picks it, its id, its bundle on the content server, its photo count and its filming orientation (1 = landscape).</summary>
public sealed record ThemeCatalogueRow(string ButtonKey, string ThemeId, string BundleName, int PhotoCount, int IsPotrait);
