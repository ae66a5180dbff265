using Raylib_cs;
using Reelora.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Reelora.Engine.Hosting.Desktop;

/// <summary>The window's mouse, keyboard, close button and dropped files, read once a frame.</summary>
public sealed unsafe class RaylibInput : IInputSource
{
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
    ];

    public void Poll(InputState state)
    {
        state.SetMousePosition(RL.GetMousePosition());
        // A click shorter than a frame still shows as a press followed by a release.
        if (RL.IsMouseButtonPressed(MouseButton.Left))
        {
            state.SetMouseButton(true);
        }

        if (RL.IsMouseButtonReleased(MouseButton.Left) || !RL.IsMouseButtonDown(MouseButton.Left))
        {
            state.SetMouseButton(false);
        }

        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0)
        {
            state.AddScroll(wheel);
        }

        foreach (var (rl, key) in Keys)
        {
            if (RL.IsKeyPressed(rl))
            {
                state.PressKey(key);
            }

            if (RL.IsKeyReleased(rl) || (state.KeyHeld(key) && !RL.IsKeyDown(rl) && !RL.IsKeyPressed(rl)))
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
}
