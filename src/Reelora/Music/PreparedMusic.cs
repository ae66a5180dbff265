using Reelora.Engine.Audio;

namespace Reelora.Music;

/// <summary>A person's music made ready for one film: the levelled clip, the plan it was cut by, what the file held and how loud the stretch was before levelling.</summary>
public sealed record PreparedMusic(AudioClip Clip, MusicPlan Plan, MusicProbe Source, double MeasuredLufs);
