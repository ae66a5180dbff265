using System.Globalization;

namespace Reelora.ThemeLoader;

/// <summary>
/// The addresses the theme loader asks for: the manifest beside the bundle and the bundle itself,
/// each with a fresh random query so no cache between here and the server answers with an old copy.
/// The bundle cache ignores the query, so it still finds the version it holds.
/// </summary>
public static class ThemeAddresses
{
    /// <summary>The download link, ".manifest?r=" and a random number.</summary>
    public static string Manifest(string downloadLink) => downloadLink + ".manifest?r=" + RandomQuery();

    /// <summary>The download link, "?r=" and a random number.</summary>
    public static string Bundle(string downloadLink) => downloadLink + "?r=" + RandomQuery();

    /// <summary>The cache-busting number: a random value in 0..1 (both ends included) times 9999999, written with at most seven significant digits.</summary>
    public static string RandomQuery() => QueryText((float)(Random.Shared.Next(0, (1 << 24) + 1) / (double)(1 << 24)) * 9999999f);

    public static string QueryText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
