using Reelora.Engine.Platform;

namespace Reelora.Shell;

/// <summary>
/// The theme a theme tap chose, as the keys carry it to the screens after it: "downloadlink",
/// "piccount", "IsPotrait" and "scenename", with "ispreview" for the run of the theme screen to open.
/// </summary>
/// <param name="IsPotrait">The stored filming orientation: 1 is landscape, 0 portrait (the key's name says the opposite).</param>
public sealed record ThemeChoice(string ThemeId, string DownloadLink, int PhotoCount, int IsPotrait)
{
    /// <summary>The value "ispreview" holds for the preview run; anything else opens the filming run.</summary>
    public const string PreviewValue = "true";

    public bool Landscape => IsPotrait != 0;

    /// <summary>The choice of a catalogue row, with its download link on the given theme base URL.</summary>
    public static ThemeChoice Of(ThemeCatalogueRow row, string themeBaseUrl)
    {
        ArgumentNullException.ThrowIfNull(row);
        return new ThemeChoice(row.ThemeId, ThemeCatalogue.DownloadLink(themeBaseUrl, row.BundleName), row.PhotoCount, row.IsPotrait);
    }

    /// <summary>What the keys hold now; a missing key reads as 0 or the empty text.</summary>
    public static ThemeChoice Read(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return new ThemeChoice(prefs.GetString(PrefKeys.SceneName), prefs.GetString(PrefKeys.DownloadLink), prefs.GetInt(PrefKeys.PicCount), prefs.GetInt(PrefKeys.IsPotrait));
    }

    /// <summary>Whether "ispreview" asks for the preview run: exactly "true", case and all.</summary>
    public static bool ReadPreview(IPreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetString(PrefKeys.IsPreview) == PreviewValue;
    }

    /// <summary>Stores the choice and the run to open, in the order a theme tap writes them.</summary>
    public void Write(IPreferenceStore prefs, bool preview)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetString(PrefKeys.DownloadLink, DownloadLink);
        prefs.SetInt(PrefKeys.PicCount, PhotoCount);
        prefs.SetInt(PrefKeys.IsPotrait, IsPotrait);
        prefs.SetString(PrefKeys.SceneName, ThemeId);
        prefs.SetString(PrefKeys.IsPreview, preview ? PreviewValue : "false");
    }
}
