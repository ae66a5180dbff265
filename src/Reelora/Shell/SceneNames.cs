/*
 * Holds the names under which SceneTable registers the screens and by which ScreenCodes,
 * ScreenRoute and the start-up loader open them, so both sides agree.
 */
namespace Reelora.Shell;

/// <summary>The eight screens of the app.</summary>
public static class SceneNames
{
    public const string Startup = "Startup";
    public const string LoadingScreen = "LoadingScreen";
    public const string MainMenu = "MainMenu";
    public const string SubMenu = "SubMenu";
    public const string PickImages = "PickImages";
    public const string LevelLoader = "LevelLoader";
    public const string PreviewPortMenu = "PreviewPortMenu";
    public const string PreviewLandMenu = "PreviewLandMenu";
}
