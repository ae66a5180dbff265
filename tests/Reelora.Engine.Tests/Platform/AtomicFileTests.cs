/*
 * Checks that an atomic write either replaces the whole file or leaves the old one untouched.
 */
using Reelora.Engine.Platform;

namespace Reelora.Engine.Tests.Platform;

public sealed class AtomicFileTests
{
    [Fact]
    public void A_write_replaces_the_whole_file_and_leaves_no_temp_file()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "photo.png");
        // The old content is longer than the new, so a write over it without truncation would
        // leave a tail.
        File.WriteAllBytes(path, new byte[5000]);
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal(["photo.png"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_that_cannot_finish_leaves_the_old_file_as_it_was()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "photo.png");
        File.WriteAllBytes(path, [9, 9, 9]);
        // A folder under the temp file's name blocks the write before the target is touched.
        Directory.CreateDirectory(path + ".tmp");
        var e = Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllBytes(path, [1, 2, 3]));
        // Which of the two is thrown depends on how the system reports the blocked path.
        Assert.True(e is IOException or UnauthorizedAccessException, e.GetType().Name);
        Assert.Equal([9, 9, 9], File.ReadAllBytes(path));
    }
}
