using Raylib_cs;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>
/// Reads a render target's colour straight into the caller's memory with glReadPixels, then
/// turns the rows top-first in place through one reused row buffer: no per-call allocation
/// (rlgl's own read-back allocated a whole picture per call, 8.3 MB at 1080 x 1920).
/// </summary>
internal sealed unsafe class PixelReader
{
    private byte[] _row = [];

    public void Read(RenderTarget target, Span<byte> destination, PixelRows rows)
    {
        int rowBytes = target.Width * 4;
        long size = (long)rowBytes * target.Height;
        if (destination.Length < size)
        {
            throw new ArgumentException($"A {target.Width} x {target.Height} target needs {size} bytes, got {destination.Length}.", nameof(destination));
        }

        var gpu = GpuResources.TargetOf(target);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(gpu.Target.Id);
        try
        {
            GlNative.PixelStorei(GlNative.PackAlignment, 4);
            fixed (byte* dst = destination)
            {
                GlNative.ReadPixels(0, 0, target.Width, target.Height, GlNative.Rgba, GlNative.UnsignedByte, dst);
            }
        }
        finally
        {
            Rlgl.DisableFramebuffer();
        }

        if (rows == PixelRows.TopFirst)
        {
            Flip(destination[..(int)size], rowBytes, target.Height);
        }
    }

    private void Flip(Span<byte> pixels, int rowBytes, int height)
    {
        if (_row.Length < rowBytes)
        {
            _row = new byte[rowBytes];
        }

        var row = _row.AsSpan(0, rowBytes);
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.Slice(top * rowBytes, rowBytes);
            var b = pixels.Slice(bottom * rowBytes, rowBytes);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
    }
}
