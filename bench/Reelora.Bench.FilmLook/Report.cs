/*
 * Writes the measured figures as Markdown. Table makes one row per theme, and its text goes both
 * to the console and into Write, which puts the new run above the earlier ones in the report file.
 * The verdicts come from FilmFigures; the goals in the headings here are plain text and have to be
 * kept in step with it by hand.
 */
using System.Globalization;
using System.Text;

namespace Reelora.Bench.FilmLook;

public static class Report
{
    public static string Table(IReadOnlyList<FilmFigures> results)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| Theme | Hero run per photo, s (goal ≥ 3) | Photos < 5 %, longest s (≤ 3) | Frames ≥ 15 % (≥ 70 %) | Still, longest s (≤ 2) | LUFS (−15…−13); dBTP (≤ −1) | Last 0.5 s dBFS (≤ −35) | Frames vs path + 7 s | All |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
        {
            // Keeps the nine columns of the heading, with the unmeasured ones blank.
            if (!r.Found)
            {
                sb.AppendLine(CultureInfo.InvariantCulture, $"| {r.Theme.Id} {r.Theme.Title} | no film | | | | | | | FAIL |");
                continue;
            }

            // One entry per slot, with the cover turned into per cent: 3.4 s and 0.62 give "3.4
            // (max 62 %)".
            string heroes = string.Join(" / ", r.HeroSeconds.Select((s, k) => $"{s:F1} (max {r.MaxCover[k] * 100:F0} %)"));
            sb.AppendLine(CultureInfo.InvariantCulture,
                $"| {r.Theme.Id} {r.Theme.Title}{(r.Theme.Landscape ? " (landscape)" : "")} | {heroes} {Mark(r.HeroPass)} | {r.LowSeconds:F1} at {r.LowAt:F1} {Mark(r.LowPass)} | {r.CoverShare * 100:F0} % {Mark(r.SharePass)} | {r.StillSeconds:F1} at {r.StillAt:F1} {Mark(r.StillPass)} | {r.Lufs:F1}; {r.TruePeak:F1} {Mark(r.LoudnessPass)} | {r.TailRms:F1} {Mark(r.TailPass)} | {r.Frames} / {r.ExpectedFrames} ({r.PathSeconds:F1} + 7 s) {Mark(r.LengthPass)} | {(r.Passes ? "pass" : r.PicturePass ? "picture pass" : "FAIL")} |");
        }

        return sb.ToString();
    }

    /// <summary>
    /// Rewrites the whole file: header, this run, then the earlier text. The header is cut from
    /// that text first, so it appears once.
    /// </summary>
    public static void Write(string file, IReadOnlyList<FilmFigures> results, string table, string command, double load, Options options)
    {
        var sb = new StringBuilder();
        if (File.Exists(file))
        {
            // Earlier runs stay below the newest, so a theme's progress can be followed.
            sb.Append(File.ReadAllText(file).Replace(Header, string.Empty, StringComparison.Ordinal).TrimStart());
        }

        // Built apart from the old text, because it has to stand before it.
        var entry = new StringBuilder();
        entry.AppendLine(CultureInfo.InvariantCulture, $"## {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {string.Join(' ', results.Select(r => r.Theme.Id))}");
        entry.AppendLine();
        entry.AppendLine(CultureInfo.InvariantCulture, $"`{command}` on {Environment.MachineName}, {Environment.ProcessorCount} cores, load average {load:F1} at the start; films at {(options.FullSize ? "full size" : $"{options.PortraitSize} / {options.LandscapeSize}")}.");
        entry.AppendLine();
        entry.Append(table);
        entry.AppendLine();
        File.WriteAllText(file, Header + entry + sb);
    }

    private static string Mark(bool pass) => pass ? "✓" : "✗";

    /// <summary>
    /// Found in older reports by exact match. After a change here, the previous wording would stay
    /// among the earlier runs.
    /// </summary>
    private const string Header =
        "# Film-look figures\n\n" +
        "Measured from the MP4 alone by `bench/Reelora.Bench.FilmLook` (see bench/README.md): every theme filmed by the\n" +
        "`film` command with solid-colour stand-in photos (4000 x 3000), frames sampled on a 135 x 240 grid.\n" +
        "Hero: one photo alone covers ≥ 35 % of a portrait frame, ≥ 25 % of a landscape one. Still: mean grey\n" +
        "change under 1.5 of 255 against the frame 0.2 s before. Newest run first.\n\n";
}
