using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Reelora.Bench.FilmLook;
using Reelora.Themes.Catalog;

// Films are judged from the film: every theme is filmed by the app's own `film` command with
// stand-in photos of solid colours no theme uses (photos are drawn unlit, so the colour survives
// to the MP4), and each figure is measured from the decoded MP4 alone. See bench/README.md.
var options = Options.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(Options.Usage);
    return 2;
}

// Covers threads started later, and the next line this one, so numbers are written with a decimal
// point whatever the machine's language.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
Directory.CreateDirectory(options.WorkDir);
var photos = StandIns.Make(options.WorkDir);
var themes = options.Themes.Select(ThemeCatalog.Get).ToList();

// One job, one engine for every film.
var job = new JsonArray();
foreach (var theme in themes)
{
    // Photos are taken from the front of the list here and again for Measure, so slot k has the
    // same colour in the film and in the analysis.
    var film = new JsonObject
    {
        ["theme"] = theme.Id,
        ["photos"] = new JsonArray(photos.Take(theme.PhotoCount).Select(p => (JsonNode)p.File).ToArray()),
        ["out"] = FilmPath(options, theme.Id),
    };
    // For full size the key is left out of the job, and both size options go unused.
    if (!options.FullSize)
    {
        film["size"] = theme.Landscape ? options.LandscapeSize : options.PortraitSize;
    }

    job.Add(film);
}

string jobFile = Path.Combine(options.WorkDir, "filmlook-job.json");
File.WriteAllText(jobFile, new JsonObject { ["films"] = job }.ToJsonString());
// Read before filming starts, so it shows how busy the machine was without this run's own work.
double load = LoadAverage();
var watch = Stopwatch.StartNew();
// With --no-render the films already in the work directory are measured.
if (!options.NoRender)
{
    Console.WriteLine($"Filming {themes.Count} theme(s) with {options.App} ...");
    int code = Tools.Run("dotnet", [options.App, "film", "--job", jobFile, "--progress", "none", "--quiet", $"--CacheDirectory={options.Cache}"], echo: true);
    if (code != 0)
    {
        Console.Error.WriteLine($"The film command ended with exit code {code}; the films it made are still measured.");
    }
}

// Taken before measuring, so the two times printed at the end do not overlap.
double renderSeconds = watch.Elapsed.TotalSeconds;
// Filled by several workers, so additions are made under a lock. They arrive in order of
// completion and are sorted by theme number afterwards.
var results = new List<FilmFigures>();
var measure = Stopwatch.StartNew();
Parallel.ForEach(themes, new ParallelOptions { MaxDegreeOfParallelism = 4 }, theme =>
{
    string file = FilmPath(options, theme.Id);
    if (!File.Exists(file))
    {
        lock (results)
        {
            // A film that was not made still gets a row, and it makes the exit code 1.
            results.Add(FilmFigures.Missing(theme));
        }

        return;
    }

    var figures = FilmAnalysis.Measure(theme, file, photos.Take(theme.PhotoCount).ToList(), Path.Combine(options.WorkDir, $"{theme.Id}-sheet.png"));
    lock (results)
    {
        results.Add(figures);
    }
});

results.Sort((a, b) => a.Theme.Number.CompareTo(b.Theme.Number));
string table = Report.Table(results);
Console.WriteLine();
Console.WriteLine(table);
Console.WriteLine($"Filmed in {renderSeconds:F0} s ({renderSeconds / Math.Max(1, themes.Count):F1} s a theme), measured in {measure.Elapsed.TotalSeconds:F0} s. Contact sheets: {options.WorkDir}/sN-sheet.png");
if (options.ReportFile is { } reportFile)
{
    string command = "dotnet run -c Release --project bench/Reelora.Bench.FilmLook -- " + string.Join(' ', args);
    Report.Write(reportFile, results, table, command, load, options);
    Console.WriteLine($"Written to {reportFile}");
}

// Sound and length count here as well, so a theme shown as "picture pass" still gives 1.
return results.All(r => r.Passes) ? 0 : 1;

// Names the file for both the job and the measurement, which keeps the two in step.
static string FilmPath(Options o, string id) => Path.Combine(o.WorkDir, $"{id}.mp4");

// The first field of /proc/loadavg is the one-minute average. Where the file does not exist the
// read throws an IOException and the report shows NaN.
static double LoadAverage()
{
    try
    {
        return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
    }
    catch (IOException)
    {
        return double.NaN;
    }
}

namespace Reelora.Bench.FilmLook
{
    public sealed class Options
    {
        public const string Usage =
            "usage: filmlook [s1 s7 ...] [--full] [--size-portrait WxH] [--size-landscape WxH] [--work DIR] [--cache DIR] [--app Reelora.dll] [--report FILE.md | --no-report] [--no-render]";

        public List<string> Themes { get; } = new();

        public bool FullSize { get; set; }

        public bool NoRender { get; set; }

        public string PortraitSize { get; set; } = "270x480";

        public string LandscapeSize { get; set; } = "480x270";

        public string WorkDir { get; set; } = Path.Combine(Path.GetTempPath(), "reelora-filmlook");

        // Beside the films by default: a cache shared by two checkouts would film whichever one built the themes last.
        public string? CacheDir { get; set; }

        /// <summary>
        /// Worked out on reading, so --work moves the cache too, even when it comes after other
        /// options.
        /// </summary>
        public string Cache => CacheDir ?? Path.Combine(WorkDir, "cache");

