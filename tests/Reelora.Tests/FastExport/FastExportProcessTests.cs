/*
 * Drives FastExportProcess through its whole path, from building the command line to starting a
 * child, reading its output and reporting how it ended. Script writes a bash script into the
 * test's own folder and wraps it in a launcher; Start then gives a job whose Progress the tests
 * poll and whose Completion they await through Ended. Scripts leave files behind to show what
 * reached them, such as their arguments, a signal or their process id. The tests of the command
 * line alone start no child. Signal and process checks read /proc, so they need Linux.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.FastExport;

namespace Reelora.Tests.FastExport;

/// <summary>
/// The desktop launcher against small stand-in film commands (shell scripts written here): what it
/// starts, the progress it reads, how it reports an ending, and that a cancel is a SIGINT.
/// </summary>
public sealed class FastExportProcessTests : IDisposable
{
    /// <summary>
    /// A limit against hanging, not an expected duration: the waits end as soon as their condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly string _root = Directory.CreateTempSubdirectory("reelora-fast-export-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Only a path: no file is there until a script writes one, which lets a test tell whether a
    /// film was made.
    /// </summary>
    private string Film => Path.Combine(_root, "ReeloraVideo.mp4");

    private string Marker(string name) => Path.Combine(_root, name);

    /// <summary>
    /// Built anew on each read but with equal contents, so a test can work out the expected
    /// arguments from a second read. The first photo's path has a space, to show up any splitting,
    /// and the null is an empty slot between two filled ones.
    /// </summary>
    private FastExportRequest Request => new("s3", [Path.Combine(_root, "picture s30.png"), null, "/p/2.png"], Film,
        [new("AppDataDirectory", _root), new("ThemeBaseUrl", "http://127.0.0.1:1/themes")]);

    /// <summary>A launcher for a bash script with <paramref name="body"/>; $out is the film path it is given.</summary>
    private FastExportProcess Script(string body)
    {
        // The loop in the script's first lines remembers the previous argument and, when that was
        // --out, takes the current one: "--out /x/a.mp4" sets out to /x/a.mp4. The path is fixed,
        // so a second call in one test would overwrite the first script.
        string path = Path.Combine(_root, "film.sh");
        File.WriteAllText(path, "#!/bin/bash\nout=\"\"; prev=\"\"; for a in \"$@\"; do [ \"$prev\" = --out ] && out=\"$a\"; prev=\"$a\"; done\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
        {
            // The script is started directly through its #! line, which needs the execute
            // permission.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return new FastExportProcess(path, ["--leading"], NullLogger.Instance);
    }

    /// <summary>
    /// Throws TimeoutException when the limit passes, which fails the test but does not stop the
    /// job.
    /// </summary>
    private static Task<FastExportResult> Ended(IFastExportJob job) => job.Completion.WaitAsync(Bound);

    [Fact]
    public void The_command_line_is_the_film_command_with_photos_in_slot_order_and_the_settings_passed_on()
    {
        // The empty slot is passed as "-" rather than left out, so the third photo keeps its
        // place.
        Assert.Equal(
        [
            "film", "--theme", "s3", "--photo", Path.Combine(_root, "picture s30.png"), "--photo", "-", "--photo", "/p/2.png",
            "--as-cropped", "--out", Film, "--progress", "lines", "--AppDataDirectory=" + _root, "--ThemeBaseUrl=http://127.0.0.1:1/themes",
        ], FastExportProcess.Arguments(Request));
    }

    [Fact]
    public void The_app_starts_itself_through_dotnet_with_its_entry_assembly_unless_a_program_is_set()
    {
        var app = FastExportProcess.ForThisApp(new ConfigurationBuilder().Build(), NullLogger.Instance).CommandLine(Request);
        string self = Environment.ProcessPath!;
        Assert.Equal(self, app[0]);
        // The test host may be dotnet itself or a program of its own; only dotnet needs to be told
        // which assembly to run. The ending checked here would reject Reelora.Tests.dll.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            Assert.Equal(typeof(Program).Assembly.Location, app[1]);
            Assert.EndsWith("Reelora.dll", app[1], StringComparison.Ordinal);
        }

        // What comes before the film arguments depends on the host, so only the tail is compared:
        // 18 entries with 16 film arguments would skip the first 2.
        Assert.Equal(FastExportProcess.Arguments(Request), app.Skip(app.Count - FastExportProcess.Arguments(Request).Count));

        var settings = new ConfigurationBuilder().AddInMemoryCollection([new(FastExportProcess.ProgramSetting, "/opt/stand-in")]).Build();
        var other = FastExportProcess.ForThisApp(settings, NullLogger.Instance).CommandLine(Request);
        Assert.Equal(["/opt/stand-in", .. FastExportProcess.Arguments(Request)], other);
    }

    [Fact]
    public async Task A_child_that_reports_progress_and_its_film_ends_done_with_every_argument_received_as_one()
    {
        // The two malformed lines follow "progress 300 300", so the final progress of 300 of 300
        // also shows that they were ignored. The script saves its arguments one to a line for the
        // comparison at the end.
        using var launcher = Script("""
            printf '%s\n' "$@" > "$out.args"
            for f in 0 100 200 300; do echo "progress $f 300"; done
            echo "not a progress line"
            echo "progress x 300"
            echo film > "$out"
            echo "film $out"
            """);
        using var job = launcher.Start(Request);
        var result = await Ended(job);

        Assert.Equal(FastExportOutcome.Done, result.Outcome);
        Assert.Equal(0, result.ExitCode);
        Assert.Equal(Film, result.FilmPath);
        Assert.Equal(new FastExportProgress(300, 300), job.Progress);
        // The photo path with a space arrives as one argument: no shell stands between.
        Assert.Equal(["--leading", .. FastExportProcess.Arguments(Request)], File.ReadAllLines(Film + ".args"));
    }

    [Fact]
    public async Task A_child_that_exits_4_is_a_failure_with_its_exit_code_and_last_error_lines()
    {
        using var launcher = Script("""
            echo "progress 10 300"
            for i in $(seq 1 30); do echo "ffmpeg line $i" >&2; done
            echo "ffmpeg: No space left on device" >&2
            exit 4
            """);
        using var job = launcher.Start(Request);
        var result = await Ended(job);

        Assert.Equal(FastExportOutcome.Failed, result.Outcome);
        Assert.Equal(4, result.ExitCode);
        Assert.Null(result.FilmPath);
        Assert.Equal("ffmpeg: No space left on device", result.LastError);
        Assert.Equal(FastExportChild.TailLines, result.ErrorTail.Count);
        Assert.Equal("ffmpeg line 12", result.ErrorTail[0]);
        Assert.False(File.Exists(Film));
    }

    [Fact]
    public async Task Exit_0_without_the_film_is_a_failure_not_a_film()
    {
        // Announces a film without writing it, so the exit code and the child's word are not
        // enough: the file must exist.
        using var launcher = Script("echo \"film $out\"");
        var result = await Ended(launcher.Start(Request));
        Assert.Equal(FastExportOutcome.Failed, result.Outcome);
        Assert.Contains("is not there", result.LastError, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Cancel_sends_sigint_and_the_child_that_cleans_up_is_reported_cancelled()
    {
        string got = Marker("got-sigint");
        // A test host started as a background job ignores SIGINT, and so do its children: they can
        // only hear the SIGTERM that follows a second later.
        bool sigintIgnored = SigintIgnoredHere();
        // With $$ before the quotes only {{got}} is filled in by C#, and a single $ is left to
        // bash. Each trap records which signal came. Bash runs a trap only once its current
        // command has ended, so the short sleep keeps the answer quick.
        using var launcher = Script($$"""
            trap 'echo int > "{{got}}"; rm -f "$out.part"; exit 130' INT
            trap 'echo term > "{{got}}"; rm -f "$out.part"; exit 130' TERM
            echo partial > "$out.part"
            f=0; while true; do echo "progress $f 9000"; f=$((f+1)); sleep 0.05; done
            """);
        using var job = launcher.Start(Request);
        // The loop starts at 0 and comes after the traps and the partial file, so a frame above 0
        // proves that both are in place before the cancel.
        Assert.True(SpinWait.SpinUntil(() => job.Progress.Frame > 0, Bound), "the child reports progress");
        job.Cancel();
        var result = await Ended(job);

        Assert.Equal(FastExportOutcome.Cancelled, result.Outcome);
        Assert.Equal(130, result.ExitCode);
        Assert.True(File.Exists(got), "the child received no signal it could clean up on");
        Assert.Equal(sigintIgnored ? "term" : "int", File.ReadAllText(got).Trim());
        Assert.False(File.Exists(Film + ".part"));
        Assert.False(File.Exists(Film));
    }

    [Fact]
    public async Task A_program_that_is_not_there_ends_the_job_at_once_as_not_started()
    {
        using var launcher = new FastExportProcess(Path.Combine(_root, "no-such-program"), [], NullLogger.Instance);
        var job = launcher.Start(Request);
        // Checked before any await: a start that fails must already have completed the job when
        // Start returns. With no process to give an exit code, -1 is reported.
        Assert.True(job.Completion.IsCompleted);
        var result = await job.Completion;
        Assert.Equal(FastExportOutcome.NotStarted, result.Outcome);
        Assert.Equal(-1, result.ExitCode);
        Assert.NotNull(result.LastError);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disposing_the_launcher_ends_a_running_child_even_one_that_ignores_sigint(bool ignoresSigint)
    {
        string pidFile = Marker("pid");
        // An empty trap makes bash ignore SIGINT, so that case ends only if Dispose goes beyond
        // it. Bash's $$ is the script's own process id, written before the first progress line and
        // so there to read once a frame has been seen.
        var launcher = Script((ignoresSigint ? "trap '' INT\n" : "") + $$"""
            echo $$ > "{{pidFile}}"
            while true; do echo "progress 1 9000"; sleep 0.05; done
            """);
        var job = launcher.Start(Request);
        Assert.True(SpinWait.SpinUntil(() => job.Progress.Frame > 0, Bound), "the child runs");
        int pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);

        launcher.Dispose();

        Assert.True(job.Completion.IsCompleted, "the child is gone when Dispose returns");
        // A missing /proc entry means the process is gone. State Z is also accepted: such a
        // process has ended and only waits for its parent to collect it.
        Assert.False(Directory.Exists("/proc/" + pid) && !File.ReadAllText("/proc/" + pid + "/stat").Contains(" Z ", StringComparison.Ordinal), "no child process is left");
        Assert.Throws<ObjectDisposedException>(() => launcher.Start(Request));
    }

    /// <summary>Whether this process ignores SIGINT (the SigIgn mask of /proc/self/status, bit 2 for signal 2).</summary>
    private static bool SigintIgnoredHere()
    {
        // The mask is hexadecimal, with signal n at bit n - 1 counted from zero, so SIGINT has the
        // value 0x2: a mask ending in 1002 means ignored, one ending in 1000 does not.
        string line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        ulong mask = ulong.Parse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        return (mask & 0x2) != 0;
    }
}
