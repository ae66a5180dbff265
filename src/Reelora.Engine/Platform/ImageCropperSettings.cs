namespace Reelora.Engine.Platform;

/// <summary>How the image cropper's selection behaves.</summary>
public sealed record ImageCropperSettings
{
    /// <summary>Smallest width / height the selection may have; 0 or below: no limit.</summary>
    public float SelectionMinAspectRatio { get; init; }

    /// <summary>Largest width / height the selection may have; 0 or below: no limit. Equal limits fix the aspect (1 and 1: a square).</summary>
    public float SelectionMaxAspectRatio { get; init; }

    /// <summary>The cropped texture may drop its pixels from main memory once it is on the GPU; false keeps them readable (to encode it later, say).</summary>
    public bool MarkTextureNonReadable { get; init; } = true;

    /// <summary>The selection is the ellipse inside its rectangle; the cropped image is transparent outside it.</summary>
    public bool OvalSelection { get; init; }

    /// <summary>Smallest side of the selection in picture pixels (less when the picture itself is smaller).</summary>
    public float SelectionMinSize { get; init; } = 32f;

    /// <summary>Share of the largest possible selection left free around the first selection, so its handles show inside the picture.</summary>
    public float InitialSelectionPadding { get; init; } = 0.1f;

    /// <summary>Where the first selection stands: on the picture's subject unless told to centre.</summary>
    public CropPlacement InitialPlacement { get; init; } = CropPlacement.Smart;

    /// <summary>Share of the selection's size that an arrow key moves it by (<see cref="LargeStepFactor"/> times that with Shift).</summary>
    public float KeyMoveStep { get; init; } = 0.02f;

    /// <summary>Share of the selection's size that + or - grows or shrinks it by (<see cref="LargeStepFactor"/> times that with Shift).</summary>
    public float KeyResizeStep { get; init; } = 0.04f;

    /// <summary>How many small steps one Shift step makes.</summary>
    public float LargeStepFactor { get; init; } = 5f;

    /// <summary>Share of the selection's size that one wheel notch grows or shrinks it by.</summary>
    public float WheelStep { get; init; } = 0.08f;
}
