namespace Reelora.Engine.Hosting.Desktop;

/// <summary>The desktop host found no display to open its window on.</summary>
public sealed class NoDisplayException(string message = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set.") : InvalidOperationException(message);
