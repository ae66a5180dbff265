using System.Numerics;
using System.Runtime.InteropServices;
using static Reelora.Engine.Hosting.Desktop.X11Windows;

namespace Reelora.Engine.Hosting.Desktop;

/// <summary>
/// The left mouse button's presses and releases as the X server saw them, each one, in order.
/// raylib samples the button once a frame, so a press and release within one event poll (a
/// quick tap, a synthetic click) leave no trace there, and GLFW's callbacks are not reachable
/// from outside its library. This opens a second connection to the display and selects the
/// XInput2 raw button events on the root window, which every client may receive whatever window
/// or grab the button went to. A press counts when the pointer is over our window (its top-level
/// window is the one under the pointer); its release counts wherever it happens.
/// </summary>
internal sealed unsafe partial class X11ButtonEvents : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly ulong _root;
    private readonly ulong _window;
    private bool _pressTaken;

    private X11ButtonEvents(IntPtr display, int opcode, ulong window)
    {
        _display = display;
        _opcode = opcode;
        _window = window;
        _root = XDefaultRootWindow(display);
    }

    /// <summary>Connects and selects the events; null, with the reason, where the display or XInput2 is not there.</summary>
    public static X11ButtonEvents? TryOpen(string windowTitle, out string reason)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no X display (DISPLAY is unset)";
            return null;
        }

        IntPtr display = IntPtr.Zero;
        try
        {
            if (X11Windows.FindOwnWindow(windowTitle) is not { } window)
            {
                reason = "the window's X11 id was not found";
                return null;
            }

            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = "the display could not be opened";
                return null;
            }

            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                reason = "the X server has no XInputExtension";
                XCloseDisplay(display);
                return null;
            }

            // A client speaking only XInput 2.0 gets no raw events while another client holds a
            // grab, and the press on our window starts GLFW's implicit grab, so the releases
            // would be lost: 2.1 delivers raw events to the root window whatever the grabs.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                reason = $"the X server has XInput {major}.{minor}, not 2.1 or later";
                XCloseDisplay(display);
                return null;
            }

            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            mask[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var eventMask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = mask };
            if (XISelectEvents(display, XDefaultRootWindow(display), &eventMask, 1) != 0)
            {
                reason = "the raw button events could not be selected";
                XCloseDisplay(display);
                return null;
            }

            XFlush(display);
            reason = $"XInput {major}.{minor} raw button events";
            return new X11ButtonEvents(display, opcode, window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != IntPtr.Zero)
            {
                XCloseDisplay(display);
            }

            reason = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Appends the left button's changes since the last call (true: down), oldest first, each
    /// with the pointer's point in the window (pixels) as the server has it when they are read:
    /// raw events carry no position, and the window's own idea of the pointer is stale until the
    /// pointer first moves over it.
    /// </summary>
    public void Read(List<(bool Down, Vector2 Position)> changes)
    {
        byte* buffer = stackalloc byte[XEventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, buffer);
            var cookie = (XGenericEventCookie*)buffer;
            if (cookie->Head.Type != GenericEvent || cookie->Head.Extension != _opcode
                || cookie->Head.EvType is not (XiRawButtonPress or XiRawButtonRelease) || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }

            int button = ((XIRawEventHead*)cookie->Data)->Detail;
            int type = cookie->Head.EvType;
            XFreeEventData(_display, cookie);
            if (button != 1)
            {
                continue;
            }

            if (type == XiRawButtonPress && !_pressTaken && PointerOverWindow())
            {
                _pressTaken = true;
                changes.Add((true, PointerInWindow()));
            }
            else if (type == XiRawButtonRelease && _pressTaken)
            {
                _pressTaken = false;
                changes.Add((false, PointerInWindow()));
            }
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    private Vector2 PointerInWindow() =>
        XQueryPointer(_display, _window, out _, out _, out _, out _, out int x, out int y, out _) != 0 ? new Vector2(x, y) : Vector2.Zero;

    private bool PointerOverWindow()
    {
        if (XQueryPointer(_display, _root, out _, out ulong child, out _, out _, out _, out _, out _) == 0 || child == 0)
        {
            return false;
        }

        // Under a window manager the child of the root is our window's frame, not the window itself.
        var top = _window;
        for (int depth = 0; depth < 8; depth++)
        {
            if (top == child)
            {
                return true;
            }

            if (XQueryTree(_display, top, out _, out ulong parent, out var children, out _) == 0)
            {
                return false;
            }

            if (children != IntPtr.Zero)
            {
                XFree(children);
            }

            if (parent == _root || parent == 0)
            {
                return false;
            }

            top = parent;
        }

        return false;
    }

    // XEvent is a union of 24 longs.
    private const int XEventSize = 192;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // The fields every extension event starts with.
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventHead
    {
        public int Type;
        public ulong Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public XGenericEventHead Head;
        public uint Cookie;
        public void* Data;
    }

    // The start of XIRawEvent, up to the button number.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public XGenericEventHead Head;
        public ulong Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(LibX11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XNextEvent(IntPtr display, byte* evt);

    [LibraryImport(LibX11)]
    private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(LibX11)]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(LibX11)]
    private static partial int XQueryPointer(IntPtr display, ulong window, out ulong root, out ulong child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
