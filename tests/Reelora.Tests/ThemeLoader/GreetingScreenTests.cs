using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Input;
using Reelora.Engine.Tests.Platform;
using Reelora.Engine.UI;
using Reelora.ThemeBehaviours;
using Reelora.ThemeLoader;

namespace Reelora.Tests.ThemeLoader;

/// <summary>The greeting typed on the ready-to-film screen, against the Christmas theme ("MERRY XMAS" in light letters) from a loopback server.</summary>
public sealed class GreetingScreenTests : IAsyncLifetime
{
    private static readonly Lazy<Themes.Studio.BuiltTheme> Christmas = BundleServer.Christmas;

    private LoopbackServer? _server;

    private string Link => _server!.BaseUrl + "/" + Christmas.Value.Info.BundleName;

    public async Task InitializeAsync() => _server = await BundleServer.Serve(Christmas.Value);

    public async Task DisposeAsync() => await _server!.DisposeAsync();

    private static GreetingField Card(LoaderHarness h) => h.Host.Scene.FindObjectOfType<GreetingField>()!;

    private static AlphabetScript Lights(LoaderHarness h) => h.Host.Scene.FindObjectOfType<AlphabetScript>()!;

    /// <summary>The glyphs lit, by name, where they stand.</summary>
    private static List<(string Name, Vector3 At)> Lit(LoaderHarness h) =>
        [.. Lights(h).alphaBets.Where(g => g.ActiveSelf).Select(g => (g.Name, g.Transform.Position))];

    private static void ClickField(LoaderHarness h) => h.Host.Click(FocusNavigation.ScreenRectOf(Card(h).field!)!.Value.Center);

    [Fact]
    public void Typing_spells_the_greeting_in_the_scene_at_once_refuses_what_the_lights_cannot_spell_and_a_new_start_builds_the_same_lights()
    {
        using var h = new LoaderHarness();
        h.Theme(Link, theme: "s1", preview: false);
        h.OpenLoader();
        Assert.True(h.RunUntil(() => Card(h).Shown), "the greeting card shows once the filming run is ready");
        var field = Card(h).field!;
        Assert.Empty(h.Errors);
        Assert.Equal("MERRY XMAS", field.Placeholder!.Value);
        Assert.True(field.Placeholder.GameObject.ActiveSelf);
        Assert.Equal(9, Lit(h).Count);

        ClickField(h);
        h.Host.Input.Type("Asha Ö7");
        h.Host.RunFrame();

        // What the lights can spell is taken (in upper case); the rest is refused and said, not dropped silently.
        Assert.Equal("ASHA ", field.Value);
        Assert.Equal("ASHA", Lights(h).alphabetsText);
        Assert.Equal(["GreetingLights_A_0", "GreetingLights_A_1", "GreetingLights_H_0", "GreetingLights_S_0"], Lit(h).Select(g => g.Name));
        var note = Card(h).note!;
        Assert.True(note.GameObject.ActiveSelf);
        Assert.Equal("7 cannot be spelt in lights (A to Z only)", note.Value);
        Assert.Contains("Greeting refused: Ö cannot be spelt in lights (A to Z only)", h.Host.Log.Messages(LogLevel.Information));
        Assert.Equal("ASHA ", h.Host.Prefs.GetString("greetings1"));
        Assert.Contains(GreetingField.ShownLog + ": \"ASHA \"", h.Host.Log.Messages(LogLevel.Information));

        // The next accepted character takes the note away.
        h.Host.Input.Type("X");
        h.Host.RunFrame();
        Assert.False(note.GameObject.ActiveSelf);
        var typed = Lit(h);
        Assert.Equal(5, typed.Count);

        // A new start of the screen builds the stored greeting from the theme's own places: the same glyphs, in the same places.
        var before = Card(h);
        h.Loader.ReloadLevel();
        Assert.True(h.RunUntil(() => Card(h) != before && Card(h).Shown), "the screen opens again ready to film");
        Assert.Equal("ASHA X", Card(h).field!.Value);
        Assert.Equal(typed, Lit(h));

        // Emptied, the field gives the theme's own text back.
        ClickField(h);
        for (int i = 0; i < 6; i++)
        {
            h.Host.Input.PressKey(KeyCode.Backspace);
        }

        h.Host.RunFrame();
        Assert.Equal("", Card(h).field!.Value);
        Assert.Equal("MERRY XMAS", Lights(h).alphabetsText);
        Assert.Equal(9, Lit(h).Count);
        Assert.Equal("", h.Host.Prefs.GetString("greetings1"));
    }

    [Fact]
    public void The_card_is_not_offered_in_the_preview_run()
    {
        using var h = new LoaderHarness();
        h.Theme(Link, theme: "s1", preview: true);
        h.OpenLoader();
        Assert.True(h.RunUntil(() => h.Loader.isStartVisible), "the preview is ready");
        h.Host.RunFrames(2);
        Assert.False(Card(h).Shown);
    }
}
