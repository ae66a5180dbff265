/*
 * Checks two steps of start-up: sorting a command line into an app request, and reporting a user
 * settings file that fails to parse. The first test only calls the parser on split strings. The
 * second writes a real file in a temporary folder, loads it, and hands the problems found to a log
 * sink and a start-up notice, each of which must name the file.
 */
using Microsoft.Extensions.Logging;
using Reelora.Engine.Logging;
using Reelora.Engine.Settings;

namespace Reelora.Tests.Shell;

public sealed class AppCommandLineTests
{
    [Theory]
    [InlineData("", AppRequest.Start)]
    [InlineData("--AppDataDirectory=/tmp/x --WindowHeight=900", AppRequest.Start)]
    [InlineData("--Links:Rate=https://a.example/?q=1", AppRequest.Start)]
    [InlineData("--help", AppRequest.Help)]
    [InlineData("-h", AppRequest.Help)]
    [InlineData("--version", AppRequest.Version)]
    [InlineData("--bogus", AppRequest.Refused)]
    [InlineData("--WindowHeight 900", AppRequest.Refused)]
    [InlineData("photo.jpg", AppRequest.Refused)]
    [InlineData("--=x", AppRequest.Refused)]
    [InlineData("--version --WindowHeight=900", AppRequest.Refused)]
    [InlineData("--AudioOutput=null --help", AppRequest.Refused)]
    public void The_app_takes_help_version_or_settings_and_refuses_anything_else(string line, AppRequest expected)
    {
        // RemoveEmptyEntries turns the empty line into no arguments at all, not one empty
        // argument. "--WindowHeight 900" becomes two arguments, so it is refused where
        // "--WindowHeight=900" is a setting.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected, AppCommandLine.Parse(args, out string? problem));
        // A problem text comes with a refusal and with no other result.
        Assert.Equal(expected == AppRequest.Refused, problem is not null);
        if (problem is not null)
        {
            // The refusal names the argument it stopped at.
            Assert.Contains(args.First(a => !Reelora.Film.FilmArguments.IsSetting(a)), problem, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A user's settings file that is not JSON, as start-up reads it: one warning naming the file, the
    /// notice's line naming it under a settings heading, and the defaults in place of what it set.
    /// </summary>
    [Fact]
    public void A_broken_user_settings_file_is_one_log_line_and_a_notice_and_the_defaults_hold()
    {
        var root = Directory.CreateTempSubdirectory("reelora-settings-").FullName;
        try
        {
            string user = Path.Combine(root, "appsettings.json");
            // The extra closing brace breaks the JSON after a well-formed StorePage, so the later
            // check on StorePage shows that no value read before the error is kept.
            File.WriteAllText(user, "{ \"StorePage\": \"https://mine.example\", }}");
            var loaded = AppSettings.LoadWithFiles(ReeloraApp.Identity, [], new SettingsFiles(null, user), AppContext.BaseDirectory);
            var sink = new MemoryLogSink();
            using var loggers = LoggerFactory.Create(b => b.AddProvider(sink));
            var notice = new StartupNotice();
            AppMain.ReportSettingsProblems(loaded.Problems, loggers.CreateLogger("test"), notice);

            Assert.Contains(user, Assert.Single(sink.Messages(LogLevel.Warning)), StringComparison.Ordinal);
            Assert.Contains(user, Assert.Single(notice.Lines), StringComparison.Ordinal);
            Assert.Equal("SETTINGS PROBLEM", notice.Title);
            Assert.Equal("https://reelora.example/store/reelora", loaded.Settings["StorePage"]);
            // A line that is not about settings joins the first one, so the title must widen from
            // the settings heading to the general one.
            notice.Add("The app data folder /nowhere cannot be written.");
            Assert.Equal("START-UP PROBLEMS", notice.Title);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
