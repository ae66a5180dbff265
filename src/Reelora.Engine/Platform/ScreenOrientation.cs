namespace Reelora.Engine.Platform;

/// <summary>How the screen is held: portrait gives a 9:16 window, landscape-left a 16:9 one.</summary>
public enum ScreenOrientation
{
    Portrait,
    LandscapeLeft,
}
