namespace Reelora.Engine.Platform;

/// <summary>A user's file that cannot be read; <see cref="Exception.Message"/> says why, in words that follow the file's name.</summary>
public sealed class UserFileException(string path, string reason, bool notFound = false, bool tooLarge = false) : IOException(reason)
{
    public string FilePath { get; } = path;

    /// <summary>There is nothing at the path (as opposed to something that is no readable file).</summary>
    public bool NotFound { get; } = notFound;

    /// <summary>The file is larger than its kind of file can be.</summary>
    public bool TooLarge { get; } = tooLarge;
}
