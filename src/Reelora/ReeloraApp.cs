using Reelora.Engine.Settings;

namespace Reelora;

/// <summary>The app's identity as the engine sees it: window title, settings prefix, folders and log name.</summary>
public static class ReeloraApp
{
    public static AppIdentity Identity { get; } = new("Reelora");
}
