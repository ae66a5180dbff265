/*
 * Puts the files of HostileFiles and one good PNG in a fresh folder, then sends them through
 * UserFile, ImageFileDecoder, ThumbnailLoader, GalleryListing and FilePreferenceStore. xUnit
 * builds a new instance for each test, so no test sees another's files. Calls that could block on
 * a pipe or device run inside HostileFiles.WithinSeconds, which turns a hang into a failure.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Desktop;

namespace Reelora.Engine.Tests.Platform;

/// <summary>
/// Files that are no pictures in a user's folder: each is refused at once with a reason, never
/// waited on or read whole, by every reader of the user's files; the pictures beside them still load.
/// </summary>
public class UserFileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly IReadOnlyDictionary<string, string> _hostile;
    private readonly string _picture;

    public UserFileTests()
    {
        _hostile = HostileFiles.MakeIn(_folder.Path);
        _picture = Path.Combine(_folder.Path, "fine.png");
        File.WriteAllBytes(_picture, TestImages.Png(64, 48));
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_hostile_file_is_refused_at_once_with_its_reason_and_a_picture_beside_them_loads()
    {
        foreach (var (name, refusal) in HostileFiles.Expected)
        {
            // The cap of 160 MiB (167,772,160 bytes) is far below the 1,900,000,000 of huge.jpg,
            // so that file is refused for its size and the others for what they are.
            var error = HostileFiles.WithinSeconds(10, () => Assert.Throws<UserFileException>(() => UserFile.OpenRead(_hostile[name], 160L << 20)));
            Assert.Contains(refusal, error.Message, StringComparison.Ordinal);
            Assert.Equal(_hostile[name], error.FilePath);

            // Set by the lambda on another thread; reading it below is sound because WithinSeconds
            // returns only after the task has finished.
            string? reason = null;
            var decoded = HostileFiles.WithinSeconds(10, () => ImageFileDecoder.DecodeFile(_hostile[name], 256, ImageLoadLimits.Default, out reason));
            Assert.Null(decoded);
            Assert.Contains(refusal, reason, StringComparison.Ordinal);
            Assert.Null(HostileFiles.WithinSeconds(10, () => ThumbnailLoader.Make(_hostile[name], 64, ImageLoadLimits.Default)));
        }

        using var thumbnail = ThumbnailLoader.Make(_picture, 32, ImageLoadLimits.Default);
        Assert.Equal((32, 32), (thumbnail!.Width, thumbnail.Height));
        Assert.Equal(File.ReadAllBytes(_picture), UserFile.ReadAllBytes(_picture, 1 << 20));
        // The same file passes with a cap of 1 MiB and fails with one of 100 bytes, so the cap
        // alone makes the difference.
        Assert.True(Assert.Throws<UserFileException>(() => UserFile.ReadAllBytes(_picture, 100)).TooLarge);
        Assert.True(Assert.Throws<UserFileException>(() => UserFile.OpenRead(Path.Combine(_folder.Path, "none.png"), 100)).NotFound);
    }

    [Fact]
    public void A_picture_file_whose_header_is_no_image_is_refused_before_the_rest_is_read()
    {
        // A file of the size cap's order: refused from its first bytes, not after reading it.
        var junk = Path.Combine(_folder.Path, "junk.jpg");
        using (var stream = new FileStream(junk, FileMode.CreateNew))
        {
            stream.SetLength(100L << 20);
        }

        var limits = ImageLoadLimits.Default;
        // The counter covers the current thread only, so DecodeFile is called directly here and
        // not through WithinSeconds, which would move its allocations to another thread. The bound
        // is 10 MiB against a file of 100 MiB.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(ImageFileDecoder.DecodeFile(junk, 256, limits, out var reason));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 10L << 20, "the file was read whole before its header was looked at");
        Assert.Equal("the file is not an image format that can be read", reason);
    }

    [Fact]
    public void The_gallery_lists_a_folder_of_hostile_files_and_shows_each_as_a_picture_that_cannot_be_shown()
    {
        var listing = HostileFiles.WithinSeconds(10, () => GalleryListing.Of(_folder.Path));
        Assert.Null(listing.Error);
        Assert.Contains(_picture, listing.Pictures);

        using var loader = new ThumbnailLoader(side: 32);
        var wanted = listing.Pictures.ToHashSet();
        foreach (var path in wanted)
        {
            // The first Get only asks for each thumbnail; the results are read after the wait.
            loader.Get(path, out _);
        }

        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Failed files have to count as decoded too, or the total is not reached. Running out of
        // time does not throw here; the assertions below then fail.
        while (loader.DecodedCount < wanted.Count && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        loader.Poll();
        Assert.NotNull(loader.Get(_picture, out bool fineFailed));
        Assert.False(fineFailed);
        foreach (var path in wanted.Where(p => p != _picture))
        {
            // Null alone could also mean still loading, so the failed flag is checked as well.
            Assert.Null(loader.Get(path, out bool failed));
            Assert.True(failed, path);
        }
    }

    [Fact]
    public void A_named_pipe_as_the_preferences_file_keeps_them_in_memory_and_is_left_a_pipe()
    {
        var file = Path.Combine(_folder.Path, "prefs", "preferences.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        HostileFiles.MakeFifo(file);

        var store = HostileFiles.WithinSeconds(10, () => new FilePreferenceStore(file, NullLogger.Instance));
        store.SetString("level", "MS");

        Assert.False(store.IsPersistent);
        Assert.Contains("named pipe", store.Problem, StringComparison.Ordinal);
        Assert.Equal("MS", store.GetString("level"));
        // Opening the path again after SetString shows that the store did not replace the pipe
        // with an ordinary file.
        Assert.Contains("named pipe", Assert.Throws<UserFileException>(() => UserFile.OpenRead(file, 1 << 20)).Message, StringComparison.Ordinal);
        Assert.False(File.Exists(file + ".tmp"));
    }
}
