using System.Numerics;
using Reelora.Engine.Input;

namespace Reelora.Engine.Hosting;

/// <summary>Input that tests script: each call queues an event for the next frame's input stage.</summary>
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
