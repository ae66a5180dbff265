namespace Reelora.Engine.Platform;

/// <summary>A write stopped by a full disk; <see cref="Exception.Message"/> is the user's sentence, <see cref="Detail"/> what the writer said.</summary>
public sealed class DiskFullException(string folder, long freeBytes, string? detail) : IOException(DiskSpace.FullText(folder, freeBytes))
{
    /// <summary>The folder whose disk is full.</summary>
    public string Folder { get; } = folder;

    public long FreeBytes { get; } = freeBytes;

    /// <summary>The failure as the writer (the system, the encoder) reported it.</summary>
    public string? Detail { get; } = detail;
}
