namespace Reelora.Shell;

/// <summary>The preference keys that carry all state between screens, spelled as stored.</summary>
public static class PrefKeys
{
    public const string Level = "level";
    public const string MenuLevel = "menulevel";
    public const string MainItem = "mainItem";
    public const string SceneName = "scenename";
    public const string DownloadLink = "downloadlink";
    public const string PicCount = "piccount";

    // The stored name says the opposite of its meaning: 1 is landscape filming.
    public const string IsPotrait = "IsPotrait";
    public const string IsPreview = "ispreview";
    public const string VideoPath = "videopath";

    /// <summary>"imagepath" + theme id + slot, e.g. imagepaths10 for theme s1, slot 0.</summary>
    public static string ImagePath(string themeId, int slot) => "imagepath" + themeId + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"greeting" + theme id, e.g. greetings3: the greeting typed for the theme's light lettering ("" for the theme's own).</summary>
    public static string Greeting(string themeId) => "greeting" + themeId;

    /// <summary>The photo file of a slot: the app data directory + "/picture" + theme id + slot + ".png".</summary>
    public static string PhotoFile(string appDataDirectory, string themeId, int slot) =>
        appDataDirectory + "/picture" + themeId + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
}
