using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;

namespace Reelora.Shell;

/// <summary>
/// A theme button of a sub-menu entry. Its key is the category, the entry's name and its own
/// name ("L" or "R"); a tap looks the key up in the catalogue, stores the theme's settings and
/// opens the theme loader's preview run through the loading screen. A key with no row leaves the
/// last theme's settings and still changes screen.
/// </summary>
public sealed class SubMenuListButton : Behaviour
{
    /// <summary>The theme id found on the last tap that matched; empty until then.</summary>
    public string sceneName = "";

    public void Click()
    {
        var game = Game ?? throw new InvalidOperationException("The theme button is not in a running scene.");
        var prefs = game.Prefs;
        var key = prefs.GetString(PrefKeys.MainItem) + (Transform.Parent?.GameObject.Name ?? "") + GameObject.Name;
        var row = ThemeCatalogue.Find(key);
        if (row is not null)
        {
            sceneName = row.ThemeId;
            var baseUrl = game.Settings[ShellSettings.ThemeBaseUrl] ?? "";
            if (baseUrl.Length == 0)
            {
                game.Log.LogWarning("No theme base URL is set ({Setting}); the download link has no server.", ShellSettings.ThemeBaseUrl);
            }

            ThemeChoice.Of(row, baseUrl).Write(prefs, preview: true);
        }
        else
        {
            prefs.SetString(PrefKeys.SceneName, sceneName);
            prefs.SetString(PrefKeys.IsPreview, ThemeChoice.PreviewValue);
        }

        ScreenRoute.To(game, ScreenCodes.LevelLoader);
        game.Log.LogInformation("Clicked {Key}.", key);
    }
}
