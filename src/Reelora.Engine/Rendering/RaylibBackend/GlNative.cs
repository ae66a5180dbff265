/*
 * Calls libGL directly for framebuffer copies, renderbuffers, stencil state, fences and pixel
 * transfers. The calls act on the GL context current on the calling thread, which raylib also
 * draws with, so state changed here stays changed for raylib until it is put back. raylib batches
 * its draws, so pending ones have to be flushed before such a change; FilmFinish does this with
 * DrawRenderBatchActive around its stencil test. The constants are passed as plain ints, so the
 * compiler can't tell a wrong one from a right one.
 */
using System.Runtime.InteropServices;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>The few GL calls that the raylib binding does not wrap, from the process's GL library.</summary>
internal static unsafe partial class GlNative
{
    public const int Rgba = 0x1908;
    public const int UnsignedByte = 0x1401;
    public const int Samples = 0x80A9;
    public const int SampleBuffers = 0x80A8;
    public const int PackAlignment = 0x0D05;
    public const int MaxTextureSize = 0x0D33;
    public const int ReadFramebuffer = 0x8CA8;
    public const int SyncGpuCommandsComplete = 0x9117;
    /// <summary>
    /// Goes in the flags of ClientWaitSync, so that the fence is sent to the GPU before the wait;
    /// FenceSync itself accepts only 0 as flags.
    /// </summary>
    public const int SyncFlushCommandsBit = 0x1;
    public const int TimeoutExpired = 0x911B;
    public const int WaitFailed = 0x911D;
    public const int Texture2D = 0x0DE1;
    public const int Less = 0x0201;
    public const int LessOrEqual = 0x0203;
    public const int RendererName = 0x1F01;
    public const int DrawFramebuffer = 0x8CA9;
    /// <summary>
    /// Binding to this target sets both the read and the draw framebuffer, so one bind of 0 undoes
    /// a separate pair of binds.
    /// </summary>
    public const int Framebuffer = 0x8D40;
    public const int Renderbuffer = 0x8D41;
    public const int Depth24Stencil8 = 0x88F0;
    public const int DepthStencilAttachment = 0x821A;
    /// <summary>
    /// The three buffer bits can be combined with | in one mask, for Clear or BlitFramebuffer. A
    /// blit that includes depth or stencil must use Nearest.
    /// </summary>
    public const int ColorBufferBit = 0x4000;
    public const int DepthBufferBit = 0x0100;
    public const int StencilBufferBit = 0x0400;
    public const int Nearest = 0x2600;
    public const int StencilTest = 0x0B90;
    public const int PolygonOffsetFill = 0x8037;
    public const int Always = 0x0207;
    public const int Equal = 0x0202;
    public const int Keep = 0x1E00;
    public const int Replace = 0x1E01;

    private const string LibGL = "libGL.so.1";

    /// <summary>
    /// The caller provides the memory: width * height * 4 bytes for Rgba with UnsignedByte. Rows
    /// arrive bottom first.
    /// </summary>
    [LibraryImport(LibGL, EntryPoint = "glReadPixels")]
    public static partial void ReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);

    /// <summary>
    /// The null-terminated string belongs to GL and must not be freed.
    /// </summary>
    [LibraryImport(LibGL, EntryPoint = "glGetString")]
    public static partial byte* GetString(int name);

    [LibraryImport(LibGL, EntryPoint = "glGetIntegerv")]
    public static partial void GetIntegerv(int name, int* value);

    [LibraryImport(LibGL, EntryPoint = "glPixelStorei")]
    public static partial void PixelStorei(int name, int value);

    [LibraryImport(LibGL, EntryPoint = "glColorMask")]
    public static partial void ColorMask(byte red, byte green, byte blue, byte alpha);

    [LibraryImport(LibGL, EntryPoint = "glDepthFunc")]
    public static partial void DepthFunc(int func);

    [LibraryImport(LibGL, EntryPoint = "glBindTexture")]
    public static partial void BindTexture(int target, uint texture);

    [LibraryImport(LibGL, EntryPoint = "glTexSubImage2D")]
    public static partial void TexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, void* pixels);

    [LibraryImport(LibGL, EntryPoint = "glBindFramebuffer")]
    public static partial void BindFramebuffer(int target, uint framebuffer);

    [LibraryImport(LibGL, EntryPoint = "glFenceSync")]
    public static partial nint FenceSync(int condition, int flags);

    /// <summary>
    /// The timeout is in nanoseconds, and 0 only polls the fence.
    /// </summary>
    [LibraryImport(LibGL, EntryPoint = "glClientWaitSync")]
    public static partial int ClientWaitSync(nint sync, int flags, ulong timeoutNs);

    [LibraryImport(LibGL, EntryPoint = "glDeleteSync")]
    public static partial void DeleteSync(nint sync);

    /// <summary>
    /// Takes corner coordinates, not sizes; differing source and destination rectangles scale the
    /// copy.
    /// </summary>
    [LibraryImport(LibGL, EntryPoint = "glBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);

    [LibraryImport(LibGL, EntryPoint = "glGenRenderbuffers")]
    public static partial void GenRenderbuffers(int n, uint* renderbuffers);

    [LibraryImport(LibGL, EntryPoint = "glDeleteRenderbuffers")]
    public static partial void DeleteRenderbuffers(int n, uint* renderbuffers);

    [LibraryImport(LibGL, EntryPoint = "glBindRenderbuffer")]
    public static partial void BindRenderbuffer(int target, uint renderbuffer);

    [LibraryImport(LibGL, EntryPoint = "glRenderbufferStorage")]
    public static partial void RenderbufferStorage(int target, int format, int width, int height);

    [LibraryImport(LibGL, EntryPoint = "glFramebufferRenderbuffer")]
    public static partial void FramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint renderbuffer);

    [LibraryImport(LibGL, EntryPoint = "glEnable")]
    public static partial void Enable(int capability);

    [LibraryImport(LibGL, EntryPoint = "glDisable")]
    public static partial void Disable(int capability);

    /// <summary>
    /// The reference is compared with the stored value after both are masked: Equal, 0, 0xFF passes
    /// only pixels whose stencil is 0.
    /// </summary>
    [LibraryImport(LibGL, EntryPoint = "glStencilFunc")]
    public static partial void StencilFunc(int func, int reference, uint mask);

    [LibraryImport(LibGL, EntryPoint = "glStencilOp")]
    public static partial void StencilOp(int stencilFail, int depthFail, int depthPass);

    [LibraryImport(LibGL, EntryPoint = "glClearStencil")]
    public static partial void ClearStencil(int value);

    [LibraryImport(LibGL, EntryPoint = "glClear")]
    public static partial void Clear(int mask);

    [LibraryImport(LibGL, EntryPoint = "glPolygonOffset")]
    public static partial void PolygonOffset(float factor, float units);

    /// <summary>
    /// Only for names that yield a single integer, since GL writes every value of the queried name
    /// through the pointer and there is room for one.
    /// </summary>
    public static int GetInteger(int name)
    {
        // GL writes nothing for a name it rejects, so the result is then 0.
        int v = 0;
        GetIntegerv(name, &v);
        return v;
    }
}
