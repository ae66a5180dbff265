using System.Numerics;
using Reelora.Engine.Input;

namespace Reelora.Engine.Hosting;

/// <summary>
/// Input that tests script: each call queues an event for the next frame's input stage, where
/// all queued events are applied in order (so a press and a release queued together fall into
/// one frame, as a quick tap between two window polls does).
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputState>> _next = new();

    public void Poll(InputState state)
    {
        while (_next.Count > 0)
        {
            _next.Dequeue()(state);
        }
    }

    public void PressKey(KeyCode key) => _next.Enqueue(s =>
    {
        s.PressKey(key);
        s.ReleaseKey(key);
    });

    /// <summary>Types <paramref name="text"/> as characters, all within the next frame.</summary>
    public void Type(string text) => _next.Enqueue(s =>
    {
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            s.TypeCharacter(char.ConvertToUtf32(text, i));
        }
    });

    /// <summary>Holds a key down (a modifier such as Shift) until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(KeyCode key) => _next.Enqueue(s => s.PressKey(key));

    public void ReleaseKey(KeyCode key) => _next.Enqueue(s => s.ReleaseKey(key));

    /// <summary>A press and release at one point, both inside the next frame.</summary>
    public void Tap(Vector2 p) => _next.Enqueue(s =>
    {
        s.AddButtonEvent(true, p);
        s.AddButtonEvent(false, p);
        s.SetMousePosition(p);
    });

    public void MouseMove(Vector2 p) => _next.Enqueue(s => s.SetMousePosition(p));

    public void MouseDown(Vector2 p) => _next.Enqueue(s =>
    {
        s.SetMousePosition(p);
        s.SetMouseButton(true);
    });

    public void MouseUp(Vector2 p) => _next.Enqueue(s =>
    {
        s.SetMousePosition(p);
        s.SetMouseButton(false);
    });

    public void Scroll(Vector2 p, float delta) => _next.Enqueue(s =>
    {
        s.SetMousePosition(p);
        s.AddScroll(delta);
    });

    public void RequestClose() => _next.Enqueue(s => s.RequestClose());

    public void DropFile(string path) => _next.Enqueue(s => s.DropFile(path));
}
