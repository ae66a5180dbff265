using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Platform;
using Reelora.Engine.Tests.Platform;
using Reelora.PhotoPicker;
using Reelora.Shell;

namespace Reelora.Tests.PhotoPicker;

public sealed class LastPhotosTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reelora-last-photos-").FullName;
    private readonly MemoryPreferenceStore _prefs = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Copies_the_last_films_photos_in_order_into_the_first_slots_and_leaves_the_rest()
    {
        // The last film (s7, four slots) had photos in slots 0, 2 and 3; slot 1 was left on the theme's picture.
        var s7 = new PhotoSlots(_prefs, _dir, "s7");
        foreach (int k in new[] { 0, 2, 3 })
        {
            s7.Store(k, [(byte)('A' + k)]);
        }

        LastPhotos.Remember(_prefs, "s7");

        // This theme (s1, three slots) already holds a photo in its last slot.
        var s1 = new PhotoSlots(_prefs, _dir, "s1");
        s1.Store(2, "own"u8.ToArray());
        Assert.Equal([s7.File(0), s7.File(2), s7.File(3)], LastPhotos.Offered(_prefs, _dir, "s1"));

        var filled = LastPhotos.CopyInto(_prefs, _dir, "s1", 2, NullLogger.Instance);

        Assert.Equal([0, 1], filled);
        Assert.Equal("A"u8.ToArray(), File.ReadAllBytes(s1.File(0)));
        Assert.Equal("C"u8.ToArray(), File.ReadAllBytes(s1.File(1)));
        Assert.Equal("own"u8.ToArray(), File.ReadAllBytes(s1.File(2)));
        Assert.True(s1.IsMarked(0) && s1.IsMarked(1));

        // The last film's own files are untouched, and no temporary file is left beside the slots.
        Assert.Equal("A"u8.ToArray(), File.ReadAllBytes(s7.File(0)));
        Assert.Equal(6, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void Offers_nothing_without_a_last_film_for_its_own_theme_or_when_its_photos_are_gone()
    {
        Assert.Empty(LastPhotos.Offered(_prefs, _dir, "s1"));

        var s7 = new PhotoSlots(_prefs, _dir, "s7");
        s7.Store(0, [1]);
        LastPhotos.Remember(_prefs, "s7");
        Assert.Empty(LastPhotos.Offered(_prefs, _dir, "s7"));
        Assert.Single(LastPhotos.Offered(_prefs, _dir, "s1"));

        // The key outlives the file: a photo whose file went is not offered.
        File.Delete(s7.File(0));
        Assert.Empty(LastPhotos.Offered(_prefs, _dir, "s1"));
        Assert.Empty(LastPhotos.CopyInto(_prefs, _dir, "s1", 3, NullLogger.Instance));

        LastPhotos.Remember(_prefs, "s99");
        Assert.Empty(LastPhotos.Offered(_prefs, _dir, "s1"));
    }

    [Fact]
    public void Leaves_a_slot_as_it_was_when_the_last_photo_is_no_file_it_can_read()
    {
        var s7 = new PhotoSlots(_prefs, _dir, "s7");
        s7.Mark(0);
        HostileFiles.MakeFifo(s7.File(0));
        s7.Store(1, "B"u8.ToArray());
        LastPhotos.Remember(_prefs, "s7");
        var s1 = new PhotoSlots(_prefs, _dir, "s1");
        s1.Store(0, "own"u8.ToArray());

        var filled = HostileFiles.WithinSeconds(10, () => LastPhotos.CopyInto(_prefs, _dir, "s1", 3, NullLogger.Instance));

        Assert.Equal([1], filled);
        Assert.Equal("own"u8.ToArray(), File.ReadAllBytes(s1.File(0)));
        Assert.Equal("B"u8.ToArray(), File.ReadAllBytes(s1.File(1)));
    }
}
