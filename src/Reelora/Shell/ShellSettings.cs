namespace Reelora.Shell;

/// <summary>The names of the app's settings that the menus read.</summary>
public static class ShellSettings
{
    /// <summary>Scheme, host and any leading path of the server that holds the theme bundles.</summary>
    public const string ThemeBaseUrl = "ThemeBaseUrl";

    public const string HowToVideoLink = "Links:HowToVideo";

    /// <summary>The app's own page in the app store.</summary>
    public const string RateLink = "Links:Rate";

    public const string TermsLink = "Links:Terms";

    public const string PrivacyLink = "Links:Privacy";

    /// <summary>The maker's page in the app store.</summary>
    public const string MoreAppsLink = "Links:MoreApps";

    /// <summary>Schemes a link may use; anything else is refused before it reaches the system's opener.</summary>
    public static readonly IReadOnlySet<string> LinkSchemes = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "http", "https", "market", "mailto" };
}
