using Reelora.Engine.Rendering;

namespace Reelora.Engine.Platform;

/// <summary>The image cropper's outcome: <paramref name="result"/> is false when the user cancelled, and <paramref name="croppedImage"/> is then null.</summary>
/// <param name="result">The user confirmed the selection.</param>
/// <param name="originalImage">The picture the cropper was opened on.</param>
/// <param name="croppedImage">The selection cut from it (transparent outside an oval selection).</param>
public delegate void ImageCropResult(bool result, Texture2D originalImage, Texture2D? croppedImage);
