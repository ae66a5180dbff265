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
    public const int SyncFlushCommandsBit = 0x1;
    public const int TimeoutExpired = 0x911B;
    public const int WaitFailed = 0x911D;
    public const int Texture2D = 0x0DE1;
    public const int Less = 0x0201;
    public const int LessOrEqual = 0x0203;
    public const int RendererName = 0x1F01;

    private const string LibGL = "libGL.so.1";

    [LibraryImport(LibGL, EntryPoint = "glReadPixels")]
    public static partial void ReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);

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

    [LibraryImport(LibGL, EntryPoint = "glClientWaitSync")]
    public static partial int ClientWaitSync(nint sync, int flags, ulong timeoutNs);

    [LibraryImport(LibGL, EntryPoint = "glDeleteSync")]
    public static partial void DeleteSync(nint sync);

    public static int GetInteger(int name)
    {
        int v = 0;
        GetIntegerv(name, &v);
        return v;
    }
}
