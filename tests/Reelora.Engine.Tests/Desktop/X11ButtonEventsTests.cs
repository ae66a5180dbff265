using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Reelora.Engine.Hosting.Desktop;

namespace Reelora.Engine.Tests.Desktop;

/// <summary>
/// The left button's presses and releases as the frame loop reads them from the X server, against
/// a plain window of this process driven with xdotool. The reads come late, as a slow frame's do:
/// the pointer has moved on by then, and each change must still carry the point it happened at.
/// </summary>
public sealed partial class X11ButtonEventsTests : IDisposable
{
    private const string Xdotool = "/usr/bin/xdotool";
    private readonly IntPtr _display;
    private readonly ulong _window;

    public X11ButtonEventsTests()
    {
        if (SkipReason() is not null)
        {
            return;
        }

        _display = XOpenDisplay(IntPtr.Zero);
        // A 400 x 300 window at (40, 40) of the screen; nothing else of this process draws there.
        _window = XCreateSimpleWindow(_display, XDefaultRootWindow(_display), 40, 40, 400, 300, 0, 0, 0);
        XStoreName(_display, _window, "Button events test");
        XMapRaised(_display, _window);
        XSync(_display, 0);
        // Mapping is asynchronous for other clients; the window is there once its geometry is.
        for (int i = 0; i < 50 && Run("getwindowgeometry", Id()).Code != 0; i++)
        {
            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            XDestroyWindow(_display, _window);
            XCloseDisplay(_display);
        }
    }

    public static TheoryData<string, (int X, int Y)[]> Clicks => new()
    {
        // A click, then the pointer goes elsewhere in the window before the frame reads it.
        { "click then move", [(100, 80), (100, 80), (300, 250)] },
        // Two clicks at two places, both read in one late frame.
        { "two clicks", [(60, 60), (60, 60), (350, 200), (350, 200), (200, 150)] },
    };

    [InputTheory]
    [MemberData(nameof(Clicks))]
    public void Each_change_read_late_keeps_the_point_it_happened_at(string name, (int X, int Y)[] points)
    {
        using var events = X11ButtonEvents.TryOpen(_window, out string reason) ?? throw new InvalidOperationException(reason);

        // Presses and releases alternate over the points; the last point is only a move.
        for (int i = 0; i < points.Length; i++)
        {
            Run("mousemove", "--window", Id(), N(points[i].X), N(points[i].Y));
            if (i < points.Length - 1)
            {
                Run(i % 2 == 0 ? "mousedown" : "mouseup", "1");
            }
        }

        Run("mousemove", "--window", Id(), N(points[^1].X), N(points[^1].Y));
        var changes = new List<(bool Down, Vector2 Position)>();
        for (int i = 0; i < 100 && changes.Count < points.Length - 1; i++)
        {
            XSync(_display, 0);
            events.Read(changes);
            Thread.Sleep(20);
        }

        var expected = points[..^1].Select((p, i) => (i % 2 == 0, new Vector2(p.X, p.Y))).ToArray();
        Assert.True(expected.SequenceEqual(changes), name + ": " + string.Join(", ", changes));
    }

    private static string? SkipReason() => InputTheoryAttribute.Reason();

    private string Id() => _window.ToString(CultureInfo.InvariantCulture);


    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static (int Code, string Output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo(Xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    /// <summary>A case that sends real pointer input: skipped without a display or without xdotool.</summary>
    private sealed class InputTheoryAttribute : TheoryAttribute
    {
        public InputTheoryAttribute() => Skip = Reason();

        public static string? Reason() =>
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "No X display: DISPLAY is unset; scripts/test.sh starts Xvfb when there is none."
            : !File.Exists(Xdotool) ? "xdotool is not installed (scripts/setup.sh installs it); it sends the test's pointer input."
            : null;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint borderWidth, ulong border, ulong background);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XStoreName(IntPtr display, ulong window, string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XMapRaised(IntPtr display, ulong window);

    [LibraryImport("libX11.so.6")]
    private static partial int XDestroyWindow(IntPtr display, ulong window);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);
}
