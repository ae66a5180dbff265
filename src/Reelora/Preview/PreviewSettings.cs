namespace Reelora.Preview;

/// <summary>The preview screen's fixed words and the names of its settings.</summary>
public static class PreviewSettings
{
    /// <summary>The address of the app's page in the app store, put after the share subject.</summary>
    public const string StorePage = "StorePage";

    /// <summary>The gallery album the films are copied into.</summary>
    public const string Album = "ReeloraVideos";

    public const string ShareSubject = "Shoot 3D Photo Film using Reelora App, Download Now";
}
