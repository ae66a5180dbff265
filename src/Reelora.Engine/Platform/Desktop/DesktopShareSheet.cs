using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Rendering.RaylibBackend;
using Reelora.Engine.UI.Dialogs;

namespace Reelora.Engine.Platform.Desktop;

/// <summary>
/// The desktop's share sheet: the panel of <see cref="ShareSheet"/>, whose actions ask the
/// system. The film and its folder are opened with <see cref="Opener"/> (xdg-open) given the path
/// as one argument of an argument list, never through a shell, so any character in a path is
/// only a character. The clipboard is the window's (raylib's).
/// </summary>
public sealed class DesktopShareSheet : ShareSheet
{
    private readonly Func<string, bool> _clipboard;

    public DesktopShareSheet(Game game, ILogger log, Func<string, bool>? clipboard = null)
        : base(game, log)
    {
        _clipboard = clipboard ?? (text =>
        {
            RaylibWindow.SetClipboardText(text);
            return true;
        });
    }

    /// <summary>The program that opens a file or folder with the user's chosen application.</summary>
    public string Opener { get; set; } = "xdg-open";

    protected override bool OpenFile(string path) => Run(path);

    public override bool ShowInFolder(string filePath) => Run(Path.GetDirectoryName(Path.GetFullPath(filePath)) ?? filePath);

    protected override bool CopyToClipboard(string text) => _clipboard(text);

    private bool Run(string target)
    {
        try
        {
            HelperProcess.Start(Opener, target);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.LogWarning("{Opener} could not be started for {Target}: {Message}", Opener, target, e.Message);
            return false;
        }
    }
}
