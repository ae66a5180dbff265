/*
 * Checks what the share panel shows, copies and starts, using a small shell script in place of the
 * system's opener. The constructor writes the script, proves that it runs and hands it to the
 * sheet along with a clipboard that only collects strings. Tests then share a film, run a frame,
 * tap the panel's buttons by name and read labels, the clipboard list or the script's record. The
 * script runs as a separate process, so its record is polled for.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Hosting;
using Reelora.Engine.Platform.Desktop;
using Reelora.Engine.Tests.Platform;
using Reelora.Engine.UI;

namespace Reelora.Engine.Tests.UI.Dialogs;

/// <summary>The desktop share panel with a stand-in opener that writes down the arguments it was given.</summary>
public sealed class ShareSheetTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly HeadlessHost _host = new();
    private readonly List<string> _clipboard = [];
    private readonly DesktopShareSheet _sheet;
    /// <summary>
    /// Written by the opener script on each run; that the file exists is the sign that the script
    /// has finished writing.
    /// </summary>
    private readonly string _record;

    public ShareSheetTests()
    {
        _record = Path.Combine(_temp.Path, "args");
        var opener = Path.Combine(_temp.Path, "opener");
        // Records the number of arguments, then each on its own line. It writes to a .tmp file and
        // renames it, so a test polling for the record cannot read it half written.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{_record}.tmp' && mv '{_record}.tmp' '{_record}'\n");
        // File.SetUnixFileMode throws on Windows; elsewhere the script needs the execute bit to be
        // started at all.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        // A child that another test forks while the script is being written holds it open for
        // writing until that child runs its own program, and until then the script cannot be run
        // ("Text file busy"). The sheet would only log that, so the script is run once here first.
        Poll.Until(() => RunsOnce(opener), "the stand-in opener to be runnable");
        // The trial run left a record of its own, which the first call to Opened would otherwise
        // take for the sheet's.
        File.Delete(_record);
        _sheet = new DesktopShareSheet(_host.Game, NullLogger.Instance, t =>
        {
            _clipboard.Add(t);
            return true;
        })
        { Opener = opener };
        _host.Game.RegisterScene("Screen", _ => { });
        _host.Open("Screen");
    }

    [Theory]
    [InlineData("plain.mp4")]
    [InlineData("with space.mp4")]
    [InlineData("it's \"quoted\".mp4")]
    [InlineData("a; touch PWNED; b.mp4")]
    [InlineData("$(touch PWNED)`touch PWNED`.mp4")]
    public void TheOpenerGetsThePathAsOneArgumentAndNothingRuns(string name)
    {
        // The folder has a space as well, so the path given to FolderButton is also one that a
        // shell would split.
        var film = Path.Combine(_temp.Path, "films dir", name);
        Directory.CreateDirectory(Path.GetDirectoryName(film)!);
        File.WriteAllBytes(film, [1]);
        _sheet.Share(film, "Subject", "Subject https://store");
        _host.RunFrame();

        Tap("OpenButton");
        Assert.Equal(["1", film], Opened());
        // Without this, the next Opened would find the old record and return before the second run
        // has written its own.
        File.Delete(_record);
        Tap("FolderButton");
        Assert.Equal(["1", Path.GetDirectoryName(film)!], Opened());
        // A shell that ran a name's touch command would leave a PWNED file in its working
        // directory, so both the temp folder and the current directory are searched.
        Assert.Empty(Directory.GetFiles(_temp.Path, "PWNED", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(Directory.GetCurrentDirectory(), "PWNED")));
    }

    [Fact]
    public void ShowsTheFilmSubjectAndTextAndCopiesThem()
    {
        _sheet.Share("/films/Reelora_1.mp4", "Shoot it", "Shoot it https://store");
        _host.RunFrame();
        Assert.Equal("Reelora_1.mp4", Label("FileName"));
        Assert.Equal("Shoot it", Label("Subject"));

        // The text begins with the subject: the panel shows those words once, and the rest under them.
        Assert.Equal("https://store", Label("Text"));
        Tap("CopyTextButton");
        Tap("CopyPathButton");
        // The copied text is the whole one, although the label leaves out the subject at its
        // start.
        Assert.Equal(["Shoot it https://store", "/films/Reelora_1.mp4"], _clipboard);
        Assert.Equal("The film's path is on the clipboard.", Label("Status"));
    }

    [Fact]
    public void ATextApartFromTheSubjectIsShownWhole()
    {
        _sheet.Share("/films/Reelora_1.mp4", "Shoot it", "Look at this https://store");
        _host.RunFrame();
        Assert.Equal("Look at this https://store", Label("Text"));
    }

    [Fact]
    public void CloseAndTheBackKeyTakeThePanelAway()
    {
        _sheet.Share("/films/a.mp4", "s", "t");
        _host.RunFrame();
        Tap("CloseButton");
        Assert.False(_sheet.IsOpen);
        Assert.Null(_host.Scene.Find("ShareSheet"));

        // Sharing again after a close also shows that one sheet can be opened more than once.
        _sheet.Share("/films/a.mp4", "s", "t");
        _host.RunFrame();
        _host.PressBack();
        Assert.False(_sheet.IsOpen);
    }

    [Fact]
    public void AMissingOpenerIsSaidOnThePanel()
    {
        _sheet.Opener = Path.Combine(_temp.Path, "no-such-program");
        _sheet.Share("/films/a.mp4", "s", "t");
        _host.RunFrame();
        Tap("OpenButton");
        Assert.Equal("No player could be started.", Label("Status"));
        Assert.True(_sheet.IsOpen);
    }

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Process.Start throws Win32Exception when the program cannot be executed, for instance while
    /// it is still busy. That and a non-zero exit code both give false, so the poll in the
    /// constructor tries again.
    /// </summary>
    private static bool RunsOnce(string program)
    {
        try
        {
            using var run = System.Diagnostics.Process.Start(program, "trial");
            run.WaitForExit();
            return run.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Waits for the record and splits it into lines: the argument count first, then the arguments.
    /// The last newline is trimmed so that it does not add an empty entry.
    /// </summary>
    private string[] Opened()
    {
        Poll.Until(() => File.Exists(_record), "the opener's record");
        return File.ReadAllText(_record).TrimEnd('\n').Split('\n');
    }

    private string Label(string name) => _host.Scene.Find(name)!.GetComponent<Text>()!.Value;

    private void Tap(string name)
    {
        var rect = RectTransform.Of(_host.Scene.Find(name) ?? throw new InvalidOperationException("No " + name))!;
        _host.Click(RectTransformUtility.ScreenCenter(rect)!.Value);
    }
}
