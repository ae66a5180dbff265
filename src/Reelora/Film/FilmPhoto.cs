using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;

namespace Reelora.Film;

/// <summary>
/// One photo of a film as given on the command line, its file read and its header checked. It is
/// decoded only when the theme is placed and the size its surfaces need is known, and only the
/// part that is used: the largest centred square (an oval when asked), or the whole photo when it
/// was cropped already.
/// </summary>
public sealed class FilmPhoto
{
    private readonly byte[] _bytes;

    internal FilmPhoto(string path, byte[] bytes, bool oval, bool asCropped)
    {
        Path = path;
        _bytes = bytes;
        Oval = oval;
        AsCropped = asCropped;
    }

    public string Path { get; }

    public bool Oval { get; }

    public bool AsCropped { get; }

    /// <summary>The photo at no more than <paramref name="side"/> pixels a side (never enlarged), or a <see cref="FilmPhotoException"/> saying why it cannot be used.</summary>
    public Texture2D Make(int side)
    {
        var picture = ImageFileDecoder.Decode(_bytes, side, ImageLoadLimits.Default, centreSquare: !AsCropped, out string? refusal)
            ?? throw new FilmPhotoException(Path, $"The photo '{Path}' could not be read: {refusal}.");
        if (Oval && !AsCropped)
        {
            ImageCrop.MaskOval(picture.Pixels, picture.Width, picture.Height);
        }

        picture.Name = System.IO.Path.GetFileNameWithoutExtension(Path);
        picture.WrapMode = WrapMode.Clamp;
        picture.FilterMode = FilterMode.Trilinear;
        return picture;
    }
}
