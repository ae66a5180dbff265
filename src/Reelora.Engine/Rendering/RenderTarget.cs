namespace Reelora.Engine.Rendering;

/// <summary>An offscreen colour + depth target that can be read back.</summary>
public sealed class RenderTarget(int width, int height) : IDisposable
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>The backend's framebuffer for this target.</summary>
    internal object? RendererData { get; set; }

    /// <summary>Set by the backend to free its framebuffer when the target is disposed.</summary>
    internal Action<RenderTarget>? ReleaseHook { get; set; }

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
