namespace Reelora.Engine.Platform;

/// <summary>
/// Tells a write that failed because the disk is full from other failures, and says so in words
/// that tell the user what to do. The system's own "No space left on device" is the first sign;
/// an encoder that only reports a broken pipe is caught by the free space left on the folder's disk.
/// </summary>
public static class DiskSpace
{
    /// <summary>Below this much free space a failed write is taken for a full disk: less than a second of film.</summary>
    public const long NearlyFullBytes = 4_000_000;

    private const int NoSpaceErrno = 28;
    private const int WindowsDiskFull = unchecked((int)0x80070070);

    /// <summary>The user's sentence for a full disk under <paramref name="folder"/>.</summary>
    public static string FullText(string folder, long freeBytes) =>
        $"The disk holding {folder} is full ({UserFile.Describe(Math.Max(0, freeBytes))} free); free some space and try again.";

    /// <summary>The free space on the disk that holds <paramref name="folder"/>; null when the system does not say.</summary>
    public static long? FreeBytes(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Whether a failure's exception or text says the disk is full.</summary>
    public static bool SaysNoSpace(Exception? error, string? text = null)
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is DiskFullException || (e is IOException && e.HResult is NoSpaceErrno or WindowsDiskFull) || Mentions(e.Message))
            {
                return true;
            }
        }

        return Mentions(text);
    }

    /// <summary>
    /// The disk-full exception for a write under <paramref name="folder"/> that failed with
    /// <paramref name="error"/> (and the writer's <paramref name="detail"/>), or null when the disk
    /// is not what stopped it.
    /// </summary>
    public static DiskFullException? AsFull(string folder, Exception? error, string? detail = null)
    {
        if (error is DiskFullException full)
        {
            return full;
        }

        long? free = FreeBytes(folder);
        if (!SaysNoSpace(error, detail) && free is not < NearlyFullBytes)
        {
            return null;
        }

        return new DiskFullException(folder, free ?? 0, detail ?? error?.Message);
    }

    private static bool Mentions(string? text) =>
        text is not null && (text.Contains("No space left on device", StringComparison.OrdinalIgnoreCase) || text.Contains("ENOSPC", StringComparison.Ordinal) || text.Contains("disk is full", StringComparison.OrdinalIgnoreCase));
}
