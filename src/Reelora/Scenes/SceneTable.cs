using Reelora.Engine.Core;

namespace Reelora.Scenes;

/// <summary>Every screen of the app by its scene name.</summary>
public static class SceneTable
{
    public static void RegisterAll(Game game)
    {
        game.RegisterScene(MainMenuScene.Name, MainMenuScene.Build);
        game.RegisterScene(SubMenuScene.Name, SubMenuScene.Build);
    }
}
