using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;

namespace Reelora.Shell;

/// <summary>The category button of a main-menu entry: remembers the category (the entry's name) and opens its sub menu through the loading screen.</summary>
public sealed class MainMenuListButton : Behaviour
{
    public void Click()
    {
        var game = Game ?? throw new InvalidOperationException("The category button is not in a running scene.");
        var name = GameObject.Name;
        game.Prefs.SetInt(PrefKeys.MenuLevel, 1);
        game.Prefs.SetString(PrefKeys.MainItem, name);
        ScreenRoute.To(game, ScreenCodes.SubMenu);
        game.Log.LogInformation("Clicked {Name}.", name);
    }
}
