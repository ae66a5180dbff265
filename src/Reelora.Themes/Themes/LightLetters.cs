using System.Numerics;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes;

/// <summary>
/// Light-lettering displays: an object with five prepared light glyphs per character of its set, as
/// direct children (switched off until the display spells its text), and the lettering behaviour
/// that lights and places them. The display's rotation must be a whole quarter turn about y (the
/// behaviour lays letters out only then); the camera reading it looks at its +z face.
/// </summary>
public static class LightLetters
{
    public enum Kind
    {
        Numbers,
        Letters,
        LettersAndNumbers,
    }

    /// <summary>An exact quarter-turn rotation, so the display's Euler y angle reads back exactly.</summary>
    public static Quaternion QuarterTurn(int quarters) => (((quarters % 4) + 4) % 4) switch
    {
        0 => Quaternion.Identity,
        1 => new Quaternion(0, MathF.Sqrt(0.5f), 0, MathF.Sqrt(0.5f)),
        2 => new Quaternion(0, 1, 0, 0),
        _ => new Quaternion(0, MathF.Sqrt(0.5f), 0, -MathF.Sqrt(0.5f)),
    };

    public static SceneNode Display(ThemeBuilder b, SceneNode parent, string name, Kind kind, string text, Vector3 position, int quarterTurns, float fontSize, string bulbColor)
    {
        string set = kind switch
        {
            Kind.Numbers => "0123456789-",
            Kind.Letters => "ABCDEFGHIJKLMNOPQRSTUVWXYZ",
            _ => DotFont.Characters,
        };

        var display = parent.Add(new SceneNode(name) { Position = position, Rotation = QuarterTurn(quarterTurns) });
        var bulb = b.Glow($"{name}Bulb", bulbColor);
        var wire = b.Mat($"{name}Wire", "#3A3A3AFF");
        float pitch = fontSize * 0.16f;
        var glyphs = new List<string>();
        foreach (char c in set)
        {
            var mesh = b.Mesh($"Glyph_{name}_{(c == '-' ? "minus" : c.ToString())}", m =>
            {
                foreach (var (col, row) in DotFont.Dots(c))
                {
                    // Seen from the display's +z side, the reader's right is the display's -x.
                    var at = new Vector3(-(col - 2) * pitch, (6 - row) * pitch, 0);
                    m.Push(Xf.T(at));
                    m.Sphere(1, pitch * 0.38f, 6, 3);
                    m.Pop();
                }

                m.Box(0, new Vector3(0, -pitch * 0.5f, pitch * 0.2f), new Vector3(pitch * 5.2f, pitch * 0.25f, pitch * 0.25f));
            });

            for (int copy = 0; copy < 5; copy++)
            {
                string glyphName = $"{name}_{(c == '-' ? "minus" : c.ToString())}_{copy}";
                display.Add(glyphName, mesh, wire, bulb).Inactive();
                glyphs.Add(glyphName);
            }
        }

        var behaviour = kind switch
        {
            Kind.Numbers => new BehaviourDef("NumberScript")
                .Set("numbers", Fields.List(glyphs.Select(Fields.Node)))
                .Set("numbersText", Fields.Text(text)),
            Kind.Letters => new BehaviourDef("AlphabetScript")
                .Set("cameraPath", Fields.Node("CameraPath"))
                .Set("alphaBets", Fields.List(glyphs.Select(Fields.Node)))
                .Set("alphabetsText", Fields.Text(text)),
            _ => new BehaviourDef("AlphaNumericScript")
                .Set("alphaNumericBets", Fields.List(glyphs.Select(Fields.Node)))
                .Set("alphabetsNumericText", Fields.Text(text)),
        };

        behaviour.Set("fontSize", Fields.Number(fontSize));
        display.Behaviours.Add(behaviour);
        return display;
    }
}
