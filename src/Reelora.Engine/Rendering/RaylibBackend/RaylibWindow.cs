using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Reelora.Engine.Rendering.RaylibBackend;

/// <summary>
/// The one window raylib keeps per process: opening and closing it, its size and its place on the
/// monitor, its events and its clipboard. The desktop host, device and share sheet reach the window
/// only through here, so every raylib call stays inside the backend.
/// </summary>
internal static class RaylibWindow
{
    public static bool IsOpen => RL.IsWindowReady();

    /// <summary>The drawable size in pixels.</summary>
    public static (int Width, int Height) RenderSize => (RL.GetRenderWidth(), RL.GetRenderHeight());

    /// <summary>Opens the window hidden and resizable at 540 x 960, titled <paramref name="title"/>; false when the display gave none.</summary>
    public static bool Open(string title, bool multisampling)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window opens hidden and is shown once it has its orientation's size.
        // Multisampling is off unless asked for: films are rendered into single-sampled targets,
        // so without it the window shows what the film will hold, and on a software GL it costs
        // more than twice the pixel work of a frame.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (multisampling)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        RL.SetConfigFlags(flags);
        RL.InitWindow(540, 960, title);
        if (!RL.IsWindowReady())
        {
            return false;
        }

        // Escape is the app's back key, never raylib's close; the host's clock caps the frame rate.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(0);
        RL.SetWindowMinSize(90, 90);
        return true;
    }

    public static void Show() => RL.ClearWindowState(ConfigFlags.HiddenWindow);

    /// <summary>Reads the window system's events without drawing (a new size arrives with them).</summary>
    public static void PollEvents() => RL.PollInputEvents();

    /// <summary>The monitor the window is on: its top-left corner and size.</summary>
    public static (int X, int Y, int Width, int Height) Monitor()
    {
        int monitor = RL.GetCurrentMonitor();
        var origin = RL.GetMonitorPosition(monitor);
        return ((int)origin.X, (int)origin.Y, RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
    }

    /// <summary>Gives the window a size, then puts its top-left corner at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static void Place(int x, int y, int width, int height)
    {
        RL.SetWindowSize(width, height);
        RL.SetWindowPosition(x, y);
    }

    public static void SetClipboardText(string text) => RL.SetClipboardText(text);

    public static void Close() => RL.CloseWindow();
}
