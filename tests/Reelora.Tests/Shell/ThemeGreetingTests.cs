/*
 * Checks that a greeting written for one theme survives reopening the preference file and leaves
 * the other keys alone. One store writes a theme choice, an image path and greetings; a second
 * store on the same file then reads them all back.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Platform.Desktop;
using Reelora.Shell;

namespace Reelora.Tests.Shell;

public sealed class ThemeGreetingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own directory, which Dispose
    /// deletes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("reelora-greeting-prefs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_greeting_is_kept_per_theme_across_runs_beside_the_keys_that_were_there()
    {
        string file = Path.Combine(_dir, "prefs.json");
        var first = new FilePreferenceStore(file, NullLogger.Instance);
        new ThemeChoice("s3", "http://127.0.0.1/diwali", 3, 0).Write(first, preview: false);
        first.SetString(PrefKeys.ImagePath("s3", 0), "/data/pictures30.png");
        new ThemeGreeting(first, "s3").Write("HAPPY DIWALI ASHA");
        new ThemeGreeting(first, "s1").Write("");

        // No save is called on the first store, so its writes must already be in the file.
        var again = new FilePreferenceStore(file, NullLogger.Instance);
        Assert.Equal("HAPPY DIWALI ASHA", again.GetString("greetings3"));
        Assert.Equal("HAPPY DIWALI ASHA", new ThemeGreeting(again, "s3").Read());
        Assert.True(again.HasKey("greetings1"));
        Assert.Equal("", new ThemeGreeting(again, "s1").Read());
        // s11 was never written, yet it reads as empty just like s1; HasKey is what tells the two
        // apart.
        Assert.Equal("", new ThemeGreeting(again, "s11").Read());

        // The keys the screens carried before stay exactly as they were.
        Assert.Equal(new ThemeChoice("s3", "http://127.0.0.1/diwali", 3, 0), ThemeChoice.Read(again));
        Assert.Equal("false", again.GetString(PrefKeys.IsPreview));
        // The key ends in the theme id and then the photo index: s3 and 0 give imagepaths30.
        Assert.Equal("/data/pictures30.png", again.GetString("imagepaths30"));
    }
}
