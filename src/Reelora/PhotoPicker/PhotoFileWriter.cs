using Microsoft.Extensions.Logging;
using Reelora.Engine.Platform;

namespace Reelora.PhotoPicker;

/// <summary>Writes a slot's photo file, replacing the old one atomically; a failure is logged and leaves the old file as it was.</summary>
internal static class PhotoFileWriter
{
    /// <summary>
    /// Encodes and writes the photo on a worker thread, after <paramref name="before"/> (the slot's
    /// previous write, so the last crop wins). A camera-size crop takes a second to encode on a
    /// busy machine; done on the main thread it froze the screen on the cropper after "Use photo",
    /// and a second click there landed on the picker's go button under it.
    /// </summary>
    public static Task WriteLater(Task? before, string path, byte[] rgba, int width, int height, ILogger log) =>
        (before ?? Task.CompletedTask).ContinueWith(
            _ =>
            {
                try
                {
                    Write(path, TexturePng.Encode(rgba, width, height, Path.GetFileName(path)), log);
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException or OutOfMemoryException)
                {
                    log.LogError("The photo for '{Path}' could not be encoded: {Reason}", path, e.Message);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);

    public static bool Write(string path, byte[] png, ILogger log)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("The photo could not be written to '{Path}': {Reason}", path, e.Message);
            return false;
        }
    }
}