        public string App { get; set; } = Path.Combine(AppContext.BaseDirectory, "Reelora.dll");

        /// <summary>
        /// A relative path is resolved against the current directory; null means no report is
        /// written.
        /// </summary>
        public string? ReportFile { get; set; } = "bench/FILMLOOK.md";

        /// <summary>
        /// Returns null for an unknown switch or theme id, which makes the caller print the usage.
        /// A switch without its value throws an ArgumentException instead.
        /// </summary>
        public static Options? Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Moves i on to the value, so the loop does not read it as an argument: in "--work
                // out s1" the next one examined is s1.
                string Next() => ++i < args.Length ? args[i] : throw new ArgumentException($"{a} needs a value");
                switch (a)
                {
                    case "--full": o.FullSize = true; break;
                    case "--no-render": o.NoRender = true; break;
                    case "--size-portrait": o.PortraitSize = Next(); break;
                    case "--size-landscape": o.LandscapeSize = Next(); break;
                    case "--work": o.WorkDir = Path.GetFullPath(Next()); break;
                    case "--cache": o.CacheDir = Path.GetFullPath(Next()); break;
                    case "--app": o.App = Path.GetFullPath(Next()); break;
                    case "--report": o.ReportFile = Next(); break;
                    case "--no-report": o.ReportFile = null; break;
                    default:
                        if (a.StartsWith('-') || ThemeCatalog.All.All(t => t.Id != a))
                        {
                            return null;
                        }

                        o.Themes.Add(a);
                        break;
                }
            }

            // Without any theme id the whole catalogue is filmed.
            if (o.Themes.Count == 0)
            {
                o.Themes.AddRange(ThemeCatalog.All.Select(t => t.Id));
            }

            return o;
        }
    }

    /// <summary>One stand-in photo: its file and the colour it shows in the film.</summary>
    public sealed record StandIn(string File, byte R, byte G, byte B, string Name);

    /// <summary>
    /// The order of Colours decides which slot gets which colour. Any two differ by 255 in at least
    /// one channel, so with a tolerance of 48 no pixel can match two photos.
    /// </summary>
    public static class StandIns
    {
        // Saturated primaries and secondaries that no theme paints a large surface with; lit scene
        // colours land well away from them, and an unlit photo keeps them through the encoder.
        private static readonly (byte R, byte G, byte B, string Name)[] Colours =
        [
            (255, 0, 255, "magenta"),
            (0, 255, 255, "cyan"),
            (0, 255, 0, "lime"),
            (0, 0, 255, "blue"),
        ];

        /// <summary>Camera-sized (4000 x 3000) PNGs, one per slot, made once.</summary>
        public static List<StandIn> Make(string dir)
        {
            var list = new List<StandIn>();
            foreach (var (r, g, b, name) in Colours)
            {
                string file = Path.Combine(dir, $"standin-{name}.png");
                // An existing file is reused unread, so after changing a colour but not its name
                // the old PNG must be deleted.
                if (!File.Exists(file))
                {
                    // Made under another name and then moved, so an interrupted ffmpeg leaves no
                    // half-written photo to be reused. The name still ends in .png because ffmpeg
                    // picks the format from it.
                    string tmp = file + ".tmp.png";
                    Tools.Run("ffmpeg", ["-loglevel", "error", "-y", "-f", "lavfi", "-i", $"color=c=0x{r:X2}{g:X2}{b:X2}:s=4000x3000", "-frames:v", "1", tmp]);
                    File.Move(tmp, file, overwrite: true);
                }

                list.Add(new StandIn(file, r, g, b, name));
            }

            return list;
        }
    }

    /// <summary>
    /// Starts external programs and waits for them. Arguments go through ArgumentList, so paths
    /// with spaces need no quoting.
    /// </summary>
    public static class Tools
    {
        /// <summary>
        /// Returns the exit code and leaves judging it to the caller. With echo the child writes
        /// straight to this console; without it the output is read and dropped.
        /// </summary>
        public static int Run(string file, IEnumerable<string> arguments, bool echo = false)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = !echo, RedirectStandardError = !echo };
            foreach (var a in arguments)
            {
                psi.ArgumentList.Add(a);
            }

            using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
            if (!echo)
            {
                // Both pipes have to be emptied at the same time: a child blocks once one is full,
                // and reading them in turn could then wait forever.
                var err = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                err.Wait();
            }

            p.WaitForExit();
            return p.ExitCode;
        }

        /// <summary>Runs a tool and returns its standard error (where ffmpeg writes its figures).</summary>
        public static string StdErr(string file, IEnumerable<string> arguments)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in arguments)
            {
                psi.ArgumentList.Add(a);
            }

            using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
            var output = p.StandardOutput.ReadToEndAsync();
            string err = p.StandardError.ReadToEnd();
            output.Wait();
            p.WaitForExit();
            // Standard output is appended after the error text, so a caller searching the result
            // sees both.
            return err + output.Result;
        }

        /// <summary>Streams a tool's standard output to <paramref name="read"/>.</summary>
        public static void Stream(string file, IEnumerable<string> arguments, Action<Stream> read)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in arguments)
            {
                psi.ArgumentList.Add(a);
            }

            using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
            var err = p.StandardError.ReadToEndAsync();
            // Runs on the calling thread and should read to the end of the stream; otherwise the
            // child can block on a full pipe and the wait below would not return. The exit code is
            // not passed on, so a failed tool shows up as too little data.
            read(p.StandardOutput.BaseStream);
            p.WaitForExit();
            err.Wait();
        }
    }
}
