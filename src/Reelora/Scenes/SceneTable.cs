/*
 * Ties each name in SceneNames to the method that builds its screen, so that LoadScene can open it
 * by name.
 */
using Reelora.Engine.Core;
using Reelora.Shell;

namespace Reelora.Scenes;

/// <summary>Every screen of the app under its scene name.</summary>
public static class SceneTable
{
    /// <summary>
    /// A new screen needs a row here, and also a code in ScreenCodes.Routes if ScreenRoute is to
    /// reach it.
    /// </summary>
    public static void RegisterAll(Game game)
    {
        game.RegisterScene(SceneNames.Startup, StartupScene.Build);
        game.RegisterScene(SceneNames.LoadingScreen, LoadingScreenScene.Build);
        game.RegisterScene(SceneNames.MainMenu, MainMenuScene.Build);
        game.RegisterScene(SceneNames.SubMenu, SubMenuScene.Build);
        game.RegisterScene(SceneNames.PickImages, PickImagesScene.Build);
        game.RegisterScene(SceneNames.LevelLoader, LevelLoaderScene.Build);
        game.RegisterScene(SceneNames.PreviewPortMenu, PreviewMenuScene.BuildPortrait);
        game.RegisterScene(SceneNames.PreviewLandMenu, PreviewMenuScene.BuildLandscape);
    }
}
