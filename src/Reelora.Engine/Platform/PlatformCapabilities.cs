namespace Reelora.Engine.Platform;

/// <summary>
/// What the platform offers beyond the frame loop. The desktop provides the phone services the
/// app expects (loading picked photos, recording films, copying them to the gallery); tests turn
/// the flag off to cover the paths where a service is not available.
/// </summary>
public sealed class PlatformCapabilities
{
    /// <summary>Photo loading, film recording and gallery copies are available.</summary>
    public bool PhoneServices { get; set; } = true;

    /// <summary>The gallery's media scan, which has no desktop counterpart.</summary>
    public bool MediaScan { get; set; }
}
