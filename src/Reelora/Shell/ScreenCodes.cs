namespace Reelora.Shell;

/// <summary>The values of "level" and the scene each opens, in the order the loading screen tests them.</summary>
public static class ScreenCodes
{
    public const string SubMenu = "MS";
    public const string MainMenu = "DM";
    public const string PickImages = "SP";
    public const string LevelLoader = "PD";
    public const string PreviewPortrait = "PP";
    public const string PreviewLandscape = "PL";

    public static readonly IReadOnlyList<(string Code, string Scene)> Routes =
    [
        (SubMenu, SceneNames.SubMenu),
        (MainMenu, SceneNames.MainMenu),
        (PickImages, SceneNames.PickImages),
        (LevelLoader, SceneNames.LevelLoader),
        (PreviewPortrait, SceneNames.PreviewPortMenu),
        (PreviewLandscape, SceneNames.PreviewLandMenu),
    ];

    /// <summary>The scene a code names, compared exactly and case-sensitively; null for anything else.</summary>
    public static string? SceneFor(string code)
    {
        foreach (var (c, scene) in Routes)
        {
            if (string.Equals(c, code, StringComparison.Ordinal))
            {
                return scene;
            }
        }

        return null;
    }
}
