namespace Reelora.Engine.Audio;

/// <summary>Where the mix goes: the sound device, or nowhere at the pace of a clock.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>A short name for logs ("device", "null").</summary>
    string Name { get; }

    /// <summary>Asks the mixer for as many buffers as the output can take now. Called once a frame on the main thread.</summary>
    void Pump(AudioMixer mixer);
}
