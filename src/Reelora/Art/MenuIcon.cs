namespace Reelora.Art;

/// <summary>The round icon buttons of the menus.</summary>
public enum MenuIcon
{
    Info,
    Power,
    Back,
    Play,
    Star,
    Document,
    Shield,
    Apps,
    Close,
}
