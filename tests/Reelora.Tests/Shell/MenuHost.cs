using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Platform;
using Reelora.Engine.UI;
using Reelora.Scenes;
using Reelora.Shell;

namespace Reelora.Tests.Shell;

/// <summary>
/// The menu screens on a headless host. "LoadingScreen" is stood in for by a scene that at once
/// opens the scene its screen code names, so a journey through the menus runs as in the app.
/// </summary>
public sealed class MenuHost : IDisposable
{
    public const string BaseUrl = "http://127.0.0.1:8765/themes";

    public static readonly Dictionary<string, string?> DefaultSettings = new()
    {
        [ShellSettings.ThemeBaseUrl] = BaseUrl,
        [ShellSettings.HowToVideoLink] = "https://www.reelora.example/how-to",
        [ShellSettings.RateLink] = "market://details?id=example.reelora",
        [ShellSettings.TermsLink] = "https://www.reelora.example/terms",
        [ShellSettings.PrivacyLink] = "https://www.reelora.example/privacy",
        [ShellSettings.MoreAppsLink] = "https://www.reelora.example/apps",
    };

    public MenuHost(IDictionary<string, string?>? settings = null, bool routeLoadingScreen = false)
    {
        Host = new HeadlessHost(Prefs, settings ?? DefaultSettings);
        SceneTable.RegisterAll(Host.Game);
        Host.Game.RegisterScene("LoadingScreen", scene =>
        {
            if (routeLoadingScreen)
            {
                new GameObject("Router", scene).AddComponent<CodeRouter>();
            }
        });
    }

    public HeadlessHost Host { get; }

    public MemoryPreferenceStore Prefs { get; } = new();

    public Scene Scene => Host.Scene;

    public ThemeShelf Shelf => Scene.FindObjectOfType<ThemeShelf>() ?? throw new InvalidOperationException("No shelf in " + Scene.Name);

    public static MenuHost MainMenu()
    {
        var menu = new MenuHost();
        menu.Prefs.SetInt("menulevel", 0);
        menu.Open("MainMenu");
        return menu;
    }

    public static MenuHost SubMenu(string category)
    {
        var menu = new MenuHost();
        menu.Prefs.SetInt("menulevel", 1);
        menu.Prefs.SetString("mainItem", category);
        menu.Open("SubMenu");
        return menu;
    }

    public void Open(string scene)
    {
        Host.Open(scene);
        Host.RunFrames(1);
        Prefs.WriteLog.Clear();
    }

    public GameObject Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"No active '{name}' in {Scene.Name}.");

    /// <summary>The shelf's entries, in index order, as objects under the content.</summary>
    public IReadOnlyList<GameObject> Entries => Shelf.content!.Transform.Children.Select(c => c.GameObject).ToArray();

    /// <summary>Scrolls the shelf so the entry is in view, then taps the centre of <paramref name="part"/> (the entry itself, or its "L" or "R" card).</summary>
    public void TapEntry(int index, string? part = null)
    {
        var shelf = Shelf;
        var scroll = shelf.scrollView!;
        var content = shelf.content!;
        float view = scroll.ViewRect.Size.Y;
        float target = Math.Clamp(index * shelf.itemSize - 40, 0, Math.Max(0, content.Size.Y - view));
        content.AnchoredPosition = content.AnchoredPosition with { Y = target };
        scroll.StopMovement();
        Host.RunFrames(1);
        var entry = shelf.arrayCurrent[index]!;
        var tapped = part is null ? entry : entry.Transform.Find(part)!.GameObject;
        Host.Click(RectTransformUtility.ScreenCenter(tapped.GetComponent<RectTransform>()!)!.Value);
    }

    public (string Key, object Value)[] Writes => Prefs.WriteLog.ToArray();

    public void Dispose() => Host.Dispose();

    /// <summary>Routes at once by "level", as the loading screen does once its bar is full.</summary>
    private sealed class CodeRouter : Behaviour
    {
        public override void Update()
        {
            var target = Game!.Prefs.GetString("level") switch
            {
                "MS" => "SubMenu",
                "DM" => "MainMenu",
                _ => null,
            };
            if (target is not null)
            {
                Game.LoadScene(target);
            }
        }
    }
}
