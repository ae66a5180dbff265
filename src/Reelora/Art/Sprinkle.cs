namespace Reelora.Art;

/// <summary>The small shapes scattered over a card's background.</summary>
public enum Sprinkle
{
    Dots,
    Stars,
    Snow,
    Sparkles,
    Petals,
    Bubbles,
    Confetti,
}
