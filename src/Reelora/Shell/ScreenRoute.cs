using Reelora.Engine.Core;
using Reelora.Engine.Platform;

namespace Reelora.Shell;

/// <summary>
/// The one way a screen hands over to the next: the orientation first (when the change sets one),
/// then the screen code into "level", then the loading screen, which opens the scene the code names.
/// A screen writes its own keys for the next screen before it calls here.
/// </summary>
public static class ScreenRoute
{
    /// <summary>Writes "level" = <paramref name="screenCode"/> and opens the loading screen; with <paramref name="orientation"/>, turns the screen first.</summary>
    public static void To(Game game, string screenCode, ScreenOrientation? orientation = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (orientation is { } turn)
        {
            game.Device.Orientation = turn;
        }

        game.Prefs.SetString(PrefKeys.Level, screenCode);
        game.LoadScene(SceneNames.LoadingScreen);
    }

    /// <summary>Back to the main menu: "menulevel" = 0, then "level" = "DM"; with <paramref name="orientation"/>, turns the screen first.</summary>
    public static void Home(Game game, ScreenOrientation? orientation = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (orientation is { } turn)
        {
            game.Device.Orientation = turn;
        }

        game.Prefs.SetInt(PrefKeys.MenuLevel, 0);
        To(game, ScreenCodes.MainMenu);
    }
}
