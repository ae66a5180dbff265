using System.Numerics;

namespace Reelora.Engine.Input;

/// <summary>
/// Input for the current frame, filled by the host at the start of the frame. Pointer positions
/// are window pixels with y pointing down.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _pressed = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly List<string> _dropped = new();

    public Vector2 MousePosition { get; private set; }

    /// <summary>The left button went down this frame.</summary>
    public bool MouseDown { get; private set; }

    /// <summary>The left button is down (pressed this frame or earlier).</summary>
    public bool MouseHeld { get; private set; }

    /// <summary>The left button went up this frame.</summary>
    public bool MouseUp { get; private set; }

    /// <summary>Wheel movement this frame; positive scrolls content up.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>The user asked to close the window.</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool BackPressed => _pressed.Contains(KeyCode.Escape);

    public IReadOnlyList<string> DroppedFiles => _dropped;

    public bool KeyPressed(KeyCode key) => _pressed.Contains(key);

    public bool KeyHeld(KeyCode key) => _held.Contains(key);

    /// <summary>Starts a new frame: edge events clear, held state stays.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _dropped.Clear();
        MouseDown = false;
        MouseUp = false;
        ScrollDelta = 0f;
        CloseRequested = false;
    }

    public void SetMousePosition(Vector2 position) => MousePosition = position;

    public void SetMouseButton(bool down)
    {
        if (down && !MouseHeld)
        {
            MouseDown = true;
        }
        else if (!down && MouseHeld)
        {
            MouseUp = true;
        }

        MouseHeld = down;
    }

    public void AddScroll(float delta) => ScrollDelta += delta;

    public void PressKey(KeyCode key)
    {
        _pressed.Add(key);
        _held.Add(key);
    }

    public void ReleaseKey(KeyCode key) => _held.Remove(key);

    public void RequestClose() => CloseRequested = true;

    public void DropFile(string path) => _dropped.Add(path);
}
