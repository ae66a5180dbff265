namespace Reelora.Engine.Platform;

/// <summary>
/// Finds out whether a folder can hold the app's files by making it (when missing) and writing a small
/// file there that is gone again at once; an existing folder's content is never touched.
/// </summary>
public static class FolderProbe
{
    /// <summary>Null when files can be written in <paramref name="folder"/>; otherwise the system's reason, in English.</summary>
    public static string? Problem(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        try
        {
            Directory.CreateDirectory(folder);
            var probe = TemporaryNames.Probe(folder);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message.TrimEnd('.');
        }
    }
}
