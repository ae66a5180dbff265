namespace Reelora.Engine.Input;

/// <summary>The keys the app reacts to. Escape is the phone's back key.</summary>
public enum KeyCode
{
    None = 0,
    Escape,
    Enter,
    Space,
    Left,
    Right,
    Up,
    Down,
    Delete,
    Backspace,
    F12,
    Tab,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    Home,
    End,
    PageUp,
    PageDown,

    /// <summary>+ (the = key, or the keypad's +).</summary>
    Plus,

    /// <summary>- (the main row's, or the keypad's).</summary>
    Minus,
}
