/*
 * Tests copying a film into an album folder under the gallery's videos directory, and finding that
 * directory from a user-dirs file. The constructor points a headless host's gallery at a Videos
 * path inside a temporary folder, so each test works on its own files and Dispose removes them
 * afterwards. A failed save is expected to show as a null result, a logged warning and a text in
 * LastVideoSaveProblem, not as an exception. The tests for error words and user-dirs call static
 * helpers directly and do not go through the gallery.
 */
using Microsoft.Extensions.Logging;
using Reelora.Engine.Hosting;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Desktop;

namespace Reelora.Engine.Tests.Platform;

public sealed class GalleryVideoSaveTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Only the path is set. The folder does not exist yet, so a test can put a plain file in its
    /// place.
    /// </summary>
    public GalleryVideoSaveTests() => _host.Gallery.VideosDirectory = Path.Combine(_temp.Path, "Videos");

    private string Album => Path.Combine(_temp.Path, "Videos", "ReeloraVideos");

    [Fact]
    public void CopiesIntoTheAlbumAndLeavesNoTemporaryFile()
    {
        var film = Film("film.mp4", 1, 2, 3);
        var saved = _host.Gallery.SaveVideoToGallery(film, "ReeloraVideos", "Reelora_2024_03_05_17_08_09_042.mp4");
        Assert.Equal(Path.Combine(Album, "Reelora_2024_03_05_17_08_09_042.mp4"), saved);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(saved!));
        // Listing the whole album also catches a part-written or temporary file left beside the
        // film.
        Assert.Equal(saved!, Assert.Single(Directory.GetFiles(Album)));
        // The film is copied, not moved: the source must still be there.
        Assert.True(File.Exists(film));
    }

    [Fact]
    public void ATakenNameGetsTheNextFreeCounterAndNothingIsOverwritten()
    {
        Directory.CreateDirectory(Album);
        File.WriteAllBytes(Path.Combine(Album, "a.mp4"), [7]);
        // With a.mp4 and a_1.mp4 both taken, the first free counter is 2. The different bytes 7, 8
        // and 9 show that no file was replaced by another.
        File.WriteAllBytes(Path.Combine(Album, "a_1.mp4"), [8]);
        var saved = _host.Gallery.SaveVideoToGallery(Film("film.mp4", 9), "ReeloraVideos", "a.mp4");
        Assert.Equal(Path.Combine(Album, "a_2.mp4"), saved);
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(Path.Combine(Album, "a.mp4")));
        Assert.Equal(new byte[] { 8 }, File.ReadAllBytes(Path.Combine(Album, "a_1.mp4")));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(saved!));
        Assert.True(_host.Log.Contains(LogLevel.Information, "'a.mp4' is already in the album; the film was saved as 'a_2.mp4'."));
    }

    /// <summary>
    /// The rows are, in order: a source that does not exist, an album that climbs out of the videos
    /// folder, a file name that climbs out of the album, and an empty file name.
    /// </summary>
    [Theory]
    [InlineData("missing", "ReeloraVideos", "a.mp4")]
    [InlineData("film", "../outside", "a.mp4")]
    [InlineData("film", "ReeloraVideos", "../a.mp4")]
    [InlineData("film", "ReeloraVideos", "")]
    public void AFailedCopyIsLoggedAndReturnsNothing(string source, string album, string name)
    {
        var film = source == "film" ? Film("film.mp4", 1) : Path.Combine(_temp.Path, "none.mp4");
        Assert.Null(_host.Gallery.SaveVideoToGallery(film, album, name));
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The film was not saved to the gallery", StringComparison.Ordinal));
        // From the album folder, "../a.mp4" resolves to this path, so a name that got out would be
        // found here.
        Assert.False(File.Exists(Path.Combine(_temp.Path, "Videos", "a.mp4")));
        Assert.False(File.Exists(Path.Combine(_temp.Path, "a.mp4")));
    }

    [Fact]
    public void AnAlbumThatCannotBeMadeIsLoggedNotThrownAndSaysWhy()
    {
        // A file named Videos stops any folder from being created below it, so making the album
        // fails.
        File.WriteAllBytes(Path.Combine(_temp.Path, "Videos"), [0]);
        Assert.Null(_host.Gallery.SaveVideoToGallery(Film("film.mp4", 1), "ReeloraVideos", "a.mp4"));
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The film was not saved to the gallery", StringComparison.Ordinal));
        Assert.False(string.IsNullOrEmpty(_host.Gallery.LastVideoSaveProblem));

        // A later copy that works clears the problem.
        File.Delete(Path.Combine(_temp.Path, "Videos"));
        Assert.NotNull(_host.Gallery.SaveVideoToGallery(Film("film.mp4", 1), "ReeloraVideos", "a.mp4"));
        Assert.Null(_host.Gallery.LastVideoSaveProblem);
    }

    /// <summary>
    /// On Linux, 28 means no space left and 122 means quota exceeded, and both get the same words.
    /// Any other code, here 5, keeps the exception's own message. The code travels as the
    /// exception's HResult.
    /// </summary>
    [Theory]
    [InlineData(28, "the disk is full")]
    [InlineData(122, "the disk is full")]
    [InlineData(5, "Input/output error")]
    public void AFullDiskIsSaidInPlainWords(int errno, string words) =>
        Assert.Equal(words, GalleryVideoSave.ProblemWords(new IOException(errno == 5 ? "Input/output error" : "No space left on device", errno)));

    /// <summary>
    /// $HOME is replaced by the home path passed in, and an absolute path is taken as it is. A
    /// value that is only the home folder, or a file with no videos entry, gives null.
    /// </summary>
    [Theory]
    [InlineData("XDG_VIDEOS_DIR=\"$HOME/Filme\"", "/home/u/Filme")]
    [InlineData("XDG_VIDEOS_DIR=\"/data/films\"", "/data/films")]
    [InlineData("XDG_VIDEOS_DIR=\"$HOME/\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    public void TheVideosFolderComesFromUserDirs(string line, string? expected)
    {
        var file = Path.Combine(_temp.Path, "user-dirs.dirs");
        File.WriteAllText(file, "# written by xdg-user-dirs-update\n" + line + "\n");
        Assert.Equal(expected, VideosFolder.FromUserDirs(file, "/home/u"));
    }

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    private string Film(string name, params byte[] bytes)
    {
        var path = Path.Combine(_temp.Path, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
