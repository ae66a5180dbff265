namespace Reelora.Engine.Platform.Desktop;

/// <summary>
/// One folder's entries as the gallery picker shows them: its sub-folders by name (hidden ones
/// left out), then its pictures newest first (by modification time, then by name). Which files are
/// pictures follows the pick's type filter.
/// </summary>
public sealed class GalleryListing
{
    private static readonly Dictionary<string, string[]> ExtensionsByType = new(StringComparer.OrdinalIgnoreCase)
    {
        ["image/jpeg"] = [".jpg", ".jpeg", ".jpe"],
        ["image/png"] = [".png"],
        ["image/webp"] = [".webp"],
        ["image/bmp"] = [".bmp"],
        ["image/gif"] = [".gif"],
        ["audio/mpeg"] = [".mp3"],
        ["audio/aac"] = [".aac"],
        ["audio/mp4"] = [".m4a"],
        ["audio/ogg"] = [".ogg", ".oga"],
        ["audio/opus"] = [".opus"],
        ["audio/flac"] = [".flac"],
        ["audio/wav"] = [".wav"],
    };

    private GalleryListing(string folder, bool exists, IReadOnlyList<string> folders, IReadOnlyList<string> pictures, string? error)
    {
        Folder = folder;
        Exists = exists;
        Folders = folders;
        Pictures = pictures;
        Error = error;
    }

    public string Folder { get; }

    /// <summary>The folder was there to be listed.</summary>
    public bool Exists { get; }

    /// <summary>Full paths of the sub-folders, by name.</summary>
    public IReadOnlyList<string> Folders { get; }

    /// <summary>Full paths of the pictures, newest first.</summary>
    public IReadOnlyList<string> Pictures { get; }

    /// <summary>Why the folder could not be read; null when it could.</summary>
    public string? Error { get; }

    public bool IsEmpty => Folders.Count == 0 && Pictures.Count == 0;

    /// <summary>The file extensions a type filter offers ("image/*": every picture format the decoder reads; "audio/*": every music format ffmpeg is asked to read).</summary>
    public static IReadOnlyCollection<string> ExtensionsFor(string? mimeType)
    {
        string type = mimeType?.Trim() ?? "image/*";
        if (ExtensionsByType.TryGetValue(type, out var one))
        {
            return one;
        }

        // A family ("audio/*") or an unknown type of one: every type of that family; anything else is a picture.
        string family = type.Contains('/', StringComparison.Ordinal) && type.StartsWith("audio/", StringComparison.OrdinalIgnoreCase) ? "audio/" : "image/";
        return ExtensionsByType.Where(e => e.Key.StartsWith(family, StringComparison.OrdinalIgnoreCase)).SelectMany(e => e.Value).ToArray();
    }

    public static GalleryListing Of(string folder, string? mimeType = "image/*")
    {
        if (!Directory.Exists(folder))
        {
            return new GalleryListing(folder, false, [], [], null);
        }

        var extensions = new HashSet<string>(ExtensionsFor(mimeType), StringComparer.OrdinalIgnoreCase);
        try
        {
            var dir = new DirectoryInfo(folder);
            var options = new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System, RecurseSubdirectories = false };
            var folders = dir.EnumerateDirectories("*", options)
                .Where(d => !d.Name.StartsWith('.'))
                .OrderBy(d => d.Name, StringComparer.CurrentCultureIgnoreCase)
                .Select(d => d.FullName)
                .ToArray();
            var pictures = dir.EnumerateFiles("*", options)
                .Where(f => !f.Name.StartsWith('.') && extensions.Contains(f.Extension))
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .ThenBy(f => f.Name, StringComparer.Ordinal)
                .Select(f => f.FullName)
                .ToArray();
            return new GalleryListing(folder, true, folders, pictures, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new GalleryListing(folder, true, [], [], e.Message);
        }
    }
}
