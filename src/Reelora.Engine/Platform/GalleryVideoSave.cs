using Microsoft.Extensions.Logging;

namespace Reelora.Engine.Platform;

/// <summary>
/// Copies a film into an album folder under the Videos folder. The copy is written under a hidden
/// temporary name and then linked to its own name without replacing anything, so a half-written
/// film is never seen and an earlier film of the same name is never overwritten: a taken name
/// gets "_1", "_2"... before its extension.
/// </summary>
public static class GalleryVideoSave
{
    // errno values .NET gives as the HResult of an IOException on Unix: no space left, disk quota exceeded.
    private const int NoSpace = 28;
    private const int QuotaExceeded = 122;

    /// <summary>What a failed copy's exception means, in a few words for the user: a full disk is said so, not as the system's message.</summary>
    public static string ProblemWords(Exception e) => e switch
    {
        IOException { HResult: NoSpace or QuotaExceeded } => "the disk is full",
        UnauthorizedAccessException => "the Videos folder may not be written to",
        _ => e?.Message ?? "",
    };

    /// <summary>Returns the copy's path, or null when the film could not be copied (the reason is logged).</summary>
    public static string? Save(string existingMediaPath, string album, string fileName, string? videosDirectory, ILogger log) =>
        Save(existingMediaPath, album, fileName, videosDirectory, log, out _);

    /// <summary>Returns the copy's path, or null with <paramref name="problem"/> saying for the user why no copy was made (a full disk: a sentence saying what to free).</summary>
    public static string? Save(string existingMediaPath, string album, string fileName, string? videosDirectory, ILogger log, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(log);
        problem = null;
        if (string.IsNullOrEmpty(videosDirectory))
        {
            log.LogWarning("The film was not saved to the gallery: no Videos folder is set.");
            problem = "no Videos folder is set";
            return null;
        }

        if (string.IsNullOrEmpty(existingMediaPath) || !File.Exists(existingMediaPath))
        {
            log.LogWarning("The film was not saved to the gallery: there is no file at '{Path}'.", existingMediaPath);
            problem = "the film is not there";
            return null;
        }

        if (fileName != Path.GetFileName(fileName) || album != Path.GetFileName(album) || fileName.Length == 0 || album.Length == 0)
        {
            log.LogWarning("The film was not saved to the gallery: '{Album}/{Name}' is not an album and a file name.", album, fileName);
            problem = "the album or file name is not valid";
            return null;
        }

        string? temp = null;
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(videosDirectory, album)).FullName;
            TemporaryNames.RemoveStale(folder);
            temp = TemporaryNames.GalleryPart(folder);
            File.Copy(existingMediaPath, temp);
            using (var flush = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite))
            {
                flush.Flush(flushToDisk: true);
            }

            string stem = Path.GetFileNameWithoutExtension(fileName), extension = Path.GetExtension(fileName);
            for (int counter = 0; ; counter++)
            {
                var name = counter == 0 ? fileName : $"{stem}_{counter}{extension}";
                var target = Path.Combine(folder, name);
                if (File.Exists(target))
                {
                    continue;
                }

                try
                {
                    // Without overwrite the move fails if the name was taken meanwhile, so a race loses nothing.
                    File.Move(temp, target, overwrite: false);
                }
                catch (IOException) when (File.Exists(target))
                {
                    continue;
                }

                temp = null;
                if (counter > 0)
                {
                    log.LogInformation("'{Name}' is already in the album; the film was saved as '{Other}'.", fileName, name);
                }

                log.LogInformation("The film was saved to the gallery: {Path}", target);
                return target;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Seen before the part is removed and gives its space back.
            var full = DiskSpace.AsFull(Path.Combine(videosDirectory, album), e);
            log.LogWarning("The film was not saved to the gallery: {Message}", full?.Message ?? e.Message);
            // Said after "could not be saved in …:", so the sentence reads on in lower case.
            problem = full is null ? ProblemWords(e) : char.ToLowerInvariant(full.Message[0]) + full.Message[1..];
            return null;
        }
        finally
        {
            if (temp is not null)
            {
                try
                {
                    File.Delete(temp);
                }
                catch (IOException)
                {
                    // Left for the next run's start, which removes the parts of runs that are gone.
                }
            }
        }
    }
}
