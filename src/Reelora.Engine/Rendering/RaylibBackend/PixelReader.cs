using Raylib_cs;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>
/// Reads a render target's colour straight into the caller's memory with glReadPixels, then
/// turns the rows top-first in place through one reused row buffer: no per-call allocation
/// (rlgl's own read-back allocated a whole picture per call, 8.3 MB at 1080 x 1920).
/// </summary>
/// <remarks>
/// Each rendering into a target ends with a GL fence (<see cref="RenderingIssued"/>). A read-back
/// waits for that fence, which covers only that target's drawing, then reads with the target
/// bound for reading alone. Bound as the framebuffer to draw into, a software GL (llvmpipe) takes
/// the read as a full finish and also waits for everything issued since, such as the next
/// frame's picture in the other target; so a picture read one frame late would still wait for
/// the one being drawn.
/// </remarks>
internal sealed unsafe class PixelReader
{
    private byte[] _row = [];

    public void Read(RenderTarget target, Span<byte> destination, PixelRows rows) =>
        Read(GpuResources.TargetOf(target), target.Width, target.Height, destination, rows);

    /// <summary>Reads a framebuffer of <paramref name="width"/> x <paramref name="height"/> RGBA8 texels (a target, or the planes of its YUV conversion).</summary>
    public void Read(GpuTarget gpu, int width, int height, Span<byte> destination, PixelRows rows)
    {
        int rowBytes = width * 4;
        long size = (long)rowBytes * height;
        if (destination.Length < size)
        {
            throw new ArgumentException($"A {width} x {height} target needs {size} bytes, got {destination.Length}.", nameof(destination));
        }

        Rlgl.DrawRenderBatchActive();
        if (gpu.Rendered != 0 && WaitForRendering(gpu))
        {
            GlNative.BindFramebuffer(GlNative.ReadFramebuffer, gpu.Target.Id);
            try
            {
                ReadInto(width, height, destination);
            }
            finally
            {
                GlNative.BindFramebuffer(GlNative.ReadFramebuffer, 0);
            }
        }
        else
        {
            Rlgl.EnableFramebuffer(gpu.Target.Id);
            try
            {
                ReadInto(width, height, destination);
            }
            finally
            {
                Rlgl.DisableFramebuffer();
            }
        }

        if (rows == PixelRows.TopFirst)
        {
            Flip(destination[..(int)size], rowBytes, height);
        }
    }

    /// <summary>Marks the end of the drawing just issued into the target; a later read-back waits for that drawing only.</summary>
    public static void RenderingIssued(GpuTarget gpu)
    {
        ForgetRendering(gpu);
        gpu.Rendered = GlNative.FenceSync(GlNative.SyncGpuCommandsComplete, 0);
    }

    /// <summary>Drops the target's fence (the target is being freed).</summary>
    public static void ForgetRendering(GpuTarget gpu)
    {
        if (gpu.Rendered != 0)
        {
            GlNative.DeleteSync(gpu.Rendered);
            gpu.Rendered = 0;
        }
    }

    /// <summary>Waits for the fence; false when the GL could not wait on it (the read then binds the target to draw, which waits for all work).</summary>
    private static bool WaitForRendering(GpuTarget gpu)
    {
        const ulong Second = 1_000_000_000;
        int result;
        do
        {
            result = GlNative.ClientWaitSync(gpu.Rendered, GlNative.SyncFlushCommandsBit, Second);
        }
        while (result == GlNative.TimeoutExpired);

        ForgetRendering(gpu);
        return result != GlNative.WaitFailed;
    }

    private static void ReadInto(int width, int height, Span<byte> destination)
    {
        GlNative.PixelStorei(GlNative.PackAlignment, 4);
        fixed (byte* dst = destination)
        {
            GlNative.ReadPixels(0, 0, width, height, GlNative.Rgba, GlNative.UnsignedByte, dst);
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
