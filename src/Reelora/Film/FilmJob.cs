using Reelora.Engine.Platform;
using Reelora.Shell;

namespace Reelora.Film;

/// <summary>
/// One film to render: the theme, the photos in slot order (null leaves a slot on the theme's own
/// picture), whether they are cut as ovals or used as already cropped, where the film goes,
/// when asked for a size other than the theme's, and where each photo's square is cut (on its
/// subject, as the cropper's first selection stands, or in the middle), the greeting its light
/// lettering spells (null or "" for the theme's own text), and the person's own music in place of
/// the theme's tune (null keeps the tune) with where in it the film starts.
/// </summary>
public sealed record FilmJob(ThemeCatalogueRow Theme, IReadOnlyList<string?> Photos, bool Oval, bool AsCropped, string Out, (int Width, int Height)? Size, CropPlacement Crop = CropPlacement.Smart, string? Greeting = null)
{
    /// <summary>The music file that replaces the theme's tune; null keeps the tune.</summary>
    public string? Music { get; init; }

    /// <summary>Seconds into <see cref="Music"/> where the film's sound starts.</summary>
    public double MusicStart { get; init; }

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
