namespace Reelora.Engine.Core;

/// <summary>Where frame times come from. The desktop paces to the target rate; headless steps.</summary>
public interface IFrameClock
{
    /// <summary>Blocks as the host needs to hold <paramref name="targetFrameRate"/>, then gives the real time of this frame's start in seconds.</summary>
    double BeginFrame(int targetFrameRate);
}
