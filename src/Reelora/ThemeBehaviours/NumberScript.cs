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
    public GameObject? parentPrefab;
    public GameObject[] numbers = [];
    public string numbersText = "12345";
    public int[] NumCount = new int[55];
    public int[] numbersValue = new int[LightLettering.GlyphsPerCharacter];
    public float numbResultCount;
    public float fontSize;
    public Vector3 finalVector;

    public override void Start() => StartRoutine(Build());

    public void GenerateNumbers()
    {
        NumCount = new int[55];
        numbResultCount = LightLettering.StartOffset(fontSize, numbersText);
        foreach (char c in numbersText)
        {
            switch (LightLettering.Classify(c, LightLettering.Digits, out int k))
            {
                case LightLettering.Kind.Glyph:
                    LightLettering.FillGlyphIndices(numbersValue, k);
                    Set3DNumberValue(k, numbersValue);
                    break;
                case LightLettering.Kind.Space:
                    numbResultCount -= fontSize;
                    break;
            }
        }
    }

    public void Set3DNumberValue(int countValue, int[] numValue)
    {
        if (numValue.Length > 0)
        {
            finalVector = LightLettering.Displacement(parentPrefab!, numbResultCount, finalVector);
            LightLettering.Place(numbers, NumCount, countValue, numValue, finalVector);
        }

        numbResultCount -= fontSize;
    }

    public void SetStatus(GameObject go) => LightLettering.SwitchOffChildren(go);

    public void GenerateLightPrefabs() => LightLettering.LayOutInRow(numbers);

    private IEnumerator<Wait> Build()
    {
        parentPrefab = GameObject;
        SetStatus(parentPrefab);
        GenerateNumbers();
        yield return Wait.Seconds(0f);
    }
}
