namespace Reelora.Music;

/// <summary>A music file cannot be used; <see cref="Exception.Message"/> says why, as it completes "The music FILE cannot be used: ...".</summary>
public sealed class MusicRefusedException(string reason, MusicRefusal kind) : Exception(reason)
{
    public MusicRefusal Kind { get; } = kind;
}
