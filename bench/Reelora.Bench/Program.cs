/*
 * Turns the command line into a list of benchmarks, runs them one after another against a built
 * app, and prints their collected figures as one table. Main checks the arguments and both app
 * paths before it starts a display or creates the shared BenchContext, so a bad call ends in Usage
 * with nothing launched. Each benchmark receives that same context and adds its results to its
 * Figures, which Main prints after the last one. The exit code is 0 when all selected benchmarks
 * passed, 1 when at least one failed and 2 for a usage error.
 */
using System.Diagnostics;
using System.Globalization;

namespace Reelora.Bench;

/// <summary>
/// Reelora's benchmarks, run on demand: <c>dotnet run -c Release --project bench/Reelora.Bench -- all</c>,
/// or some of them by name, with <c>--runs N</c>. Each figure is printed as min / median / max over
/// the runs, and all of them as a table at the end. With <c>--against</c> the windowed benchmarks also
/// start another build of the app in every run and print the ratios of the two.
/// </summary>
public static class Program
{
    /// <summary>
    /// The order here is the order of running, whatever order the names are given in. Window marks
    /// the entries that need an X display; a single selected one is enough for Main to ask for it.
    /// Name is both the argument matched in Main and the text listed by Usage.
    /// </summary>
    private static readonly (string Name, bool Window, string About, Action<BenchContext> Run)[] Benchmarks =
    [
        ("startup", true, "process start to first frame, warm", StartupBench.Run),
        ("theme-open", false, "theme open from the cache, headless", ThemeOpenBench.Run),
        ("headless-fps", false, "headless fps of the twenty theme previews", HeadlessFpsBench.Run),
        ("windowed-fps", true, "windowed fps and CPU per frame, 540x960 and 1080x1920", WindowedBench.Run),
        ("alloc", false, "bytes allocated per headless frame", AllocationBench.Run),
        ("memory-cpu", true, "peak RSS in a preview, CPU of the idle main menu", MemoryCpuBench.Run),
        ("hostile", true, "hostile files: film command and gallery memory, a pipe for preferences, temporaries after kills", HostileBench.Run),
        ("window-open", true, "theme open in a 1080x1920 window (cache hit), CPU per preview frame", WindowOpenBench.Run),
    ];

    public static int Main(string[] args)
    {
        var names = new List<string>();
        int runs = 5;
        string? app = null;
        string? against = null;
        bool keep = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // NumberStyles.None takes digits only, so "--runs -3", "--runs 0" or a trailing
                // "--runs" fails this guard and ends at the default case as an unknown argument. A
                // failed parse leaves 0 in runs, which does no harm because that path returns at
                // once.
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out runs) && runs > 0:
                    i++;
                    break;
                case "--app" when i + 1 < args.Length:
                    // The pre-increment steps over the value, so the loop does not read the path
                    // as an argument of its own.
                    app = Path.GetFullPath(args[++i]);
                    break;
                case "--against" when i + 1 < args.Length:
                    against = Path.GetFullPath(args[++i]);
                    break;
                case "--keep":
                    keep = true;
                    break;
                case "all":
                    names.AddRange(Benchmarks.Select(b => b.Name));
                    break;
                case var name when Benchmarks.Any(b => b.Name == name):
                    names.Add(name);
                    break;
                default:
                    return Usage($"unknown argument '{args[i]}'");
            }
        }

        if (names.Count == 0)
        {
            return Usage(null);
        }

        app ??= DefaultApp();
        if (!File.Exists(app))
        {
            return Usage($"the app is not built at {app}; build src/Reelora in the same configuration or pass --app");
        }

        if (against is not null && !File.Exists(against))
        {
            return Usage($"there is no app at {against}");
        }

        // Filtering the table rather than walking names drops duplicates: "all startup" still runs
        // startup once.
        var selected = Benchmarks.Where(b => names.Contains(b.Name)).ToArray();
        // This has to come before any app is launched, since child processes inherit DISPLAY from
        // this one. It is null when DISPLAY was already set. Being declared before ctx, it is
        // disposed after it.
        using var display = selected.Any(b => b.Window) ? PrivateDisplay.EnsureDisplay() : null;
        using var ctx = new BenchContext(runs, app, against, keep);
        var total = Stopwatch.StartNew();
        Console.WriteLine($"Reelora benchmarks, {runs} runs each; app {app}{(against is null ? "" : "; against " + against)}; DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}; {Environment.ProcessorCount} cores; {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        int failed = 0;
        foreach (var b in selected)
        {
            Console.WriteLine();
            Console.WriteLine($"== {b.Name}: {b.About} ==");
            var watch = Stopwatch.StartNew();
            try
            {
                b.Run(ctx);
            }
            catch (BenchFailure ex)
            {
                // A BenchFailure costs only its own benchmark, and the rest still run; any other
                // exception ends the whole run before the table is printed.
                failed++;
                Console.WriteLine($"  FAILED: {ex.Message}");
            }

            Console.WriteLine($"  ({b.Name} took {watch.Elapsed.TotalSeconds:F0} s)");
        }

        Console.WriteLine();
        Console.WriteLine(ctx.Figures.Table());
        Console.WriteLine($"All took {total.Elapsed.TotalMinutes:F1} min." + (keep ? $" Run folders kept in {ctx.Root}." : ""));
        return failed == 0 ? 0 : 1;
    }

    /// <summary>The app built beside this program: src/Reelora/bin/&lt;configuration&gt;/&lt;framework&gt;/Reelora.dll.</summary>
    private static string DefaultApp()
    {
        // This program runs from <repo>/bench/Reelora.Bench/bin/<configuration>/<framework>/.
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // Taking both folder names from this program's own path pairs a Release bench with the
        // Release app of the same framework.
        var configuration = framework.Parent!;
        // The four steps up from the configuration folder are bin, Reelora.Bench, bench and the
        // repository root; moving the project to another depth breaks this.
        var repo = configuration.Parent!.Parent!.Parent!.Parent!;
        return Path.Combine(repo.FullName, "src", "Reelora", "bin", configuration.Name, framework.Name, "Reelora.dll");
    }

    private static int Usage(string? error)
    {
        if (error is not null)
        {
            Console.Error.WriteLine(error);
        }

        Console.Error.WriteLine("usage: Reelora.Bench [all | " + string.Join(" | ", Benchmarks.Select(b => b.Name)) + "]... [--runs N] [--app path/to/Reelora.dll] [--against other/Reelora.dll] [--keep]");
        foreach (var b in Benchmarks)
        {
            Console.Error.WriteLine($"  {b.Name,-14} {b.About}");
        }

        return 2;
    }
}
