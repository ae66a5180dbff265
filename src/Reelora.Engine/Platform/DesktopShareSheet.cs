using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;

namespace Reelora.Engine.Platform;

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
            Raylib_cs.Raylib.SetClipboardText(text);
            return true;
        });
    }

    /// <summary>The program that opens a file or folder with the user's chosen application.</summary>
    public string Opener { get; set; } = "xdg-open";

    protected override bool OpenFile(string path) => Run(path);

    protected override bool ShowInFolder(string path) => Run(Path.GetDirectoryName(Path.GetFullPath(path)) ?? path);

    protected override bool CopyToClipboard(string text) => _clipboard(text);

    private bool Run(string target)
    {
        var info = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        info.ArgumentList.Add(target);
        try
        {
            var process = Process.Start(info);
            if (process is null)
            {
                return false;
            }

            process.StandardInput.Close();
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => process.Dispose();
            return true;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Log.LogWarning("{Opener} could not be started for {Target}: {Message}", Opener, target, e.Message);
            return false;
        }
    }
}
