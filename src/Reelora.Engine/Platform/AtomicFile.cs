namespace Reelora.Engine.Platform;

/// <summary>
/// Whole-file writes that replace a file atomically: the bytes go to a temp file beside it, are
/// flushed to disk and renamed over the old file. A kill or a full disk mid-write then leaves the
/// old file as it was, never a half-written one.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>, replacing it; throws as the file system does (the temp file is removed first).</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? ".";

        // A fixed temp name: a temp left by a killed run is simply written over by the next.
        var temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        DirectorySync.Flush(folder);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done; the old file is untouched either way.
        }
    }
}
