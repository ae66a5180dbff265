using System.Numerics;
using System.Runtime.InteropServices;

namespace Reelora.Engine.Input;

/// <summary>
/// Input for the current frame, filled by the host at the start of the frame. Pointer positions
/// are window pixels with y pointing down.
/// </summary>
public sealed class InputState
{
    // Presses this frame by key: two quick presses between frames are two presses.
    private readonly int[] _pressCounts = new int[(int)Enum.GetValues<KeyCode>().Max() + 1];
    private readonly HashSet<KeyCode> _held = new();
    private readonly List<string> _dropped = new();
    private readonly List<PointerButtonEvent> _buttonEvents = new();
    private readonly System.Text.StringBuilder _typed = new();

    public Vector2 MousePosition { get; private set; }

    /// <summary>The left button went down this frame (at least once).</summary>
    public bool MouseDown { get; private set; }

    /// <summary>The left button is down (pressed this frame or earlier).</summary>
    public bool MouseHeld { get; private set; }

    /// <summary>The left button went up this frame (at least once).</summary>
    public bool MouseUp { get; private set; }

    /// <summary>Wheel movement this frame; positive scrolls content up.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>The user asked to close the window.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool BackPressed => KeyPressed(KeyCode.Escape);

    /// <summary>The left button's presses and releases of this frame, oldest first; each one changes <see cref="MouseHeld"/>.</summary>
    public ReadOnlySpan<PointerButtonEvent> ButtonEvents => CollectionsMarshal.AsSpan(_buttonEvents);

    public IReadOnlyList<string> DroppedFiles => _dropped;

    /// <summary>The characters typed this frame, in order, as the keyboard layout gives them (a text field's input).</summary>
    public string TypedText => _typed.ToString();

    /// <summary>Set by the focus system once the user moves the focus with keys, cleared by a pointer press; kept across scenes, so a new screen shows its focus at once to a keyboard user.</summary>
    public bool KeyboardFocusActive { get; set; }

    /// <summary>A Shift key is held.</summary>
    public bool ShiftHeld => _held.Contains(KeyCode.LeftShift) || _held.Contains(KeyCode.RightShift);

    public bool KeyPressed(KeyCode key) => KeyPressCount(key) > 0;

    /// <summary>How many times the key went down this frame (a held key's repeats count too).</summary>
    public int KeyPressCount(KeyCode key) => (uint)key < (uint)_pressCounts.Length ? _pressCounts[(int)key] : 0;

    public bool KeyHeld(KeyCode key) => _held.Contains(key);

    /// <summary>Starts a new frame: edge events clear, held state stays.</summary>
    public void BeginFrame()
    {
        Array.Clear(_pressCounts);
        _dropped.Clear();
        _buttonEvents.Clear();
        _typed.Clear();
        MouseDown = false;
        MouseUp = false;
        ScrollDelta = 0f;
        CloseRequested = false;
    }

    public void SetMousePosition(Vector2 position) => MousePosition = position;

    /// <summary>The left button is now down or up, at the current <see cref="MousePosition"/>.</summary>
    public void SetMouseButton(bool down) => AddButtonEvent(down, MousePosition);

    /// <summary>The left button went down or up at a window point; a report that does not change the button's state is dropped.</summary>
    public void AddButtonEvent(bool down, Vector2 position)
    {
        if (down == MouseHeld)
        {
            return;
        }

        MouseHeld = down;
        if (down)
        {
            MouseDown = true;
        }
        else
        {
            MouseUp = true;
        }

        _buttonEvents.Add(new PointerButtonEvent(down, position));
    }

    public void AddScroll(float delta) => ScrollDelta += delta;

    public void PressKey(KeyCode key)
    {
        if ((uint)key < (uint)_pressCounts.Length)
        {
            _pressCounts[(int)key]++;
        }

        _held.Add(key);
    }

    public void ReleaseKey(KeyCode key) => _held.Remove(key);

    public void RequestClose() => CloseRequested = true;

    /// <summary>A character was typed (a Unicode code point); control characters are not text and are dropped.</summary>
    public void TypeCharacter(int codePoint)
    {
        if (codePoint < 0x20 || codePoint == 0x7F || codePoint > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF))
        {
            return;
        }

        _typed.Append(char.ConvertFromUtf32(codePoint));
    }

    public void DropFile(string path) => _dropped.Add(path);
}
