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
        game.Prefs.SetInt("menulevel", 1);
        game.Prefs.SetString("mainItem", name);
        game.Prefs.SetString("level", "MS");
        game.LoadScene("LoadingScreen");
        game.Log.LogInformation("Clicked {Name}.", name);
    }
}
