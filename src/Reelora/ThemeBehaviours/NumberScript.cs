/*
 * Start's routine switches the object's children off, then GenerateNumbers walks the text and
 * calls Set3DNumberValue for each digit, with numbResultCount as their shared cursor along the
 * line.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Routines;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// Spells <see cref="numbersText"/> in light digits (0 to 9 and "-") along a line centred on its
/// object, when the object starts.
/// </summary>
public sealed class NumberScript : Behaviour
{
    /// <summary>
    /// Null until Build runs, which GreetingLights reads as not built yet.
    /// </summary>
    public GameObject? parentPrefab;
    /// <summary>
    /// Five glyphs per character in set order: the second "3" is element 5 * 3 + 1 = 16.
    /// </summary>
    public GameObject[] numbers = [];
    public string numbersText = "12345";
    public int[] NumCount = new int[55];
    public int[] numbersValue = new int[LightLettering.GlyphsPerCharacter];
    public float numbResultCount;
    public float fontSize;
    public Vector3 finalVector;

    public override void Start() => StartRoutine(Build());

    /// <summary>
    /// Placing adds to each glyph's position, so put the glyphs back before calling this again.
    /// </summary>
    public void GenerateNumbers()
    {
        NumCount = new int[55];
        // Five characters at fontSize 2 start at 4 and step down to -4.
        numbResultCount = LightLettering.StartOffset(fontSize, numbersText);
        LightLettering.Spell(numbersText, LightLettering.Digits, numbersValue, Set3DNumberValue, () => numbResultCount -= fontSize);
    }

    public void Set3DNumberValue(int countValue, int[] glyphIndices)
    {
        if (glyphIndices.Length > 0)
        {
            finalVector = LightLettering.Place(parentPrefab!, numbers, NumCount, countValue, glyphIndices, numbResultCount, finalVector);
        }

        numbResultCount -= fontSize;
    }

    public void SetStatus(GameObject go) => LightLettering.SwitchOffChildren(go);

    public void GenerateLightPrefabs() => LightLettering.LayOutInRow(numbers);

    private IEnumerator<Wait> Build()
    {
        parentPrefab = GameObject;
        // Comes first, or it would switch off the digits just lit.
        SetStatus(parentPrefab);
        GenerateNumbers();
        yield return Wait.Seconds(0f);
    }
}
