/*
 * Turns command-line arguments into one studio job and a process exit code. Run picks the command
 * by its first argument, has Options.Parse read the rest as name and value pairs, and passes them
 * to the matching handler, which hands the real work to ThemeStudio, ContentServer or ThemeViewer.
 * An ArgumentException raised while parsing or inside a handler ends in Fail, which gives exit
 * code 2.
 */
using System.Diagnostics;
using System.Globalization;
using Reelora.Themes.Serving;
using Reelora.Themes.Studio;
using Reelora.Themes.Viewing;

namespace Reelora.Themes;

/// <summary>
/// The studio's command line:
/// <code>
/// build --out DIR [--music DIR] [--theme sN]...     bundles, manifests and tunes
/// serve --dir DIR [--port N] [--host 127.0.0.1]     the folder over HTTP (loopback by default)
/// preview --theme sN [--dir DIR] [--seconds S] [--screenshots DIR]
/// contact-sheet --out FILE.png [--dir DIR] [--frames N] [--theme sN]...
/// </code>
/// </summary>
public static class StudioCommands
{
    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }

        try
        {
            // Options are parsed before the command is matched, so a malformed option is reported
            // ahead of an unknown command.
            var options = Options.Parse(args.Skip(1));
            return args[0] switch
            {
                "build" => Build(options),
                "serve" => Serve(options),
                "preview" => Preview(options),
                "contact-sheet" => ContactSheet(options),
                _ => Fail($"Unknown command '{args[0]}'."),
            };
        }
        catch (ArgumentException e)
        {
            return Fail(e.Message);
        }
    }

    private const string Usage = """
        Reelora theme studio
          build --out DIR [--music DIR] [--theme sN]...   write theme bundles, manifests and tunes
          serve --dir DIR [--port N] [--host ADDRESS]     serve a bundle folder over HTTP (default 127.0.0.1:8080)
          preview --theme sN [--dir DIR] [--seconds S] [--screenshots DIR]
                                                          fly a theme's camera path in a window
          contact-sheet --out FILE.png [--dir DIR] [--frames N] [--theme sN]...
                                                          frames along every theme's path in one picture
        """;

    private static int Build(Options o)
    {
        var outDir = o.Require("out");
        var watch = Stopwatch.StartNew();
        var ids = o.All("theme");
        // Without any --theme the callee receives null, not an empty list.
        var built = ThemeStudio.BuildAll(outDir, o.Get("music"), ids.Count > 0 ? ids : null);
        foreach (var theme in built)
        {
            Console.WriteLine($"{theme.Info.Id,-4} {theme.Info.BundleName,-16} {theme.Bundle.Length,9:N0} bytes  {theme.Hash}");
        }

        Console.WriteLine($"Built {built.Count} themes into {Path.GetFullPath(outDir)} in {watch.Elapsed.TotalSeconds:0.0} s.");
        return 0;
    }

    private static int Serve(Options o)
    {
        var dir = o.Require("dir");
        int port = o.Get("port") is { } p ? int.Parse(p, CultureInfo.InvariantCulture) : 8080;
        // Disposal waits until the method returns, so the server lives as long as the wait below.
        using var server = ContentServer.Start(dir, port, o.Get("host") ?? "127.0.0.1");
        Console.WriteLine($"Serving {Path.GetFullPath(dir)} at {server.BaseUrl} (Ctrl+C to stop).");
        var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the default Ctrl+C handling keeps the process alive, so the wait ends,
            // the server is disposed and Run returns 0.
            e.Cancel = true;
            done.Set();
        };
        done.Wait();
        return 0;
    }

    private static int Preview(Options o)
    {
        // The invariant culture makes "2.5" mean two and a half on any machine; null marks an
        // absent option.
        double? seconds = o.Get("seconds") is { } s ? double.Parse(s, CultureInfo.InvariantCulture) : null;
        ThemeViewer.Preview(o.Require("theme"), o.Get("dir") ?? "", seconds, o.Get("screenshots"));
        return 0;
    }

    private static int ContactSheet(Options o)
    {
        int frames = o.Get("frames") is { } f ? int.Parse(f, CultureInfo.InvariantCulture) : 5;
        var ids = o.All("theme");
        ThemeViewer.ContactSheet(o.Require("out"), o.Get("dir") ?? "", frames, ids.Count > 0 ? ids : null);
        Console.WriteLine($"Wrote {Path.GetFullPath(o.Require("out"))}.");
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private sealed class Options
    {
        /// <summary>
        /// A list, not a dictionary, because a name may repeat: Get takes the last value and All
        /// takes them in command-line order.
        /// </summary>
        private readonly List<(string Key, string Value)> _pairs = new();

        public static Options Parse(IEnumerable<string> args)
        {
            var o = new Options();
            var list = args.ToList();
            for (int i = 0; i < list.Count; i++)
            {
                // A name in last place has no value and is rejected too: "--out d --port" fails at
                // "--port".
                if (!list[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= list.Count)
                {
                    throw new ArgumentException($"Expected '--name value', got '{list[i]}'.");
                }

                // The key loses its two dashes, then ++i steps onto the value so the loop skips
                // it. The value is not checked, so "--out --x" stores "--x" under "out".
                o._pairs.Add((list[i][2..], list[++i]));
            }

            return o;
        }

        /// <summary>
        /// With no match the default tuple has a null Value, which is how callers detect an absent
        /// option. Names match case-sensitively.
        /// </summary>
        public string? Get(string key) => _pairs.LastOrDefault(p => p.Key == key).Value;

        public string Require(string key) => Get(key) ?? throw new ArgumentException($"Missing --{key}.");

        public IReadOnlyCollection<string> All(string key) => _pairs.Where(p => p.Key == key).Select(p => p.Value).ToList();
    }
}
