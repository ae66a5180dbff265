using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// The placing rule the three light-lettering displays share. Each character of a set has five
/// prepared glyphs; the n-th occurrence of a character (n below 5) lights its n-th glyph and moves
/// it by the displacement of its place along the line.
/// </summary>
internal static class LightLettering
{
    public const string Digits = "0123456789-";
    public const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    public const string LettersAndDigits = Letters + "0123456789-";
    public const int GlyphsPerCharacter = 5;

    public enum Kind
    {
        Glyph,
        Space,
        Skipped,
    }

    /// <summary>
    /// Runs through <paramref name="text"/>: a character of the set gets its glyph indices and is
    /// placed, a space only moves the line on, anything else is skipped.
    /// </summary>
    public static void Spell(string text, string set, int[] glyphIndices, Action<int, int[]> place, Action space)
    {
        foreach (char c in text)
        {
            switch (Classify(c, set, out int k))
            {
                case Kind.Glyph:
                    FillGlyphIndices(glyphIndices, k);
                    place(k, glyphIndices);
                    break;
                case Kind.Space:
                    space();
                    break;
            }
        }
    }

    /// <summary>Half the line's width from the centre; every character counts, also those that take no place.</summary>
    public static float StartOffset(float fontSize, string text) => fontSize * text.Length * 0.5f - fontSize * 0.5f;

    /// <summary>Upper-cased, a character of the set gives its set index.</summary>
    public static Kind Classify(char c, string set, out int index)
    {
        string upper = c.ToString().ToUpperInvariant();
        index = upper.Length == 1 ? set.IndexOf(upper[0], StringComparison.Ordinal) : -1;
        return index >= 0 ? Kind.Glyph : upper == " " ? Kind.Space : Kind.Skipped;
    }

    public static void FillGlyphIndices(int[] indices, int setIndex)
    {
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = GlyphsPerCharacter * setIndex + i;
        }
    }

    /// <summary>
    /// The line runs along the display's own -x for a display turned by a multiple of 90 degrees
    /// about y, one unit up; any other turn leaves <paramref name="previous"/> as it was.
    /// </summary>
    public static Vector3 Displacement(GameObject display, float offset, Vector3 previous)
    {
        float yaw = display.Transform.EulerAngles.Y;
        return yaw switch
        {
            _ when Is(yaw, 0f) => new Vector3(offset, 1f, 0f),
            _ when Is(yaw, 90f) => new Vector3(0f, 1f, -offset),
            _ when Is(yaw, 270f) => new Vector3(0f, 1f, offset),
            _ when Is(yaw, 180f) => new Vector3(-offset, 1f, 0f),
            _ => previous,
        };
    }

    /// <summary>
    /// Lights the glyph for this occurrence of the character (none past the fifth), moved by the
    /// displacement of the place at <paramref name="offset"/>, and counts it. Returns the displacement.
    /// </summary>
    public static Vector3 Place(GameObject display, GameObject[] glyphs, int[] counts, int setIndex, int[] glyphIndices, float offset, Vector3 previous)
    {
        var displacement = Displacement(display, offset, previous);
        int n = counts[setIndex];
        if (n < GlyphsPerCharacter)
        {
            var glyph = glyphs[glyphIndices[n]];
            glyph.SetActive(true);
            glyph.Transform.Position += displacement;
        }

        counts[setIndex]++;
        return displacement;
    }

    public static void SwitchOffChildren(GameObject go)
    {
        foreach (var child in go.Transform.Children)
        {
            child.GameObject.SetActive(false);
        }
    }

    /// <summary>A layout aid for authoring: every glyph on, in a row along x four units apart.</summary>
    public static void LayOutInRow(GameObject[] glyphs)
    {
        for (int j = 0; j < glyphs.Length; j++)
        {
            glyphs[j].SetActive(true);
            glyphs[j].Transform.Position = new Vector3(-4f * j, 0f, 0f);
        }
    }

    // Angles read back from a quaternion carry float noise; a thousandth of a degree is no turn a display makes.
    private static bool Is(float yaw, float angle) => MathF.Abs(yaw - angle) < 1e-3f || (angle == 0f && MathF.Abs(yaw - 360f) < 1e-3f);
}
