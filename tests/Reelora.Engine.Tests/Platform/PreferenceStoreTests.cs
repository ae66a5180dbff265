/*
 * Tests a preference store kept in one JSON file: plain reads and writes, restarts, damaged
 * content, places that cannot be written, and a writer process killed at work. A restart is played
 * by opening a second FilePreferenceStore on the same path, which sees only what the first put on
 * disk. The tests never flush or close a store, so a value must be in the file when its setter
 * returns. Where the file cannot be used, the store must keep values in memory and tell of it
 * through IsPersistent and Problem, without throwing.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Logging;
using Reelora.Engine.Platform.Desktop;

namespace Reelora.Engine.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test has an empty folder of its own and
    /// can check the full list of files in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("reelora-prefs-").FullName;

    private string FilePath => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Missing_keys_read_as_zero_and_empty_and_writes_show_at_once()
    {
        var store = new FilePreferenceStore(FilePath, NullLogger.Instance);
        Assert.Equal(0, store.GetInt("menulevel"));
        Assert.Equal("", store.GetString("level"));
        Assert.False(store.HasKey("level"));

        store.SetString("level", "PD");
        store.SetInt("menulevel", 1);
        store.SetInt("IsPotrait", -7);
        Assert.Equal("PD", store.GetString("level"));
        Assert.Equal(1, store.GetInt("menulevel"));
        Assert.True(store.HasKey("level"));
        // A key holds one value: reading it as the other kind gives the missing value.
        Assert.Equal(0, store.GetInt("level"));
        Assert.Equal("", store.GetString("menulevel"));
    }

    [Fact]
    public void Values_survive_a_restart_exactly()
    {
        var first = new FilePreferenceStore(FilePath, NullLogger.Instance);
        // The quotes and the letters outside ASCII must survive being written to JSON and read
        // back.
        first.SetString("downloadlink", "http://127.0.0.1:5000/christmas \"quoted\" ünï");
        first.SetInt("big", int.MinValue);
        first.SetString("empty", "");
        first.SetInt("menulevel", 1);
        // The later write wins, and a stored 0 is a real value: HasKey stays true below, although
        // a missing key reads as 0 too. The stored empty string follows the same rule.
        first.SetInt("menulevel", 0);

        var second = new FilePreferenceStore(FilePath, NullLogger.Instance);
        Assert.Equal("http://127.0.0.1:5000/christmas \"quoted\" ünï", second.GetString("downloadlink"));
        Assert.Equal(int.MinValue, second.GetInt("big"));
        Assert.True(second.HasKey("empty"));
        Assert.Equal(0, second.GetInt("menulevel"));
        Assert.True(second.HasKey("menulevel"));
        // No temporary file may be left beside the real one once a write is complete.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// The rows are an object that is cut off, valid JSON whose root is not an object, and text
    /// that is not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": \"PD\", ")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        var sink = new MemoryLogSink();
        using var factory = LoggerFactory.Create(b => b.AddProvider(sink));
        var store = new FilePreferenceStore(FilePath, factory.CreateLogger("t"));

        Assert.False(store.HasKey("level"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json.damaged*"));
        Assert.Equal(store.DamagedCopyPath, aside);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("moved to"));
        // Moving the damaged file away frees its name, so the store stays persistent and the next
        // write creates a new file.
        Assert.True(store.IsPersistent);
        store.SetString("level", "DM");
        Assert.Equal("DM", new FilePreferenceStore(FilePath, NullLogger.Instance).GetString("level"));
    }

    [Fact]
    public void Damage_again_and_again_keeps_one_copy_the_latest()
    {
        for (int round = 0; round < 3; round++)
        {
            // This spoils the good file that SetInt wrote in the round before, so every round
            // starts with damage. Each copy replaces the last, which leaves only the text of round
            // 2.
            File.WriteAllText(FilePath, "{ broken " + round);
            var store = new FilePreferenceStore(FilePath, NullLogger.Instance);
            store.SetInt("round", round);
        }

        Assert.Equal([FilePath, FilePath + ".damaged"], Directory.GetFiles(_dir).Order().ToArray());
        Assert.Equal("{ broken 2", File.ReadAllText(FilePath + ".damaged"));
    }

    /// <summary>
    /// A value is dropped when it is not a string or a whole number that fits an int: 1.5 has a
    /// fraction, and 9999999999 is above 2147483647. The bad key comes first, in the middle or
    /// last, so the good keys on both sides of it must be read.
    /// </summary>
    [Theory]
    [InlineData("{\"n\": 1.5, \"level\": \"PD\", \"menulevel\": 1}", "n", "number")]
    [InlineData("{\"level\": \"PD\", \"n\": [1], \"menulevel\": 1}", "n", "array")]
    [InlineData("{\"level\": \"PD\", \"menulevel\": 1, \"n\": 9999999999}", "n", "number")]
    [InlineData("{\"n\": null, \"level\": \"PD\", \"menulevel\": 1}", "n", "null")]
    public void One_bad_value_drops_that_key_with_a_warning_and_keeps_the_others(string content, string bad, string kind)
    {
        File.WriteAllText(FilePath, content);
        var sink = new MemoryLogSink();
        using var factory = LoggerFactory.Create(b => b.AddProvider(sink));
        var store = new FilePreferenceStore(FilePath, factory.CreateLogger("t"));

        Assert.False(store.HasKey(bad));
        Assert.Equal("PD", store.GetString("level"));
        Assert.Equal(1, store.GetInt("menulevel"));
        var warning = Assert.Single(sink.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains($"'{bad}'", warning.Message);
        Assert.Contains($"holds a {kind}", warning.Message);
        // The whole file is copied before anything is lost, even though only one key was bad.
        Assert.Equal(content, File.ReadAllText(store.DamagedCopyPath));

        // The next write leaves a clean file behind, with the good keys.
        store.SetInt("menulevel", 0);
        var again = new FilePreferenceStore(FilePath, NullLogger.Instance);
        Assert.Equal("PD", again.GetString("level"));
        Assert.False(again.HasKey(bad));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_leaves_it_alone_and_keeps_values_for_this_run()
    {
        // A folder takes the file's name, so the store can neither read nor replace it.
        Directory.CreateDirectory(FilePath);
        File.WriteAllText(Path.Combine(FilePath, "inside.txt"), "the user's");
        var store = new FilePreferenceStore(FilePath, NullLogger.Instance);

        Assert.False(store.IsPersistent);
        Assert.Contains(FilePath, store.Problem);
        Assert.Contains("is a folder", store.Problem);
        store.SetString("level", "DM");
        store.SetInt("menulevel", 0);
        Assert.Equal("DM", store.GetString("level"));
        Assert.Equal("the user's", File.ReadAllText(Path.Combine(FilePath, "inside.txt")));
        Assert.Equal([Path.Combine(FilePath, "inside.txt")], Directory.GetFileSystemEntries(FilePath));
        // Nothing was added beside the folder either: no moved copy and no temporary file.
        Assert.Equal([FilePath], Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_keeps_values_for_this_run()
    {
        // A file where the folder should be: no user, root included, can create the folder.
        File.WriteAllText(Path.Combine(_dir, "blocked"), "a file");
        var store = new FilePreferenceStore(Path.Combine(_dir, "blocked", "data", "preferences.json"), NullLogger.Instance);

        Assert.False(store.IsPersistent);
        // The problem text names the folder that could not be made, not just the file.
        Assert.Contains(Path.Combine(_dir, "blocked", "data"), store.Problem);
        store.SetInt("menulevel", 3);
        Assert.Equal(3, store.GetInt("menulevel"));
        Assert.Equal("a file", File.ReadAllText(Path.Combine(_dir, "blocked")));
    }

    [Fact]
    public void A_folder_that_stops_taking_writes_turns_the_store_to_memory_without_a_fault()
    {
        string folder = Path.Combine(_dir, "data");
        var store = new FilePreferenceStore(Path.Combine(folder, "preferences.json"), NullLogger.Instance);
        store.SetString("level", "DM");
        // The first write has made the folder by now. Moving it away and putting a file in its
        // place makes the next write fail in a store that worked until then.
        Directory.Move(folder, folder + ".gone");
        File.WriteAllText(folder, "now a file");

        store.SetString("level", "PD");

        Assert.Equal("PD", store.GetString("level"));
        Assert.False(store.IsPersistent);
        Assert.Contains("cannot be written", store.Problem);
        Assert.Equal("now a file", File.ReadAllText(folder));
        // The moved folder still holds the last value that reached the disk, DM; PD lives only in
        // the store's memory.
        Assert.Equal("DM", new FilePreferenceStore(Path.Combine(folder + ".gone", "preferences.json"), NullLogger.Instance).GetString("level"));
    }

    [Fact]
    public void A_kill_at_any_moment_leaves_a_whole_map()
    {
        string writer = ChildProgram.Locate("PrefsWriter", "PrefsWriter");
        // The fixed seed repeats the same delays on every run, though where each kill lands in the
        // writer's work still varies.
        var random = new Random(1234);
        // The file is kept between rounds, so the counter must carry on from the earlier writer's
        // value and never fall below it.
        int lastSeen = 0;
        for (int round = 0; round < 25; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(FilePath);
            using var p = Process.Start(psi)!;
            // Waiting for this line keeps the kill from landing while the child's runtime is still
            // starting. The delay that follows is 1 to 59 ms.
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(1, 60));
            p.Kill();
            p.WaitForExit();

            var store = new FilePreferenceStore(FilePath, NullLogger.Instance);
            // Opening the store moves a broken file aside, so the lack of a damaged copy shows
            // that the kill left a readable file.
            Assert.Empty(Directory.GetFiles(_dir, "*.damaged*"));
            int n = store.GetInt("n");
            // For step n the text is "v", n, and then n % 997 letters x, so the file's length
            // keeps changing. A kill between the two writes can leave counter 3 with "v4xxxx", the
            // text of step 4. Empty text stands for a kill before the first write.
            string text = store.GetString("text");
            Assert.True(n >= lastSeen, $"round {round}: counter went back from {lastSeen} to {n}");
            // Text is written before the counter: it belongs to step n or n + 1, never older.
            Assert.True(
                text == "" || text == "v" + n + new string('x', n % 997) || text == "v" + (n + 1) + new string('x', (n + 1) % 997),
                $"round {round}: text of another step for counter {n}");
            lastSeen = n;
        }

        // An empty store would pass every check above with 0 and empty text, so this makes sure
        // that real writes were tested.
        Assert.True(lastSeen > 0, "the writer got to write at least once");
    }
}
