/*
 * Names whole rhythm patterns, not single Drum hits; None is 0, the default value.
 */
namespace Reelora.Themes.Music;

/// <summary>The rhythm section's pattern.</summary>
public enum DrumStyle
{
    None,
    Pop,
    Lofi,
    March,
    Waltz,
    Sleigh,
    Tabla,
    Dhol,
    Thavil,
    Chenda,
    Darbuka,
    Cinematic,
    Soft,
    Devotional,
    Damaru,
    Tasha,
}
