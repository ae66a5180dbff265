using Microsoft.Extensions.Logging;
using Reelora.Engine.Platform;

namespace Reelora.PhotoPicker;

/// <summary>Writes a slot's photo file, replacing the old one atomically; a failure is logged and leaves the old file as it was.</summary>
internal static class PhotoFileWriter
{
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
