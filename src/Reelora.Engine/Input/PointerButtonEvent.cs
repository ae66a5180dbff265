using System.Numerics;

namespace Reelora.Engine.Input;

/// <summary>
/// The left button going down or up at a window point (pixels, y down). A frame can hold several,
/// in the order they happened, so a press and release quicker than a frame still make a click.
/// </summary>
public readonly record struct PointerButtonEvent(bool Down, Vector2 Position);
