using System.Text.RegularExpressions;
using Reelora.Engine.UI;

namespace Reelora.Tests.Shell;

/// <summary>The release's version: set once in Directory.Build.props, and what the app shows of it.</summary>
public sealed class VersionTests
{
    [Fact]
    public void The_app_and_the_readme_carry_the_version_directory_build_props_sets_and_the_about_panel_shows_it()
    {
        string props = File.ReadAllText(Path.Combine(Package.PackageFixture.FindRepository(), "Directory.Build.props"));
        string set = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", set);
        Assert.Equal(set, ReeloraApp.Version);

        // The README's install lines name the package this version builds.
        string readme = File.ReadAllText(Path.Combine(Package.PackageFixture.FindRepository(), "README.md"));
        Assert.Contains($"sudo apt install ./dist/reelora_{set}_amd64.deb", readme, StringComparison.Ordinal);

        using var menu = MenuHost.MainMenu();
        var label = menu.Shelf.InfoMenu!.SelfAndDescendants().Single(o => o.Name == "Version").GetComponent<Text>()!;
        Assert.Equal("Version " + set, label.Value);
    }
}
