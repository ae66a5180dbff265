/*
 * Checks which glyph objects the lettering behaviours switch on for a text, and where they put
 * them. Display opens a scene with a turned parent and a row of glyph children, lets the behaviour
 * run for two frames and keeps the children in _glyphs; Lit and Moved then read the result from
 * that field, so they mean something only after Display. Glyphs come in runs of five per
 * character: A starts at 0, B at 5, and in the combined set the digit 1 starts at 135.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.ThemeBehaviours;

namespace Reelora.Tests.ThemeBehaviours;

public class LightLetteringTests : IDisposable
{
    private readonly BehaviourStage _stage = new();
    private GameObject[] _glyphs = [];

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Every glyph gets a different starting point, away from the origin, so a glyph that was moved
    /// can be told from one left alone.
    /// </summary>
    private static Vector3 Authored(int j) => new(0, 0, 100 + j);

    /// <summary>A display turned by <paramref name="yaw"/> with <paramref name="count"/> glyph children, all switched on as authored.</summary>
    private T Display<T>(int count, float yaw, Func<GameObject[], T> make) where T : Behaviour
    {
        // The behaviour is made by a callback because it needs the glyph array, which exists only
        // once the scene is being built.
        T? behaviour = null;
        _stage.Open(scene =>
        {
            var display = new GameObject("Display", scene);
            display.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
            _glyphs = Enumerable.Range(0, count).Select(j =>
            {
                var glyph = new GameObject("Glyph" + j, scene);
                glyph.Transform.SetParent(display.Transform);
                // This sets the world position after parenting, so the display's yaw does not
                // shift where a glyph starts.
                glyph.Transform.Position = Authored(j);
                return glyph;
            }).ToArray();
            behaviour = display.AddComponent(make(_glyphs));
        });
        _stage.Host.RunFrames(2);
        return behaviour!;
    }

    /// <summary>
    /// Indices come in rising order whatever the text, so this tells which glyphs are lit; their
    /// order along the line is checked through Moved.
    /// </summary>
    private int[] Lit() => Enumerable.Range(0, _glyphs.Length).Where(j => _glyphs[j].ActiveSelf).ToArray();

    private Vector3 Moved(int j) => _glyphs[j].Transform.Position - Authored(j);

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(180f, -1f, 0f)]
    [InlineData(90f, 0f, -1f)]
    [InlineData(270f, 0f, 1f)]
    public void Letters_and_digits_light_their_first_glyphs_along_a_centred_line_one_unit_up(float yaw, float alongX, float alongZ)
    {
        Display(185, yaw, g => new AlphaNumericScript { alphaNumericBets = g, alphabetsNumericText = "ABCD1234", fontSize = 2 });

        int[] expected = [0, 5, 10, 15, 135, 140, 145, 150];
        Assert.Equal(expected, Lit());
        for (int place = 0; place < expected.Length; place++)
        {
            // Eight characters of width 2 are centred on the display: the first is at (8 - 1) / 2
            // * 2 = 7, and each next one is 2 lower, down to -7. The yaw decides which axis that
            // runs along.
            float offset = 7 - 2 * place;
            AssertNear(new Vector3(alongX * offset, 1, alongZ * offset), Moved(expected[place]));
        }
    }

    [Fact]
    public void A_display_turned_45_degrees_lights_its_glyphs_where_they_were_authored()
    {
        Display(185, 45f, g => new AlphaNumericScript { alphaNumericBets = g, alphabetsNumericText = "AB", fontSize = 2 });

        // At this angle the glyphs are still chosen and lit; the line layout and the lift of one
        // unit are what is missing.
        Assert.Equal([0, 5], Lit());
        AssertNear(Vector3.Zero, Moved(0));
        AssertNear(Vector3.Zero, Moved(5));
    }

    [Theory]
    [InlineData("A B", 1f, -1f)]
    [InlineData("A*B", 1f, 0f)]
    [InlineData("a b", 1f, -1f)]
    public void A_space_takes_an_empty_place_while_an_unknown_character_takes_none_but_counts_in_the_centring(string text, float a, float b)
    {
        // Three characters of width 1 start at +1. A space uses up the place at 0, so B lands at
        // -1; "*" counts in the three but uses no place, so B lands at 0.
        var script = Display(130, 0f, g => new AlphabetScript { alphaBets = g, alphabetsText = text, fontSize = 1 });

        Assert.Equal([0, 5], Lit());
        AssertNear(new Vector3(a, 1, 0), Moved(0));
        AssertNear(new Vector3(b, 1, 0), Moved(5));
        Assert.Same(script.GameObject, script.parentPrefab);
    }

    [Fact]
    public void A_sixth_occurrence_of_a_digit_leaves_its_place_dark()
    {
        var script = Display(55, 0f, g => new NumberScript { numbers = g, numbersText = "111111", fontSize = 1 });

        // The digit 1 owns glyphs 5 to 9. Six characters start at 2.5, so the fifth is at -1.5 and
        // the sixth would be at -2.5 but has no glyph left. It is still counted, and the running
        // position still moves on, ending at 2.5 - 6 = -3.5.
        Assert.Equal([5, 6, 7, 8, 9], Lit());
        AssertNear(new Vector3(2.5f, 1, 0), Moved(5));
        AssertNear(new Vector3(-1.5f, 1, 0), Moved(9));
        Assert.Equal(6, script.NumCount[1]);
        Assert.Equal(-3.5f, script.numbResultCount, 4);
    }

    [Fact]
    public void A_glyph_list_too_short_for_a_character_stops_the_text_there_and_logs_the_fault()
    {
        // "Z" needs glyphs 125 to 129; only 30 exist.
        Display(30, 0f, g => new AlphabetScript { alphaBets = g, alphabetsText = "ABZC", fontSize = 1 });

        // C would have had glyph 10 within the list, so its staying dark shows that the text ends
        // at the fault while A and B stay lit.
        Assert.Equal([0, 5], Lit());
        Assert.Contains(_stage.Host.Log.Messages(LogLevel.Error), m => m.Contains("AlphabetScript") && m.Contains("'Display'"));
    }

    [Fact]
    public void The_layout_aid_switches_every_glyph_on_in_a_row_four_units_apart()
    {
        var script = Display(55, 0f, g => new NumberScript { numbers = g, numbersText = "", fontSize = 1 });
        Assert.Empty(Lit());

        script.GenerateLightPrefabs();

        Assert.Equal(55, Lit().Length);
        // Compares the position itself, not the movement: the row replaces the authored places and
        // runs from the origin to -216 for glyph 54.
        AssertNear(new Vector3(-4 * 54, 0, 0), _glyphs[54].Transform.Position);
    }
}
