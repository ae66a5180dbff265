/*
 * Checks how an app's settings are put together from a file beside the app, a system file, a user
 * file, environment variables and the command line. Layout makes the folders in a temporary place,
 * the tests write JSON files there, and LoadWithFiles reads them by explicit paths, so no
 * installed settings are touched. The result carries both the merged settings and a list of
 * problems, and the tests read both. The last test checks the real paths an installed app would
 * use.
 */
using Reelora.Engine.Settings;
using Reelora.Engine.Tests.Platform;

namespace Reelora.Engine.Tests.Settings;

public sealed class AppSettingsTests
{
    // Each test has a name of its own, so its environment variables reach no other test.
    private static AppIdentity NewApp() => new("Layers" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// Five sources, each setting the keys from its place in the order on: beside the app, the system's
    /// file, the user's file, the environment, the command line. Key k shows the last source that sets it.
    /// </summary>
    [Fact]
    public void Each_source_overrides_the_ones_before_it_and_leaves_the_rest()
    {
        using var temp = new TempFolder();
        var app = NewApp();
        var files = Layout(temp.Path, out string beside);
        File.WriteAllText(Path.Combine(beside, AppSettings.FileName), """{ "K1": "beside", "K2": "beside", "K3": "beside", "K4": "beside", "K5": "beside", "Links": { "Rate": "beside" } }""");
        File.WriteAllText(files.System!, """{ "K2": "system", "K3": "system", "K4": "system", "K5": "system", "Links": { "Rate": "system" } }""");
        File.WriteAllText(files.User!, """{ "K3": "user", "K4": "user", "K5": "user" }""");
        // The app's prefix goes before the key. K5 is set here as well as on the command line, so
        // that the command line has something to override.
        Environment.SetEnvironmentVariable(app.SettingsPrefix + "K4", "environment");
        Environment.SetEnvironmentVariable(app.SettingsPrefix + "K5", "environment");
        try
        {
            var loaded = AppSettings.LoadWithFiles(app, ["--K5=command line"], files, beside);
            Assert.Empty(loaded.Problems);
            var s = loaded.Settings;
            Assert.Equal("beside system user environment command line", string.Join(' ', s["K1"], s["K2"], s["K3"], s["K4"], s["K5"]));
            // A nested JSON value is read with a colon between the names. The user's file has no
            // Links, so the system's value stays in force over the one beside the app.
            Assert.Equal("system", s["Links:Rate"]);
        }
        finally
        {
            // Environment variables belong to the whole process, so they are removed even when an
            // assertion fails.
            Environment.SetEnvironmentVariable(app.SettingsPrefix + "K4", null);
            Environment.SetEnvironmentVariable(app.SettingsPrefix + "K5", null);
        }
    }

    /// <summary>
    /// A broken file of either layer is named with why and left out whole: its keys fall back to the
    /// layer before it, the other layers still apply, and nothing throws.
    /// </summary>
    [Theory]
    [InlineData(true, """{ "K2": "system", """, "LineNumber")]
    [InlineData(false, """{ "K3": "user" "K2": "x" }""", "LineNumber")]
    [InlineData(false, """[ "K3", "user" ]""", "object")]
    [InlineData(true, null, "folder")]
    public void A_broken_settings_file_is_named_and_left_out(bool systemFile, string? text, string why)
    {
        using var temp = new TempFolder();
        var app = NewApp();
        var files = Layout(temp.Path, out string beside);
        File.WriteAllText(Path.Combine(beside, AppSettings.FileName), """{ "K1": "beside", "K2": "beside", "K3": "beside" }""");
        File.WriteAllText(files.System!, """{ "K2": "system" }""");
        File.WriteAllText(files.User!, """{ "K3": "user" }""");
        string broken = systemFile ? files.System! : files.User!;
        // Both files start out valid and just the chosen one is replaced, so whatever differs in
        // the result comes from that file.
        File.Delete(broken);
        if (text is null)
        {
            // A folder at the file's path makes a source that exists but cannot be read as a file;
            // it must be reported, unlike a file that is missing.
            Directory.CreateDirectory(broken);
        }
        else
        {
            File.WriteAllText(broken, text);
        }

        var loaded = AppSettings.LoadWithFiles(app, ["--K4=line"], files, beside);
        var problem = Assert.Single(loaded.Problems);
        Assert.Equal(broken, problem.File);
        Assert.Contains(why, problem.Reason, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(broken, problem.Describe(), StringComparison.Ordinal);
        var s = loaded.Settings;
        // With the system file broken, K2 falls back to "beside" and K3 stays "user"; with the
        // user file broken, K2 is "system" and K3 falls back to "beside". K4 comes from the
        // command line in either case.
        Assert.Equal(systemFile ? "beside beside user line" : "beside system beside line", string.Join(' ', s["K1"], s["K2"], s["K3"], s["K4"]));
    }

    [Fact]
    public void Missing_files_are_no_problem()
    {
        using var temp = new TempFolder();
        // Neither the files nor their parent folders exist, and the folder given as the app's own
        // is empty too, so loading has to cope with every file missing at once.
        var loaded = AppSettings.LoadWithFiles(NewApp(), [], new SettingsFiles(Path.Combine(temp.Path, "etc", "none.json"), Path.Combine(temp.Path, "no", "such", "dir", "appsettings.json")), temp.Path);
        Assert.Empty(loaded.Problems);
    }

    [Fact]
    public void The_installed_files_are_under_etc_and_the_xdg_config_folder_by_the_command_name()
    {
        var files = SettingsFiles.For(new AppIdentity("Reelora"));
        Assert.Equal("/etc/reelora/appsettings.json", files.System);
        string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // The expected folder is worked out from the environment of the machine running the test:
        // XDG_CONFIG_HOME counts when it is an absolute path, otherwise .config in the home folder
        // is used.
        string expected = !string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config : Path.Combine(Environment.GetEnvironmentVariable("HOME")!, ".config");
        Assert.Equal(Path.Combine(expected, "reelora", "appsettings.json"), files.User);
    }

    /// <summary>
    /// Makes the three folders but no files. The folders have to exist first, because
    /// File.WriteAllText does not create them.
    /// </summary>
    private static SettingsFiles Layout(string root, out string beside)
    {
        beside = Directory.CreateDirectory(Path.Combine(root, "usr-lib")).FullName;
        string etc = Directory.CreateDirectory(Path.Combine(root, "etc", "app")).FullName;
        string config = Directory.CreateDirectory(Path.Combine(root, "config", "app")).FullName;
        return new SettingsFiles(Path.Combine(etc, AppSettings.FileName), Path.Combine(config, AppSettings.FileName));
    }
}
