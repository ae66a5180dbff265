/*
 * Checks where the gallery looks for pictures and music and which files it lists there. Folders
 * come from a setting when there is one and otherwise from the XDG user folders, whose entries are
 * parsed from lines of text passed in with a home path. The listing test works on real files in a
 * temporary folder.
 */
using Microsoft.Extensions.Configuration;
using Reelora.Engine.Platform.Desktop;

namespace Reelora.Engine.Tests.Platform;

public sealed class GalleryFoldersTests
{
    /// <summary>
    /// The rows cover $HOME replaced by the given home, a trailing slash dropped, and null both for
    /// a relative path and for a missing entry.
    /// </summary>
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
        // The space before the colon's second path and the one at the end must both be trimmed
        // away.
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [GalleryFolders.SettingName] = "/a/pics: /b/more " }).Build();
        Assert.Equal(["/a/pics", "/b/more"], GalleryFolders.FromSettings(settings));
    }

    [Theory]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Songs\"", "/home/ann/Songs")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Photos\"\nXDG_MUSIC_DIR=\"/srv/music/\"", "/srv/music")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Photos\"", null)]
    public void The_music_entry_of_user_dirs_is_read_as_the_pictures_one_is(string file, string? expected) =>
        Assert.Equal(expected, GalleryFolders.FromUserDirs(file.Split('\n'), "/home/ann", "XDG_MUSIC_DIR"));

    [Fact]
    public void The_music_folders_have_a_setting_of_their_own()
    {
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [GalleryFolders.SettingName] = "/a/pics", [GalleryFolders.MusicSettingName] = "/m/one:/m/two" }).Build();
        Assert.Equal(["/m/one", "/m/two"], GalleryFolders.MusicFromSettings(settings));
        // The expected value is asked of the same class, so the test holds whatever music folder
        // the machine has.
        Assert.Equal([GalleryFolders.XdgMusic()], GalleryFolders.MusicFromSettings(new ConfigurationBuilder().Build()));
    }

    [Fact]
    public void A_music_listing_holds_the_music_files_and_a_picture_listing_none_of_them()
    {
        var folder = Directory.CreateTempSubdirectory("reelora-music-listing-").FullName;
        try
        {
            string[] music = ["a.mp3", "b.M4A", "c.aac", "d.ogg", "e.opus", "f.flac", "g.wav", "h.oga"];
            // Each file holds a single zero byte, so only its name can tell its kind. The
            // upper-case M4A must still count as music, and the name starting with a dot must be
            // left out.
            foreach (var name in (string[])[.. music, "photo.jpg", "notes.txt", ".hidden.mp3"])
            {
                File.WriteAllBytes(Path.Combine(folder, name), [0]);
            }

            // Both sides are sorted, so the order of the listing is not part of what is tested.
            Assert.Equal(music.Order(StringComparer.Ordinal), GalleryListing.Of(folder, "audio/*").Pictures.Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Equal(["photo.jpg"], GalleryListing.Of(folder, "image/*").Pictures.Select(Path.GetFileName));
            Assert.Equal(["a.mp3"], GalleryListing.Of(folder, "audio/mpeg").Pictures.Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_the_setting_the_xdg_pictures_folder_is_used() =>
        Assert.Equal([GalleryFolders.XdgPictures()], GalleryFolders.FromSettings(new ConfigurationBuilder().Build()));
}
