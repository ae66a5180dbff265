namespace Reelora.Engine.Input;

/// <summary>Fills the frame's input state: the window's events on the desktop, a script in tests.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
