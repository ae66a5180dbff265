/*
 * Checks the theme loader screen in a headless app: its setup from the stored theme, the fetch of
 * a manifest and bundle, the failure states and the ways out. Most tests store the theme keys with
 * Theme, open the loader, run frames until a state is reached, then read the loader's fields, the
 * log and the preferences. The keys must be stored before the screen opens. A closed port plays
 * the missing server, and a loopback server supplies manifests and bundle bytes. The last tests
 * call the percentage and query-number helpers directly.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Tests.Platform;
using Reelora.Shell;
using Reelora.ThemeLoader;

namespace Reelora.Tests.ThemeLoader;

/// <summary>
/// The harnesses here get no cache root, so each makes its own temporary folder and no test finds a
/// bundle cached by another.
/// </summary>
public class LoaderScreenTests
{
    private const string Hash = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Port 0 lets the system pick a free port. Its number has to be read while the listener runs;
    /// once stopped, nothing listens there and a connection fails without leaving the machine.
    /// </summary>
    internal static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static string Manifest(string hashLine) =>
        "ManifestFileVersion: 0\nCRC: 1\nHashes:\n  AssetFileHash:\n    serializedVersion: 2\n" + hashLine + "\nHashAppended: 0\n";

    [Theory]
    [InlineData(1, 1920, 1080, ScreenOrientation.LandscapeLeft)]
    [InlineData(0, 1080, 1920, ScreenOrientation.Portrait)]
    public void The_screen_sets_orientation_and_recording_size_from_the_theme(int isPotrait, int width, int height, ScreenOrientation orientation)
    {
        using var h = new LoaderHarness();
        // Nothing needs to arrive: orientation and size are checked after a single frame, so they
        // come from the stored theme alone. A landscape value of 1 gives 1920 by 1080, and 0 gives
        // 1080 by 1920.
        h.Theme($"http://127.0.0.1:{ClosedPort()}/christmaspack", landscape: isPotrait);
        h.OpenLoader();
        h.Host.RunFrames(1);
        Assert.Equal((width, height), (h.Loader.VideoWidth, h.Loader.VideoHeight));
        Assert.Equal(orientation, h.Host.Device.Orientation);
    }

    [Theory]
    [InlineData("true", true, 0)]
    [InlineData("True", false, 1)]
    [InlineData("", false, 1)]
    public void Only_the_exact_text_true_is_the_preview_run(string value, bool preview, int picture)
    {
        using var h = new LoaderHarness();
        h.Theme($"http://127.0.0.1:{ClosedPort()}/x");
        // Overwrites the preview value that Theme has just stored, so it must stay after that call
        // and before the screen opens.
        h.Host.Prefs.SetString(PrefKeys.IsPreview, value);
        h.OpenLoader();
        h.Host.RunFrames(1);
        Assert.Equal(preview, h.Loader.isPreview);
        Assert.Same(h.Loader.SpriteList[picture], h.Loader.StartButton!.GetComponent<Engine.UI.Image>()!.Sprite);
    }

    [Fact]
    public void No_server_shows_no_internet_with_reload_and_home()
    {
        using var h = new LoaderHarness();
        string link = $"http://127.0.0.1:{ClosedPort()}/christmaspack";
        h.Theme(link);
        h.OpenLoader();
        Assert.True(h.RunUntil(() => h.Loader.msgText!.Value == AssetBundleLoader.NoInternet));
        var loader = h.Loader;
        Assert.True(loader.reloadButton!.ActiveSelf);
        Assert.True(loader.homeButton!.ActiveSelf);
        Assert.Null(loader.www);
        // The flag is still true once the fetch has failed, so it does not mean that a transfer is
        // running.
        Assert.True(loader.isDownloading);
        Assert.False(loader.StartButton!.ActiveSelf);
        Assert.Contains("Download Start", h.Host.Log.Messages(LogLevel.Information));
        Assert.Empty(h.Errors);

        // Reload opens the screen again directly, writing nothing.
        int writes = ((MemoryPreferenceStore)h.Host.Prefs).WriteLog.Count;
        loader.ReloadLevel();
        h.Host.RunFrames(2);
        Assert.Equal(SceneNames.LevelLoader, h.Host.Scene.Name);
        // The harness looks the loader up in the current scene on each access, so the local
        // variable still holds the old screen's loader while h.Loader is the new one.
        Assert.NotSame(loader, h.Loader);
        Assert.Equal(AssetBundleLoader.GettingReady, h.Loader.msgText!.Value);
        Assert.Equal(writes, ((MemoryPreferenceStore)h.Host.Prefs).WriteLog.Count);

        // Starts from 1 so that the 0 read after leaving shows a real write and not merely an
        // unset key.
        h.Host.Prefs.SetInt(PrefKeys.MenuLevel, 1);
        h.Loader.HomeLevel();
        h.Host.RunFrames(1);
        Assert.Equal(SceneNames.LoadingScreen, h.Host.Scene.Name);
        Assert.Equal(0, h.Host.Prefs.GetInt(PrefKeys.MenuLevel));
        Assert.Equal("DM", h.Host.Prefs.GetString(PrefKeys.Level));
    }

    /// <summary>
    /// Each row pairs a manifest with the first error expected, {link} being filled in once the
    /// server's address is known. A hash one digit short, or with a "z" after its 32 digits, reads
    /// as all zeros. The "4 lines" row has three lines of text plus the empty piece after the last
    /// line feed. The last row keeps its hash at index 5, so only the marker is missing.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { Manifest("    Hash: " + new string('0', 32)), "Invalid hash:" + new string('0', 32) },
        { Manifest("    Hash: " + Hash[..31]), "Invalid hash:" + new string('0', 32) },
        { Manifest("    Hash: " + Hash + ":tail").Replace(":tail", "z:tail"), "Invalid hash:" + new string('0', 32) },
        { "ManifestFileVersion: 0\nCRC: 1\nHashes:\n", "Manifest has 4 lines, the hash line 5 is missing: {link}.manifest" },
        { Manifest("    Hash " + Hash), "Manifest line 5 has no colon before the hash: {link}.manifest" },
        { "no marker here\n\n\n\n\n Hash: " + Hash, "Manifest doesn't contain string 'ManifestFileVersion': {link}.manifest" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public async Task A_bad_manifest_logs_its_line_then_the_cause_and_ends_on_the_failure_panel(string manifest, string error)
    {
        // Declared before the harness and therefore disposed after it, so the server outlasts the
        // app that sends it requests.
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/pack.manifest", LoopbackServer.Bytes(Encoding.UTF8.GetBytes(manifest))));
        using var h = new LoaderHarness();
        string link = server.BaseUrl + "/pack";
        h.Theme(link);
        h.OpenLoader();
        string expected = error.Replace("{link}", link);
        Assert.True(h.RunUntil(() => h.Loader.failure is not null), "the fetch ends");
        var errors = h.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Equal(expected, errors[0]);
        Assert.StartsWith($"The manifest {link}.manifest was refused: ", errors[1]);
        Assert.Equal(ThemeFetchFailure.Unavailable, h.Loader.failure);
        Assert.Equal(AssetBundleLoader.FailureText(ThemeFetchFailure.Unavailable).Title, h.Loader.msgText!.Value);
        Assert.True(h.Loader.isDownloading);
        // The bundle address was never asked for: a refused manifest ends the fetch before the
        // second request.
        Assert.Equal(0, server.Requests("/pack"));
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public async Task An_http_error_status_on_the_manifest_reads_as_a_body_without_the_marker_and_the_status_is_logged_first(int status, string reason)
    {
        // The error page is still parsed as a manifest, so one bad status gives two errors in
        // order: the status, then the missing marker.
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/pack.manifest", LoopbackServer.Bytes(Encoding.UTF8.GetBytes("<html>" + reason + "</html>"), status)));
        using var h = new LoaderHarness();
        h.Theme(server.BaseUrl + "/pack");
        h.OpenLoader();
        Assert.True(h.RunUntil(() => h.Loader.failure is not null));
        var errors = h.Errors.ToList();
        Assert.EndsWith($"answered with HTTP status {status} {reason}", errors[0]);
        Assert.Equal("Manifest doesn't contain string 'ManifestFileVersion': " + server.BaseUrl + "/pack.manifest", errors[1]);
        Assert.True(h.Loader.reloadButton!.ActiveSelf);
    }

    [Fact]
    public async Task A_carriage_return_at_each_line_end_reads_the_same_hash_and_the_bundle_request_follows()
    {
        // Split at line feeds, the hash line now ends in a carriage return. If that counted as
        // part of the hash there would be 33 characters, not 32.
        string manifest = Manifest("    Hash: " + Hash).Replace("\n", "\r\n");
        await using var server = await LoopbackServer.StartAsync(app =>
        {
            app.Map("/pack.manifest", LoopbackServer.Bytes(Encoding.UTF8.GetBytes(manifest)));
            app.Map("/pack", LoopbackServer.Bytes(Encoding.UTF8.GetBytes("not the bundle")));
        });
        using var h = new LoaderHarness();
        h.Theme(server.BaseUrl + "/pack");
        h.OpenLoader();
        // The manifest is valid here, so the first error comes only after the bundle's bytes have
        // arrived and failed the hash check.
        Assert.True(h.RunUntil(() => h.Errors.Any()));
        Assert.Contains("No cached version founded for this hash..", h.Host.Log.Messages(LogLevel.Information));
        Assert.Equal(1, server.Requests("/pack"));
        // The bytes do not have the manifest's hash: refused, not placed, not cached.
        Assert.True(h.Loader.isDownloading);
        Assert.DoesNotContain("DONE!", h.Host.Log.Messages(LogLevel.Information));
        // The cache is asked by address and hash together, using the hash the manifest promised.
        Assert.False(h.Host.Game.Services.Get<IBundleCache>().IsCached(server.BaseUrl + "/pack", ContentHashOf(Hash)));
    }

    private static Engine.Bundles.ContentHash ContentHashOf(string text) => Engine.Bundles.ContentHash.ParseOrZero(text);

    [Fact]
    public void Timer_only_mode_fetches_nothing_and_counts_below_zero()
    {
        using var h = new LoaderHarness();
        h.Theme("http://127.0.0.1:1/never", preview: false);
        h.Host.Game.RegisterScene("TimerOnly", scene =>
        {
            // The scene has to be built before the loader can be found in it, and the flag is set
            // before the first frame runs, so the screen starts in timer mode.
            Scenes.LevelLoaderScene.Build(scene);
            scene.FindObjectOfType<AssetBundleLoader>()!.showTimer = true;
        });
        h.Host.Open("TimerOnly");
        h.Host.RunFrames(1);
        var loader = h.Loader;
        Assert.True(loader.timer!.GameObject.ActiveSelf);
        Assert.False(loader.downloadPanel!.ActiveSelf);
        Assert.Equal("30", loader.timer.Value);
        // At 60 frames to the second this is 31 seconds, which takes the count from 30 to -1,
        // shown with two digits as "-01".
        h.Host.RunFrames(60 * 31);
        Assert.Equal("-01", loader.timer.Value);
        Assert.DoesNotContain("Download Start", h.Host.Log.Messages(LogLevel.Information));
        Assert.False(loader.StartButton!.ActiveSelf);

        h.Host.PressBack();
        Assert.Equal(SceneNames.LoadingScreen, h.Host.Scene.Name);
        Assert.Equal("SP", h.Host.Prefs.GetString(PrefKeys.Level));
    }

    [Theory]
    [InlineData(true, "MS")]
    [InlineData(false, "SP")]
    public void The_back_key_leaves_while_fetching(bool preview, string level)
    {
        using var h = new LoaderHarness();
        // The landscape theme turns the device first, so the portrait check at the end proves that
        // leaving turns it back.
        h.Theme($"http://127.0.0.1:{ClosedPort()}/x", preview: preview, landscape: 1);
        h.OpenLoader();
        h.Host.RunFrames(1);
        Assert.True(h.Loader.isDownloading);
        h.Host.PressBack();
        Assert.Equal(SceneNames.LoadingScreen, h.Host.Scene.Name);
        Assert.Equal(level, h.Host.Prefs.GetString(PrefKeys.Level));
        Assert.Equal(ScreenOrientation.Portrait, h.Host.Device.Orientation);
    }

    [Fact]
    public void The_back_key_leaves_the_offline_state()
    {
        using var h = new LoaderHarness();
        h.Theme($"http://127.0.0.1:{ClosedPort()}/x");
        h.OpenLoader();
        Assert.True(h.RunUntil(() => h.Loader.msgText!.Value == AssetBundleLoader.NoInternet));
        h.Host.PressBack();
        // Theme stores a preview run by default, hence "MS" here and not "SP".
        Assert.Equal("MS", h.Host.Prefs.GetString(PrefKeys.Level));
        Assert.Equal(SceneNames.LoadingScreen, h.Host.Scene.Name);
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they give true ties: 12.5 goes down to the even 12
    /// and 37.5 up to the even 38.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50 %\nPLEASE WAIT..")]
    [InlineData(0.125f, "12 %\nPLEASE WAIT..")]
    [InlineData(0.375f, "38 %\nPLEASE WAIT..")]
    [InlineData(0f, "0 %\nPLEASE WAIT..")]
    [InlineData(1f, "100 %\nPLEASE WAIT..")]
    public void Progress_text_rounds_halves_to_even(float progress, string text) => Assert.Equal(text, AssetBundleLoader.ProgressText(progress));

    /// <summary>
    /// Only exact halves go to the even neighbour: 99.5 and 100.5 both give 100, while 44.99 simply
    /// goes to the nearest, 45.
    /// </summary>
    [Theory]
    [InlineData(99.5f, 100)]
    [InlineData(99.49f, 99)]
    [InlineData(100.5f, 100)]
    [InlineData(44.5f, 44)]
    [InlineData(44.99f, 45)]
    public void Percentages_round_halves_to_even(float value, int rounded) => Assert.Equal(rounded, AssetBundleLoader.RoundPercent(value));

    /// <summary>
    /// A float holds 4999999.5 exactly, but that is eight digits, so it is rounded to the seven of
    /// 5000000.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(9999999f, "9999999")]
    [InlineData(1234.5f, "1234.5")]
    [InlineData(4999999.5f, "5000000")]
    public void The_query_number_has_at_most_seven_significant_digits(float value, string text) => Assert.Equal(text, ThemeAddresses.QueryText(value));

    [Fact]
    public void Random_query_numbers_stay_in_range()
    {
        for (int i = 0; i < 200; i++)
        {
            var q = ThemeAddresses.RandomQuery();
            // The invariant culture reads the point as the decimal separator whatever the
            // machine's regional settings.
            var v = float.Parse(q, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(v, 0f, 9999999f);
            // Counts significant digits by dropping the point and then the leading zeros: "0.0123"
            // becomes "00123", then "123", which is three. The number itself is the failure
            // message, since the draw is random.
            Assert.True(q.Replace(".", "").TrimStart('0').Length <= 7, q);
        }
    }
}
