using Microsoft.Extensions.Configuration;
using Reelora.Engine.Platform.Desktop;

namespace Reelora.Engine.Tests.Platform;

public sealed class GalleryFoldersTests
{
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Photos\"", "/home/ann/Photos")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/data/pictures/\"", "/data/pictures")]
    [InlineData("XDG_PICTURES_DIR=\"relative/pictures\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    public void The_pictures_entry_of_user_dirs_is_read_with_home_put_in(string file, string? expected) =>
        Assert.Equal(expected, GalleryFolders.FromUserDirs(file.Split('\n'), "/home/ann"));

    [Fact]
    public void The_setting_names_one_folder_or_several_joined_by_colons()
    {
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [GalleryFolders.SettingName] = "/a/pics: /b/more " }).Build();
        Assert.Equal(["/a/pics", "/b/more"], GalleryFolders.FromSettings(settings));
    }

    [Fact]
    public void Without_the_setting_the_xdg_pictures_folder_is_used() =>
        Assert.Equal([GalleryFolders.XdgPictures()], GalleryFolders.FromSettings(new ConfigurationBuilder().Build()));
}
