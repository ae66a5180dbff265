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
/// <para>
/// Raw events carry no position, and a slow frame reads them long after they happened: a click
/// followed at once by a move elsewhere would land where the pointer went. So the pointer's
/// crossings and moves over our window are selected too, and each press and release takes the
/// point the pointer had when it happened, as the stream of events gives it in order. While the
/// pointer is grabbed (our window's own press grabs it for the window's toolkit) its moves are not
/// reported to this connection; a raw move then says the point is no longer known, and the
/// server's point at reading time is used, as it is before the pointer has been seen at all.
/// </para>
/// </summary>
internal sealed unsafe partial class X11ButtonEvents : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiRawMotion = 17;
    private const int MotionNotify = 6;
    private const int EnterNotify = 7;
    private const int LeaveNotify = 8;
    private const int NotifyNormal = 0;
    private const long EnterWindowMask = 1L << 4;
    private const long LeaveWindowMask = 1L << 5;
    private const long PointerMotionMask = 1L << 6;
    private const int XiAllMasterDevices = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly ulong _root;
    private readonly ulong _window;
    private bool _pressTaken;

    // Where the pointer was (root coordinates) and whether over our window, as of the last event read.
    private bool _pointerKnown;
    private int _rootX;
    private int _rootY;
    private bool _inside;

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

        ulong? found;
        try
        {
            found = X11Windows.FindOwnWindow(windowTitle);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return null;
        }

        if (found is not { } window)
        {
            reason = "the window's X11 id was not found";
            return null;
        }

        return TryOpen(window, out reason);
    }

    /// <summary>Connects and selects the events for the given top-level window; null, with the reason, where the display or XInput2 is not there.</summary>
    internal static X11ButtonEvents? TryOpen(ulong window, out string reason)
    {
        IntPtr display = IntPtr.Zero;
        try
        {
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
            mask[XiRawMotion >> 3] |= (byte)(1 << (XiRawMotion & 7));
            var eventMask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = mask };
            if (XISelectEvents(display, XDefaultRootWindow(display), &eventMask, 1) != 0)
            {
                reason = "the raw button events could not be selected";
                XCloseDisplay(display);
                return null;
            }

            // Other clients may select these on a window too (unlike presses), so the toolkit keeps its own.
            XSelectInput(display, window, EnterWindowMask | LeaveWindowMask | PointerMotionMask);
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
    /// with the pointer's point in the window (pixels) when it happened; where that is not known
    /// (see the class), the point the server has when they are read.
    /// </summary>
    public void Read(List<(bool Down, Vector2 Position)> changes)
    {
        byte* buffer = stackalloc byte[XEventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, buffer);
            var cookie = (XGenericEventCookie*)buffer;
            if (cookie->Head.Type is MotionNotify or EnterNotify or LeaveNotify)
            {
                var crossing = (XPointerEventHead*)buffer;
                _pointerKnown = true;
                (_rootX, _rootY) = (crossing->RootX, crossing->RootY);
                if (cookie->Head.Type == MotionNotify)
                {
                    _inside = true;
                }
                else if (crossing->Mode == NotifyNormal)
                {
                    _inside = cookie->Head.Type == EnterNotify;
                }

                continue;
            }

            if (cookie->Head.Type != GenericEvent || cookie->Head.Extension != _opcode
                || cookie->Head.EvType is not (XiRawButtonPress or XiRawButtonRelease or XiRawMotion) || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }

            int button = ((XIRawEventHead*)cookie->Data)->Detail;
            int type = cookie->Head.EvType;
            XFreeEventData(_display, cookie);
            if (type == XiRawMotion)
            {
                // A move: its point follows as a motion event unless the pointer is grabbed elsewhere.
                _pointerKnown = false;
                continue;
            }

            if (button != 1)
            {
                continue;
            }

            if (type == XiRawButtonPress && !_pressTaken && (_pointerKnown ? _inside : PointerOverWindow()))
            {
                _pressTaken = true;
                changes.Add((true, PointerAtEvent()));
            }
            else if (type == XiRawButtonRelease && _pressTaken)
            {
                _pressTaken = false;
                changes.Add((false, PointerAtEvent()));
            }
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    private Vector2 PointerAtEvent()
    {
        if (_pointerKnown && XTranslateCoordinates(_display, _root, _window, _rootX, _rootY, out int x, out int y, out _) != 0)
        {
            return new Vector2(x, y);
        }

        return PointerInWindow();
    }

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

    // The fields that motion and crossing events share, up to the crossing's mode.
    [StructLayout(LayoutKind.Sequential)]
    private struct XPointerEventHead
    {
        public int Type;
        public ulong Serial;
        public int SendEvent;
        public IntPtr Display;
        public ulong Window;
        public ulong Root;
        public ulong Subwindow;
        public ulong Time;
        public int X;
        public int Y;
        public int RootX;
        public int RootY;
        public int Mode;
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

    [LibraryImport(LibX11)]
    private static partial int XSelectInput(IntPtr display, ulong window, long mask);

    [LibraryImport(LibX11)]
    private static partial int XTranslateCoordinates(IntPtr display, ulong source, ulong destination, int x, int y, out int destinationX, out int destinationY, out ulong child);

    [LibraryImport(LibXi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(LibXi)]
    private static partial int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
