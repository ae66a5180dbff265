namespace Reelora.Music;

/// <summary>Why a music file was not used.</summary>
public enum MusicRefusal
{
    /// <summary>Missing, not a regular file (a pipe, a device, a folder), unreadable or too large.</summary>
    Unreadable,

    /// <summary>ffmpeg could not read it as a media file.</summary>
    NotDecodable,

    /// <summary>A media file without a sound stream.</summary>
    NoSound,

    /// <summary>Too short to be used, even looped.</summary>
    TooShort,

    /// <summary>Nothing to hear: digital silence or nearly.</summary>
    Silent,

    /// <summary>ffmpeg took too long or is missing.</summary>
    DecoderFailed,
}
