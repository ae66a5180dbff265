using Microsoft.Extensions.Logging;
using Raylib_cs;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>
/// The window's mouse, keyboard, close button and dropped files, read once a frame. The left
/// button's presses and releases come from the X server's XInput2 raw events where it has them
/// (see <see cref="X11ButtonEvents"/>), so none is lost between frames; elsewhere raylib's
/// once-a-frame button state is used. The arrow keys, Tab, +, -, Backspace and Delete repeat while held; typed characters come as text.
/// </summary>
public sealed unsafe class RaylibInput : IInputSource, IDisposable
{
    private readonly string _windowTitle;
    private readonly ILogger _log;
    private readonly List<(bool Down, System.Numerics.Vector2 Position)> _buttonChanges = new();
    private X11ButtonEvents? _buttons;
    private bool _buttonsTried;

    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] Keys =
    [
        (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Enter, KeyCode.Enter),
        (KeyboardKey.KpEnter, KeyCode.Enter),
        (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.Left, KeyCode.Left),
        (KeyboardKey.Right, KeyCode.Right),
        (KeyboardKey.Up, KeyCode.Up),
        (KeyboardKey.Down, KeyCode.Down),
        (KeyboardKey.Delete, KeyCode.Delete),
        (KeyboardKey.Backspace, KeyCode.Backspace),
        (KeyboardKey.F12, KeyCode.F12),
        (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.LeftShift, KeyCode.LeftShift),
        (KeyboardKey.RightShift, KeyCode.RightShift),
        (KeyboardKey.LeftControl, KeyCode.LeftControl),
        (KeyboardKey.RightControl, KeyCode.RightControl),
        (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
        (KeyboardKey.RightAlt, KeyCode.RightAlt),
        (KeyboardKey.Home, KeyCode.Home),
        (KeyboardKey.End, KeyCode.End),
        (KeyboardKey.PageUp, KeyCode.PageUp),
        (KeyboardKey.PageDown, KeyCode.PageDown),
        (KeyboardKey.Equal, KeyCode.Plus),
        (KeyboardKey.KpAdd, KeyCode.Plus),
        (KeyboardKey.Minus, KeyCode.Minus),
        (KeyboardKey.KpSubtract, KeyCode.Minus),
    ];

    private static readonly (KeyboardKey Raylib, KeyCode Engine)[] RepeatingKeys =
    [
        (KeyboardKey.Left, KeyCode.Left),
        (KeyboardKey.Right, KeyCode.Right),
        (KeyboardKey.Up, KeyCode.Up),
        (KeyboardKey.Down, KeyCode.Down),
        (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.Equal, KeyCode.Plus),
        (KeyboardKey.KpAdd, KeyCode.Plus),
        (KeyboardKey.Minus, KeyCode.Minus),
        (KeyboardKey.KpSubtract, KeyCode.Minus),
        (KeyboardKey.Backspace, KeyCode.Backspace),
        (KeyboardKey.Delete, KeyCode.Delete),
    ];

    /// <param name="windowTitle">The title that finds our window among the X server's.</param>
    /// <param name="log">Where the choice of button source is told once.</param>
    public RaylibInput(string windowTitle, ILogger log)
    {
        _windowTitle = windowTitle;
        _log = log;
    }

    /// <summary>Where the left button's presses come from: the X server's raw events, or raylib's sampling (with the reason).</summary>
    public string ButtonSource { get; private set; } = "not read yet";

    private static KeyCode? Map(KeyboardKey key)
    {
        foreach (var (rl, engine) in Keys)
        {
            if (rl == key)
            {
                return engine;
            }
        }

        return null;
    }

    public void Poll(InputState state)
    {
        var position = RL.GetMousePosition();
        state.SetMousePosition(position);
        if (!_buttonsTried)
        {
            _buttonsTried = true;
            OpenButtonEvents();
        }

        if (_buttons is not null)
        {
            // Every change of the frame, in order; the pointer is where the last one says.
            _buttonChanges.Clear();
            _buttons.Read(_buttonChanges);
            foreach (var (down, at) in _buttonChanges)
            {
                state.AddButtonEvent(down, at);
                state.SetMousePosition(at);
            }
        }
        else
        {
            if (RL.IsMouseButtonPressed(MouseButton.Left))
            {
                state.SetMouseButton(true);
            }

            if (RL.IsMouseButtonReleased(MouseButton.Left) || !RL.IsMouseButtonDown(MouseButton.Left))
            {
                state.SetMouseButton(false);
            }
        }

        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0)
        {
            state.AddScroll(wheel);
        }

        // raylib queues every key press, so a tap that goes down and up within one frame still
        // counts; IsKeyPressed alone would miss it.
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
        {
            if (Map(k) is { } key)
            {
                state.PressKey(key);
            }
        }

        // The characters the keyboard layout makes of the keys (shift, dead keys and all), for text fields.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            state.TypeCharacter(c);
        }

        foreach (var (rl, key) in RepeatingKeys)
        {
            if (RL.IsKeyPressedRepeat(rl))
            {
                state.PressKey(key);
            }
        }

        foreach (var (rl, key) in Keys)
        {
            if (state.KeyHeld(key) && !RL.IsKeyDown(rl))
            {
                state.ReleaseKey(key);
            }
        }

        if (RL.IsFileDropped())
        {
            var list = RL.LoadDroppedFiles();
            try
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (new string((sbyte*)list.Paths[i]) is { Length: > 0 } path)
                    {
                        state.DropFile(path);
                    }
                }
            }
            finally
            {
                RL.UnloadDroppedFiles(list);
            }
        }

        if (RL.WindowShouldClose())
        {
            state.RequestClose();
        }
    }

    private void OpenButtonEvents()
    {
        _buttons = X11ButtonEvents.TryOpen(_windowTitle, out string reason);
        ButtonSource = _buttons is not null ? reason : "raylib's once-a-frame sampling (" + reason + ")";
        _log.LogInformation("Mouse buttons: {Source}.", ButtonSource);
    }

    public void Dispose()
    {
        _buttons?.Dispose();
        _buttons = null;
    }
}
