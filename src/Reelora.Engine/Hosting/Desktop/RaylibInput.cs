/*
 * Copies raylib's input for the current frame into an InputState on each Poll call. One table of
 * key pairs serves both directions: presses are drained from raylib's queue and translated through
 * it, while releases are found by walking it and comparing the keys the state holds with what
 * raylib reports as down. Nothing is kept here between calls, so held keys are remembered only by
 * the state passed in.
 */
using Raylib_cs;
using Reelora.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Reelora.Engine.Hosting.Desktop;

/// <summary>The window's mouse, keyboard, close button and dropped files, read once a frame.</summary>
public sealed unsafe class RaylibInput : IInputSource
{
    /// <summary>
    /// Several raylib keys may share one engine key, as Enter and KpEnter do. A key without a row
    /// here is taken off the queue and ignored.
    /// </summary>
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
        state.SetMousePosition(RL.GetMousePosition());
        // A click shorter than a frame still shows as a press followed by a release.
        if (RL.IsMouseButtonPressed(MouseButton.Left))
        {
            state.SetMouseButton(true);
        }

        // The second test runs on every frame with the button up, so the state is told false
        // repeatedly and a missed release edge cannot leave it held.
        if (RL.IsMouseButtonReleased(MouseButton.Left) || !RL.IsMouseButtonDown(MouseButton.Left))
        {
            state.SetMouseButton(false);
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

        // This runs after the presses, so a key tapped within the frame can be pressed and
        // released in one Poll.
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
                    // The path is copied into a managed string here, because the native list is
                    // freed in the finally block; empty paths are skipped.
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
