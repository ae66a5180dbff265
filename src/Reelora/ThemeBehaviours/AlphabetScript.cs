using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Routines;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// Spells <see cref="alphabetsText"/> in light letters (A to Z, lower case accepted) along a line
/// centred on its object, when the object starts. <see cref="cameraPath"/> and
/// <see cref="result"/> are carried for the content and never read.
/// </summary>
public sealed class AlphabetScript : Behaviour
{
    public GameObject? parentPrefab;
    public GameObject? cameraPath;
    public GameObject[] alphaBets = [];
    public string alphabetsText = "ABCD";
    public int[] AlphaCount = new int[130];
    public int[] alphaValue = new int[LightLettering.GlyphsPerCharacter];
    public float textResultCount;
    public float fontSize;
    public Vector3 result;
    public Vector3 finalVector;

    public override void Start() => StartRoutine(Build());

    public void GenerateText()
    {
        AlphaCount = new int[130];
        textResultCount = LightLettering.StartOffset(fontSize, alphabetsText);
        LightLettering.Spell(alphabetsText, LightLettering.Letters, alphaValue, Set3DTextValue, () => textResultCount -= fontSize);
    }

    public void Set3DTextValue(int countValue, int[] glyphIndices)
    {
        if (glyphIndices.Length > 0)
        {
            finalVector = LightLettering.Place(parentPrefab!, alphaBets, AlphaCount, countValue, glyphIndices, textResultCount, finalVector);
        }

        textResultCount -= fontSize;
    }

    public void SetStatus(GameObject go) => LightLettering.SwitchOffChildren(go);

    public void GenerateLightPrefabs() => LightLettering.LayOutInRow(alphaBets);

    private IEnumerator<Wait> Build()
    {
        parentPrefab = GameObject;
        SetStatus(parentPrefab);
        GenerateText();
        yield return Wait.Seconds(0f);
    }
}
