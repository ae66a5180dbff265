using Reelora.Engine.Platform;

namespace Reelora.Shell;

/// <summary>
/// The photo slots of one theme: slot k's photo is the PNG file "/picture" + theme id + k + ".png"
/// in the app data directory, marked by the key "imagepath" + theme id + k, which holds that path.
/// </summary>
public sealed class PhotoSlots(IPreferenceStore prefs, string appDataDirectory, string themeId)
{
    private readonly IPreferenceStore _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
    private readonly string _directory = appDataDirectory ?? throw new ArgumentNullException(nameof(appDataDirectory));
    private readonly string _theme = themeId ?? throw new ArgumentNullException(nameof(themeId));

    /// <summary>The photo file of <paramref name="slot"/>.</summary>
    public string File(int slot) => PrefKeys.PhotoFile(_directory, _theme, slot);

    /// <summary>Whether a photo was ever stored for <paramref name="slot"/> (its file may since have gone).</summary>
    public bool IsMarked(int slot) => _prefs.HasKey(PrefKeys.ImagePath(_theme, slot));

    /// <summary>Marks <paramref name="slot"/> as holding a photo and gives the file it goes to; the caller writes the file.</summary>
    public string Mark(int slot)
    {
        string file = File(slot);
        _prefs.SetString(PrefKeys.ImagePath(_theme, slot), file);
        return file;
    }

    /// <summary>Writes <paramref name="png"/> as the slot's photo and marks the slot.</summary>
    public void Store(int slot, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        string file = File(slot);
        System.IO.File.WriteAllBytes(file, png);
        Mark(slot);
    }

    /// <summary>
    /// Empties <paramref name="slot"/>: its file goes, then its key, so the theme shows its own
    /// picture there. In that order every reader agrees at every moment: the film reads the file,
    /// the picker the key and then the file, and a key left without its file reads as empty.
    /// </summary>
    public void Clear(int slot)
    {
        System.IO.File.Delete(File(slot));
        _prefs.DeleteKey(PrefKeys.ImagePath(_theme, slot));
    }

    /// <summary>The photo file of each of the first <paramref name="count"/> slots, or null where a slot has none.</summary>
    public string?[] ExistingFiles(int count)
    {
        var files = new string?[Math.Max(0, count)];
        for (int k = 0; k < files.Length; k++)
        {
            string file = File(k);
            files[k] = System.IO.File.Exists(file) ? file : null;
        }

        return files;
    }
}
