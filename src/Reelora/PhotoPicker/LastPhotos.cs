using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Settings;
using Reelora.Shell;

namespace Reelora.PhotoPicker;

/// <summary>
/// "Use my last photos" on the photo picker: the photos of the last film made (its theme's photo
/// files, in slot order) are copied into this theme's first slots through the same store the picker
/// writes with, a whole file at a time (each replaced atomically), so trying another theme does not
/// mean picking the same photos again. The offer is hidden when there was no film yet, when the last
/// film was this theme's, or when none of its photos is left.
/// </summary>
public sealed class LastPhotos : Behaviour
{
    /// <summary>The theme id of the last film handed to the preview screen.</summary>
    public const string LastFilmThemeKey = "lastfilmtheme";

    /// <summary>A photo file is a cropped PNG of a few MB; anything far larger is no photo the picker wrote.</summary>
    public const long MaxPhotoBytes = 256L * 1024 * 1024;

    public const string Caption = "USE MY LAST PHOTOS";

    public ScrollSnapRect? picker;
    public GameObject? Button;

    /// <summary>Notes that the film just made is <paramref name="themeId"/>'s.</summary>
    public static void Remember(IPreferenceStore prefs, string themeId)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetString(LastFilmThemeKey, themeId ?? "");
    }

    /// <summary>The last film's photo files still there, in slot order; empty when there is nothing to offer to <paramref name="themeId"/>.</summary>
    public static IReadOnlyList<string> Offered(IPreferenceStore prefs, string dataDirectory, string themeId)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        string last = prefs.GetString(LastFilmThemeKey);
        if (last.Length == 0 || last == themeId || ThemeCatalogue.ForTheme(last) is not { } row)
        {
            return [];
        }

        var slots = new PhotoSlots(prefs, dataDirectory, last);
        return Enumerable.Range(0, row.PhotoCount)
            .Where(slots.IsMarked)
            .Select(slots.File)
            .Where(File.Exists)
            .ToArray();
    }

    /// <summary>
    /// Copies the offered photos into the first of <paramref name="slotCount"/> slots of
    /// <paramref name="themeId"/>; slots past them keep what they hold. Each photo is checked, read
    /// whole and written beside its slot's file, then renamed over it: a failed copy leaves that slot
    /// as it was. The slots filled, in order.
    /// </summary>
    public static IReadOnlyList<int> CopyInto(IPreferenceStore prefs, string dataDirectory, string themeId, int slotCount, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var from = Offered(prefs, dataDirectory, themeId);
        var slots = new PhotoSlots(prefs, dataDirectory, themeId);
        var filled = new List<int>();
        for (int k = 0; k < Math.Min(from.Count, slotCount); k++)
        {
            byte[] png;
            try
            {
                png = UserFile.ReadAllBytes(from[k], MaxPhotoBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning("The last film's photo '{Path}' could not be read: {Reason}; slot {Slot} stays as it was.", from[k], e.Message, k + 1);
                continue;
            }

            if (PhotoFileWriter.Write(slots.File(k), png, log))
            {
                slots.Mark(k);
                filled.Add(k);
            }
        }

        log.LogInformation("Used the last film's photos: {Count} copied into theme {Theme}.", filled.Count, themeId);
        return filled;
    }

    public override void Start() => Button?.SetActive(Offered(Game!.Prefs, DataDirectory, Game.Prefs.GetString(PrefKeys.SceneName)).Count > 0);

    /// <summary>The button: copies the photos and shows them in their slots.</summary>
    public void UseLastPhotosButton()
    {
        if (picker is null)
        {
            return;
        }

        // A crop still being written would land after the copy and undo it.
        picker.WaitForWrites();
        var game = Game!;
        foreach (int k in CopyInto(game.Prefs, DataDirectory, game.Prefs.GetString(PrefKeys.SceneName), picker.UsedSlots, game.Log))
        {
            picker.ShowStoredPhoto(k);
        }

        Button?.SetActive(false);
    }

    private string DataDirectory => Game!.Services.Get<AppPaths>().DataDirectory;
}
