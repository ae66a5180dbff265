using System.Diagnostics;

namespace Reelora.Engine.Tests.Platform;

/// <summary>
/// Files a user's machine can hand over in place of a picture, made in a folder at no cost: a 1.9 GB
/// file (sparse), a link to /dev/zero, a named pipe, a loop of links and a folder with a picture's name.
/// </summary>
public static class HostileFiles
{
    /// <summary>The size of the huge file: under 2 GB, so a whole read of it does not fail at once on the array limit.</summary>
    public const long HugeBytes = 1_900_000_000;

    /// <summary>Each file's name and the words its refusal must hold.</summary>
    public static readonly IReadOnlyList<(string Name, string Refusal)> Expected =
    [
        ("huge.jpg", "more than"),
        ("zero.jpg", "device"),
        ("pipe.jpg", "named pipe"),
        ("loop.jpg", "circle"),
        ("folder.jpg", "folder"),
    ];

    /// <summary>Makes every hostile file in <paramref name="folder"/>; returns their paths by name.</summary>
    public static IReadOnlyDictionary<string, string> MakeIn(string folder)
    {
        var paths = Expected.ToDictionary(e => e.Name, e => Path.Combine(folder, e.Name));
        using (var huge = new FileStream(paths["huge.jpg"], FileMode.CreateNew))
        {
            huge.SetLength(HugeBytes);
        }

        File.CreateSymbolicLink(paths["zero.jpg"], "/dev/zero");
        MakeFifo(paths["pipe.jpg"]);
        File.CreateSymbolicLink(paths["loop.jpg"], Path.Combine(folder, "loop-back.jpg"));
        File.CreateSymbolicLink(Path.Combine(folder, "loop-back.jpg"), paths["loop.jpg"]);
        Directory.CreateDirectory(paths["folder.jpg"]);
        return paths;
    }

    public static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", ["-m", "600", path]);
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0)
        {
            throw new IOException($"mkfifo {path} failed with exit code {mkfifo.ExitCode}");
        }
    }

    /// <summary>Runs <paramref name="action"/>, failing instead of hanging the test run when it blocks.</summary>
    public static T WithinSeconds<T>(double seconds, Func<T> action)
    {
        var task = Task.Factory.StartNew(action, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), $"still waiting after {seconds} s: a pipe or device was read");
        return task.Result;
    }
}
