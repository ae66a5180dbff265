using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Routines;
using Reelora.Engine.UI;
using Reelora.Shell;
using Reelora.ThemeBehaviours;

namespace Reelora.ThemeLoader;

/// <summary>
/// "Your greeting" on the ready-to-film screen: a text field for the greeting the theme's light
/// lettering spells, shown while a filming run of a theme with lettering is ready. The theme's own
/// text stands greyed in the empty field. Every character is checked as it is typed: one the lights
/// cannot spell, or one too many for the theme's places, is refused with a short red note saying
/// why; each accepted change is spelt in the scene in the same frame and stored for the theme.
/// </summary>
public sealed class GreetingField : Behaviour
{
    /// <summary>The log line of an accepted change, with the greeting; the frame that shows it logs <see cref="ShownLog"/>.</summary>
    public const string ChangedLog = "Greeting changed";

    /// <summary>The log line once the frame that spells a change has been drawn.</summary>
    public const string ShownLog = "Greeting shown";

    public AssetBundleLoader? loader;

    /// <summary>The card that holds the caption, the field and the note; shown only while ready to film.</summary>
    public GameObject? panel;

    public TextField? field;

    /// <summary>The red line under the field: why the last character was refused.</summary>
    public Text? note;

    private bool _prepared;

    /// <summary>Whether the greeting card is offered now.</summary>
    public bool Shown => _prepared && panel?.ActiveSelf == true;

    public override void Start() => panel?.SetActive(false);

    public override void Update()
    {
        bool offer = loader is { Run: { IsPreview: false, State: FilmRunState.Ready }, Greeting: not null };
        if (offer && !_prepared)
        {
            Prepare(loader!.Greeting!);
        }

        if (panel is not null && panel.ActiveSelf != offer)
        {
            panel.SetActive(offer);
        }
    }

    private void Prepare(GreetingLights lights)
    {
        _prepared = true;
        if (field is null)
        {
            return;
        }

        var game = Game!;
        var stored = new ThemeGreeting(game.Prefs, game.Prefs.GetString(PrefKeys.SceneName));
        field.Normalise = GreetingRules.Normalise;
        field.Check = text => lights.Rules.Check(text).Refusal;
        field.SetValue(lights.Current.Accepted ? GreetingRules.Normalise(stored.Read()) : "");
        if (field.Placeholder is { } placeholder)
        {
            placeholder.Value = lights.Rules.DefaultText;
        }

        field.OnValueChanged.AddListener(text =>
        {
            var check = lights.Spell(text);
            if (!check.Accepted)
            {
                // Removing never makes a greeting the lights cannot spell; kept safe all the same.
                return;
            }

            stored.Write(text);
            note?.GameObject.SetActive(false);
            game.Log.LogInformation("{Changed}: \"{Text}\" spells {Lines}", ChangedLog, text, string.Join(" / ", check.Lines));
            StartRoutine(LogShown(text));
        });
        field.OnRefused.AddListener(why =>
        {
            if (note is not null)
            {
                note.Value = why;
                note.GameObject.SetActive(true);
            }

            game.Log.LogInformation("Greeting refused: {Why}", why);
        });
    }

    private IEnumerator<Wait> LogShown(string text)
    {
        yield return Wait.EndOfFrame;
        Game!.Log.LogInformation("{Shown}: \"{Text}\"", ShownLog, text);
    }
}
