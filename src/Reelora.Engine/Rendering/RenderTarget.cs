namespace Reelora.Engine.Rendering;

/// <summary>An offscreen colour + depth target that can be read back.</summary>
public sealed class RenderTarget(int width, int height) : IDisposable
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public object? RendererData { get; set; }

    public Action<RenderTarget>? ReleaseHook { get; set; }

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (!IsDisposed)
        {
            IsDisposed = true;
            ReleaseHook?.Invoke(this);
        }
    }
}
