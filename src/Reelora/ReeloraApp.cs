using System.Reflection;
using Reelora.Engine.Settings;

namespace Reelora;

/// <summary>The app's identity as the engine sees it: window title, settings prefix, folders and log name; and its release.</summary>
public static class ReeloraApp
{
    public static AppIdentity Identity { get; } = new("Reelora");

    /// <summary>The release, as Directory.Build.props sets it for the whole build and the package.</summary>
    public static string Version { get; } =
        typeof(ReeloraApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>What the films' metadata and the About panel call this build: "Reelora 1.0.0".</summary>
    public static string NameAndVersion => $"{Identity.Name} {Version}";
}
