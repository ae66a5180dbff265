using Reelora.Engine.Rendering;

namespace Reelora.Engine.Platform;

/// <summary>
/// The gallery bridge: the platform's way to the user's pictures. Loading an image file into a
/// texture is one operation of it; picking and album saves are others, each its own method.
/// </summary>
public interface IGalleryBridge
{
    /// <summary>
    /// Loads an image file as a texture, upright after its EXIF orientation, scaled down to fit
    /// <paramref name="maxSize"/> pixels a side (-1: no limit of the caller's own) and always to
    /// the largest texture the GPU takes and the bridge's pixel-area cap. Decoding is done at a
    /// reduced scale where the format allows it.
    /// </summary>
    /// <param name="path">The image file.</param>
    /// <param name="maxSize">Largest side in pixels, or -1 for the bridge's own caps only.</param>
    /// <param name="markTextureNonReadable">The caller will not read the pixels back after the upload, so the renderer may let them go.</param>
    /// <param name="generateMipmaps">Sample the texture through mipmaps (trilinear).</param>
    /// <param name="linearColorSpace">The pixels are linear values, not sRGB colour.</param>
    /// <returns>The texture, or null when the file is not an image the bridge can decode within its caps (the reason is logged).</returns>
    /// <exception cref="FileNotFoundException">No file exists at <paramref name="path"/>.</exception>
    Texture2D? LoadImageAtPath(string path, int maxSize = -1, bool markTextureNonReadable = true, bool generateMipmaps = true, bool linearColorSpace = false);

    /// <summary>
    /// Opens the picker for one image from the gallery. Without read access to the gallery nothing
    /// opens and no result comes. Otherwise <paramref name="onPicked"/> is called once, later, on the
    /// main thread: with the chosen file's full path, or with null when the user cancels. A bridge
    /// without a picker opens nothing.
    /// </summary>
    /// <param name="onPicked">Gets the chosen path, or null.</param>
    /// <param name="title">The picker's heading.</param>
    /// <param name="mimeType">Which files to offer: "image/*" for every picture, or one type such as "image/png".</param>
    /// <returns>Whether access to the gallery was granted (and so the picker opened).</returns>
    bool PickImage(Action<string?> onPicked, string title = "", string mimeType = "image/*") => false;

    /// <summary>The picker is open (its answer has not come yet).</summary>
    bool IsPickerOpen => false;

    /// <summary>
    /// Copies the film at <paramref name="existingMediaPath"/> into the gallery album
    /// <paramref name="album"/> under <paramref name="fileName"/> before it returns. An existing
    /// copy is never replaced: a taken name gets a counter. A failure is logged, not thrown.
    /// </summary>
    /// <returns>The copy's path, or null when no copy was made.</returns>
    string? SaveVideoToGallery(string existingMediaPath, string album, string fileName);

    /// <summary>Why the last <see cref="SaveVideoToGallery"/> made no copy, in a few words for the user ("the disk is full"); null after a copy was made or when the bridge cannot tell.</summary>
    string? LastVideoSaveProblem => null;
}
