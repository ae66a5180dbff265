/*
 * Tests how TemporaryNames builds names that carry a process id, and how its clean-up uses that id
 * to decide what may go. Each clean-up test lays out names with the id of an ended process beside
 * names that must stay, then checks both the count returned and what is left on disk. EndedPid
 * supplies the ended id by running a short process to its end.
 */
using System.Diagnostics;
using Reelora.Engine.Platform;

namespace Reelora.Engine.Tests.Platform;

/// <summary>
/// The start-up clean-up removes the temporary files and folders of runs that have ended, and
/// nothing else: not those of a run still going, not other programs' files that look alike.
/// </summary>
public class TemporaryNamesTests
{
    [Fact]
    public void Names_are_short_whatever_they_stand_for_and_name_their_run()
    {
        foreach (var name in new[] { TemporaryNames.Film("/f"), TemporaryNames.GalleryPart("/f"), TemporaryNames.Probe("/f") })
        {
            Assert.InRange(Path.GetFileName(name).Length, 20, 40);
            Assert.Equal(Environment.ProcessId, TemporaryNames.OwnerOfFile(Path.GetFileName(name)));
        }
    }

    [Fact]
    public void Only_the_temporary_files_of_ended_runs_are_removed()
    {
        using var folder = new TempFolder();
        int ended = EndedPid();
        string[] removed = [$".reelora-film-{ended}-0a1b2c3d.tmp", $".reelora-copy-{ended}-0a1b2c3d.part", $".reelora-probe-{ended}-0a1b2c3d"];
        // In order: a live owner, an ending that is not hexadecimal, an unknown kind, a name
        // without an id, a plain video, and a name lacking the leading dot.
        string[] kept =
        [
            Path.GetFileName(TemporaryNames.Film(folder.Path)),
            $".reelora-film-{ended}-notours.tmp",
            $".reelora-notes-{ended}-0a1b2c3d.tmp",
            ".ReeloraVideo.mp4.0a1b2c3d.tmp",
            "ReeloraVideo.mp4",
            $"reelora-film-{ended}-0a1b2c3d.tmp",
        ];
        foreach (var name in removed.Concat(kept))
        {
            File.WriteAllBytes(Path.Combine(folder.Path, name), [1]);
        }

        Assert.Equal(removed.Length, TemporaryNames.RemoveStale(folder.Path));
        // Both sides are sorted because the file system promises no order.
        Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(0, TemporaryNames.RemoveStale(Path.Combine(folder.Path, "no such folder")));
    }

    [Fact]
    public void Only_the_run_folders_of_ended_runs_are_removed()
    {
        // The system temp folder is shared, so a random stem keeps the clean-up to this test's own
        // folders.
        string stem = "reelora-names-test-" + Guid.NewGuid().ToString("N")[..8];
        int ended = EndedPid();
        var gone = Path.Combine(Path.GetTempPath(), $"{stem}-{ended}");
        var goneWithSuffix = Path.Combine(Path.GetTempPath(), $"{stem}-{ended}-x");
        var mine = TemporaryNames.RunFolder(stem);
        var other = Path.Combine(Path.GetTempPath(), $"{stem}-AbC123");
        foreach (var f in new[] { gone, goneWithSuffix, mine, other })
        {
            // The inner folder means that removal has to be recursive.
            Directory.CreateDirectory(Path.Combine(f, "inner"));
        }

        try
        {
            Assert.Equal(2, TemporaryNames.RemoveStaleRunFolders(stem));
            Assert.Equal([false, false, true, true], new[] { gone, goneWithSuffix, mine, other }.Select(Directory.Exists));
        }
        finally
        {
            Directory.Delete(mine, true);
            Directory.Delete(other, true);
        }
    }

    /// <summary>The id of a process that has just ended (and was reaped).</summary>
    private static int EndedPid()
    {
        using var process = Process.Start("true")!;
        process.WaitForExit();
        // Checked before the id is used, since the tests mean nothing if it still counts as
        // running.
        Assert.False(TemporaryNames.IsRunning(process.Id));
        return process.Id;
    }
}
