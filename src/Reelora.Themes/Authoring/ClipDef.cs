namespace Reelora.Themes.Authoring;

/// <summary>An audio clip of the bundle (16-bit PCM WAV) under a unique name.</summary>
public sealed record ClipDef(string Name, byte[] Wav);
