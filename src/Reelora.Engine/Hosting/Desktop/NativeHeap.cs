using System.Runtime.InteropServices;

namespace Reelora.Engine.Hosting.Desktop;

/// <summary>
/// Makes the C library's allocator give large blocks back to the system when they are freed.
/// By default glibc raises its threshold for mapping a block of its own up to the size of each
/// large block freed (to 32 MB), so after the first photo's buffers the next ones came from the
/// heap, and the heap keeps freed memory resident: with four 2048-pixel photos the main heap stood
/// at 168 MB while filming, where it holds about 40 without them. A fixed threshold turns that
/// adjustment off: decode buffers, mipmap chains and the GL's texture copies above it each get
/// their own mapping, returned whole on free. Allocations below it (nearly all) are unchanged.
/// </summary>
public static partial class NativeHeap
{
    /// <summary>Blocks of this size and more get a mapping of their own.</summary>
    public const int OwnMappingBytes = 4 << 20;

    private const int MmapThreshold = -3;

    private static int _set;

    /// <summary>Sets the threshold once per process; false where the C library has no such setting (not glibc).</summary>
    public static bool ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        if (Interlocked.Exchange(ref _set, 1) == 1)
        {
            return true;
        }

        try
        {
            return MallOpt(MmapThreshold, OwnMappingBytes) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
