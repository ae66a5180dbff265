using System.Numerics;
using System.Text.Json.Nodes;
using Reelora.Engine.Bundles;
using Reelora.Themes.Catalog;
using Reelora.Themes.Studio;
using Reelora.Themes.Themes;

namespace Reelora.Themes.Tests;

/// <summary>
/// Where the camera rests (the theme's own start pose, each hero shot's two ends and the drift
/// between them, the end shot), a theme's greeting shows whole or not at all, never cut by the
/// picture's edge; the end shot holds it whole inside a 5 % margin.
/// </summary>
public class GreetingFramingTests
{
    // The themes directed with the rig's hero shots and end shot so far; the others join as they are.
    public static TheoryData<string> Directed => new() { "s1", "s7", "s12", "s19" };

    [Theory]
    [MemberData(nameof(Directed))]
    public void The_greeting_is_never_cut_where_the_camera_rests_and_the_end_shot_holds_it_whole(string id)
    {
        var info = ThemeCatalog.Get(id);
        var b = new ThemeBuilder(info);
        ThemeDesigns.For(id)!.Build(b);
        var greeting = CameraRig.GreetingBounds(b);
        var driver = b.World.SelfAndDescendants().Single(n => n.Name == SceneTemplateFormat.CameraPathObject).Behaviours.Single();
        var positions = Vectors(driver.FieldValues["Positions"]!);
        var rotations = Vectors(driver.FieldValues["Rotations"]!);
        var holds = Numbers(driver.FieldValues["Holds"], positions.Count);
        var moves = Numbers(driver.FieldValues["Moves"], positions.Count);

        var resting = new List<(string Where, Vector3 Eye, Vector3 Euler)> { ("the start pose", positions[0], rotations[0]) };
        for (int i = 0; i < positions.Count; i++)
        {
            if (holds[i] > 0f)
            {
                resting.Add(($"the rest at key {i}", positions[i], rotations[i]));
                if (moves[i] > 0f && i + 1 < positions.Count && holds[i + 1] > 0f)
                {
                    // A hero shot's drift from one rest to the next (a timed move between two rests).
                    resting.Add(($"the drift after key {i}", Vector3.Lerp(positions[i], positions[i + 1], 0.5f), Vector3.Lerp(rotations[i], rotations[i + 1], 0.5f)));
                }
            }
        }

        if (greeting.Count == 0)
        {
            return;
        }

        var cut = resting.Where(r => CameraRig.Sight(info.Landscape, r.Eye, r.Euler, greeting) == CameraRig.Seen.Cut)
            .Select(r => r.Where + " y from " + greeting.Min(p => CameraRig.Project(info.Landscape, r.Eye, r.Eye + Forward(r.Euler), p)?.Y ?? 9f).ToString("0.000", null)).ToList();
        Assert.Empty(cut);
        Assert.Equal(CameraRig.Seen.Whole, CameraRig.Sight(info.Landscape, positions[^1], rotations[^1], greeting, margin: 0.05f));
    }

    [Fact]
    public void A_box_shows_whole_out_or_cut_as_the_camera_turns_from_it()
    {
        // A 2 x 1 board 10 units ahead of an eye looking along +z, in a portrait picture.
        var board = new List<Vector3>();
        foreach (float x in new[] { -1f, 1f })
        {
            foreach (float y in new[] { -0.5f, 0.5f })
            {
                board.Add(new Vector3(x, y, 10));
            }
        }

        var cases = new (Vector3 Euler, float Margin, CameraRig.Seen Seen)[]
        {
            (Vector3.Zero, 0f, CameraRig.Seen.Whole),
            (Vector3.Zero, 0.05f, CameraRig.Seen.Whole),
            (new Vector3(0, 180, 0), 0f, CameraRig.Seen.Out),
            (new Vector3(0, 40, 0), 0f, CameraRig.Seen.Out),
            (new Vector3(0, 18, 0), 0f, CameraRig.Seen.Cut),
            (new Vector3(-31, 0, 0), 0f, CameraRig.Seen.Cut),
            (new Vector3(-36, 0, 0), 0f, CameraRig.Seen.Out),
        };
        foreach (var (euler, margin, seen) in cases)
        {
            Assert.True(seen == CameraRig.Sight(false, Vector3.Zero, euler, board, margin), $"turned {euler}, margin {margin}: {seen} expected");
        }

        // The board spans 0.31 of the half-width: inside a 5 % margin, not inside a 35 % one.
        Assert.Equal(CameraRig.Seen.Cut, CameraRig.Sight(false, Vector3.Zero, Vector3.Zero, board, margin: 0.35f));
    }

    private static Vector3 Forward(Vector3 euler)
    {
        float pitch = euler.X * MathF.PI / 180f, yaw = euler.Y * MathF.PI / 180f;
        return new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), -MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
    }

    private static List<float> Numbers(JsonNode? list, int count) =>
        list is null ? Enumerable.Repeat(0f, count).ToList() : list.AsArray().Select(n => n!.GetValue<float>()).ToList();

    private static List<Vector3> Vectors(JsonNode list) =>
        list.AsArray().Select(v => new Vector3(v![0]!.GetValue<float>(), v[1]!.GetValue<float>(), v[2]!.GetValue<float>())).ToList();
}
