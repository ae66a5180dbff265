using Reelora.Art;
using Reelora.Engine.Core;
using Reelora.Engine.UI;

namespace Reelora.Shell;

/// <summary>Shows the chosen category's name (PrefKeys.MainItem) in the sub menu's heading when the screen starts.</summary>
public sealed class CategoryTitle : Behaviour
{
    public override void Start()
    {
        if (GameObject.GetComponent<Text>() is { } text && Game is { } game)
        {
            text.Value = MenuLooks.CategoryTitle(game.Prefs.GetString(PrefKeys.MainItem));
        }
    }
}
