/*
 * Walks the X server's window tree to find the window belonging to this process. FindOwnWindow
 * opens a connection of its own, and Search descends from the root window, reading each window's
 * process id and then its title. A window matching both ends the walk at once; otherwise the first
 * one matching only the process id is returned. Property data and child lists are allocated by
 * Xlib, so each reader frees what it received. The connection, tree and free imports are internal
 * because X11ButtonEvents uses them too.
 */
using System.Runtime.InteropServices;

namespace Reelora.Engine.Hosting.Desktop;

/// <summary>
/// Finds this process's top-level X11 window. raylib's window handle on Linux is its GLFW window
/// object, not the X11 id that desktop tools want, so the id is looked up by the process id the
/// window carries in _NET_WM_PID (and its title, to tell it from helper windows).
/// </summary>
internal static unsafe partial class X11Windows
{
    private const string LibX11 = "libX11.so.6";
    private const ulong XaCardinal = 6;

    /// <summary>
    /// Null means no DISPLAY, no connection, no libX11 or no window with this process id. A wrong
    /// title alone does not give null: if a helper window with our id is met first and no title
    /// matches, the helper is returned.
    /// </summary>
    public static ulong? FindOwnWindow(string title)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            // A window that closes during the walk raises an X error, whose default handler ends
            // the process; errors are ignored while walking and the previous handler put back.
            var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&IgnoreError);
            try
            {
                // The last argument asks only for an existing atom. Zero means no client has ever
                // named the property, so no window can carry it and the walk is pointless.
                ulong pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
                if (pidAtom == 0)
                {
                    return null;
                }

                ulong? fallback = null;
                var found = Search(display, XDefaultRootWindow(display), pidAtom, (uint)Environment.ProcessId, title, ref fallback, 0);
                return found ?? fallback;
            }
            finally
            {
                // Errors arrive asynchronously, so the sync waits for outstanding ones while
                // IgnoreError is still installed. Restoring the previous handler first would let a
                // late error reach it and end the process.
                XSync(display, 0);
                XCloseDisplay(display);
                XSetErrorHandler(previous);
            }
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Depth-first search, with the root at depth 0 and never tested itself. Windows at depths 1 to
    /// 4 are tested, but those at depth 4 are not expanded, which bounds the number of server
    /// requests.
    /// </summary>
    private static ulong? Search(IntPtr display, ulong window, ulong pidAtom, uint pid, string title, ref ulong? fallback, int depth)
    {
        if (depth > 0 && PidOf(display, window, pidAtom) == pid)
        {
            if (NameOf(display, window) == title)
            {
                return window;
            }

            // Only the first match by process id is kept, and the walk goes on in case a later
            // window also has the title.
            fallback ??= window;
        }

        // A failed query, such as for a window that has just closed, ends only this branch; the
        // caller moves on to the next sibling.
        if (depth > 3 || XQueryTree(display, window, out _, out _, out var children, out uint count) == 0)
        {
            return null;
        }

        try
        {
            for (uint i = 0; i < count; i++)
            {
                // Window ids in the child list are C longs, read here as 64-bit values.
                if (Search(display, ((ulong*)children)[i], pidAtom, pid, title, ref fallback, depth + 1) is { } hit)
                {
                    return hit;
                }
            }
        }
        finally
        {
            if (children != IntPtr.Zero)
            {
                XFree(children);
            }
        }

        return null;
    }

    private static uint? PidOf(IntPtr display, ulong window, ulong pidAtom)
    {
        // Asks for one 32-bit unit from offset 0 without deleting the property. A property of
        // another type comes back with zero items, which the check below turns into null.
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out int format, out ulong items, out _, out var data) != 0 || data == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            // 32-bit properties come back as C longs.
            return format == 32 && items >= 1 ? (uint)*(ulong*)data : null;
        }
        finally
        {
            XFree(data);
        }
    }

    /// <summary>
    /// Null for a window without a name, which then fails the title comparison and can only become
    /// the fallback.
    /// </summary>
    private static string? NameOf(IntPtr display, ulong window)
    {
        if (XFetchName(display, window, out var name) == 0 || name == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            return Marshal.PtrToStringUTF8(name);
        }
        finally
        {
            XFree(name);
        }
    }

    /// <summary>
    /// Xlib calls this through a raw function pointer, hence the attribute; it disregards the
    /// returned value.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr errorEvent) => 0;

    [LibraryImport(LibX11)]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport(LibX11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(LibX11)]
    internal static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(LibX11)]
    internal static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LibX11)]
    internal static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(LibX11)]
    internal static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong reqType,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport(LibX11)]
    private static partial int XFetchName(IntPtr display, ulong window, out IntPtr name);

    [LibraryImport(LibX11)]
    internal static partial int XFree(IntPtr data);
}
