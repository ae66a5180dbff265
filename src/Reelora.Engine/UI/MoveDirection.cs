namespace Reelora.Engine.UI;

/// <summary>A direction the keyboard focus can move in, as seen on screen.</summary>
public enum MoveDirection
{
    Left,
    Right,
    Up,
    Down,
}
