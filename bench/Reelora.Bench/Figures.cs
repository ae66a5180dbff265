/*
 * Boils each list of measured values down to min, median, max and count as it is added, keeping
 * only that summary row. The table is later built from the stored rows in the order they were
 * added, so it must be asked for after the last add. Both outputs format numbers through the same
 * helper.
 */
using System.Globalization;
using System.Text;

namespace Reelora.Bench;

/// <summary>Collects every figure of a run, prints each as it comes and a table at the end.</summary>
public sealed class Figures
{
    private readonly List<(string Bench, string Name, string Unit, double Min, double Median, double Max, int Count)> _rows = [];

    /// <summary>
    /// Sorts a copy, so the caller's run order survives. 4, 1, 3, 2 gives (2 + 3) / 2 = 2.5; an
    /// empty list would index out of range.
    /// </summary>
    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    public void Add(string bench, string name, string unit, IReadOnlyList<double> values)
    {
        // Guards Min, Median and Max, which throw on an empty list; such a figure gets a console
        // line but no table row.
        if (values.Count == 0)
        {
            Console.WriteLine($"  {name,-58} no values");
            return;
        }

        var row = (bench, name, unit, values.Min(), Median(values), values.Max(), values.Count);
        _rows.Add(row);
        Console.WriteLine($"  {name,-58} min {F(row.Item4),9}  median {F(row.Item5),9}  max {F(row.Item6),9}  {unit}  (n={values.Count})");
    }

    public string Table()
    {
        var sb = new StringBuilder();
        sb.AppendLine("| benchmark | figure | min | median | max | unit | n |");
        sb.AppendLine("|---|---|---:|---:|---:|---|---:|");
        foreach (var r in _rows)
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"| {r.Bench} | {r.Name} | {F(r.Min)} | {F(r.Median)} | {F(r.Max)} | {r.Unit} | {r.Count} |");
        }

        return sb.ToString();
    }

    /// <summary>Three significant digits at least, so ratios and milliseconds both read well.</summary>
    public static string F(double v) => Math.Abs(v) switch
    {
        >= 1000 => v.ToString("F0", CultureInfo.InvariantCulture),
        >= 100 => v.ToString("F1", CultureInfo.InvariantCulture),
        >= 10 => v.ToString("F2", CultureInfo.InvariantCulture),
        _ => v.ToString("F3", CultureInfo.InvariantCulture),
    };
}
