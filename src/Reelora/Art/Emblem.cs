namespace Reelora.Art;

/// <summary>The picture at the heart of a theme or category card.</summary>
public enum Emblem
{
    Tree,
    Pot,
    Crescent,
    Diya,
    Modak,
    Gear,
    Splash,
    Pookalam,
    Rakhi,
    Hills,
    Trident,
    Mace,
    Bow,
    Tricolour,
    Rosette,
    Bicolour,
    Printer,
    Curtains,
    Ship,
    Heart,
}
