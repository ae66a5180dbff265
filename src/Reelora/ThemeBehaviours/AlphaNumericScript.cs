using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Routines;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// Spells <see cref="alphabetsNumericText"/> in light glyphs (A to Z, 0 to 9 and "-") along a line
/// centred on its object, when the object starts. Other characters take no place; a space leaves
/// an empty one.
/// </summary>
public sealed class AlphaNumericScript : Behaviour
{
    public GameObject? parentPrefab;
    public GameObject[] alphaNumericBets = [];
    public string alphabetsNumericText = "ABCD1234";
    public int[] AlphaNumericCount = new int[185];
    public int[] alphaNumericValue = new int[LightLettering.GlyphsPerCharacter];
    public float textResultCount;
    public float fontSize;
    public Vector3 finalVector;

    public override void Start() => StartRoutine(Build());

    public void GenerateText()
    {
        AlphaNumericCount = new int[185];
        textResultCount = LightLettering.StartOffset(fontSize, alphabetsNumericText);
        LightLettering.Spell(alphabetsNumericText, LightLettering.LettersAndDigits, alphaNumericValue, Set3DTextValue, () => textResultCount -= fontSize);
    }

    public void Set3DTextValue(int countValue, int[] glyphIndices)
    {
        if (glyphIndices.Length > 0)
        {
            finalVector = LightLettering.Place(parentPrefab!, alphaNumericBets, AlphaNumericCount, countValue, glyphIndices, textResultCount, finalVector);
        }

        textResultCount -= fontSize;
    }

    public void SetStatus(GameObject go) => LightLettering.SwitchOffChildren(go);

    public void GenerateLightPrefabs() => LightLettering.LayOutInRow(alphaNumericBets);

    private IEnumerator<Wait> Build()
    {
        parentPrefab = GameObject;
        SetStatus(parentPrefab);
        GenerateText();
        yield return Wait.Seconds(0f);
    }
}
