/*
 * Serves three lettering class names in ContentProbes, each registered with its own subset of
 * these fields; fontSize is the one they share. The texts start with defaults that hold until
 * assigned.
 */
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Themes.Tests.Support;

#pragma warning disable CS0649 // fields are set by the bundle reader

/// <summary>Stand-in for the three light-lettering behaviours.</summary>
public sealed class LetteringProbe : Behaviour
{
    public GameObject[] numbers = [];
    public string numbersText = "12345";
    public GameObject? cameraPath;
    public GameObject[] alphaBets = [];
    public string alphabetsText = "ABCD";
    public GameObject[] alphaNumericBets = [];
    public string alphabetsNumericText = "ABCD1234";
    public float fontSize;
}
