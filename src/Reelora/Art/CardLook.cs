namespace Reelora.Art;

/// <summary>How a theme or category card looks: its title, background colours (top and bottom), glow colour, emblem and scattered shapes.</summary>
public sealed record CardLook(string Title, string Top, string Bottom, string Glow, Emblem Emblem, Sprinkle Sprinkle);
