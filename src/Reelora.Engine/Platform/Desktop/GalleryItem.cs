namespace Reelora.Engine.Platform.Desktop;

/// <summary>One entry of the gallery picker's grid: a folder to open or a picture to choose.</summary>
public readonly record struct GalleryItem(string Path, bool IsFolder);
