using Reelora.Engine.Platform;
using Reelora.Shell;

namespace Reelora.Film;

/// <summary>
/// One film to render: the theme, the photos in slot order (null leaves a slot on the theme's own
/// picture), whether they are cut as ovals or used as already cropped, where the film goes,
/// when asked for a size other than the theme's, and where each photo's square is cut (on its
/// subject, as the cropper's first selection stands, or in the middle), and the greeting its light
/// lettering spells (null or "" for the theme's own text).
/// </summary>
public sealed record FilmJob(ThemeCatalogueRow Theme, IReadOnlyList<string?> Photos, bool Oval, bool AsCropped, string Out, (int Width, int Height)? Size, CropPlacement Crop = CropPlacement.Smart, string? Greeting = null)
{
    /// <summary>The photo file for each of the theme's slots: fewer photos than slots are used again in order.</summary>
    public IReadOnlyList<string?> SlotPhotos()
    {
        var slots = new string?[Theme.PhotoCount];
        for (int k = 0; k < slots.Length && Photos.Count > 0; k++)
        {
            slots[k] = Photos[k % Photos.Count];
        }

        return slots;
    }
}
