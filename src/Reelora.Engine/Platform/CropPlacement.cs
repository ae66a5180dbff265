namespace Reelora.Engine.Platform;

/// <summary>Where a crop's first selection stands in the picture.</summary>
public enum CropPlacement
{
    /// <summary>In the middle of the picture.</summary>
    Centre,

    /// <summary>Centred on what draws the eye (a face, the detailed subject), as <see cref="AttentionCrop"/> finds it.</summary>
    Smart,
}
