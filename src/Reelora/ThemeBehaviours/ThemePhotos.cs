using System.Globalization;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;
using Reelora.Engine.Settings;
using Reelora.Shell;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// What the photo behaviours share: the photo file of a slot, whether this platform loads photos,
/// the gallery bridge's load with the settings every theme surface uses, and setting a material's
/// picture on a renderer's own copy of it.
/// </summary>
internal static class ThemePhotos
{
    /// <summary>The theme id the photos belong to.</summary>
    public static string ThemeId(Game game) => game.Prefs.GetString(PrefKeys.SceneName);

    /// <summary>The photo file of a slot; the slot is taken as written (an object's name, or a number).</summary>
    public static string PhotoPath(Game game, string themeId, string slot) =>
        game.Services.Get<AppPaths>().DataDirectory + "/picture" + themeId + slot + ".png";

    public static string PhotoPath(Game game, string themeId, int slot) =>
        PhotoPath(game, themeId, slot.ToString(CultureInfo.InvariantCulture));

    /// <summary>The desktop loads photos as a phone would; tests switch it off.</summary>
    public static bool PhotosAvailable(Game game) =>
        game.Services.TryGet<PlatformCapabilities>()?.PhoneServices ?? true;

    /// <summary>
    /// Loads a photo, not kept readable, with mipmaps, as sRGB colour, at the size its surfaces need
    /// in the film (<see cref="PhotoPreparation"/>; without it, capped only at the GPU's largest
    /// texture). Null when the file is damaged or too big; why is logged. A missing file throws.
    /// </summary>
    public static Texture2D? Load(Game game, string path) =>
        game.Services.TryGet<PhotoPreparation>() is { } prepared
            ? prepared.Load(game, path)
            : game.Services.Get<IGalleryBridge>().LoadImageAtPath(path, maxSize: -1, markTextureNonReadable: true, generateMipmaps: true, linearColorSpace: false);

    /// <summary>Whether the photo file <paramref name="path"/> is there (or is being made for this run).</summary>
    public static bool Exists(Game game, string path) =>
        game.Services.TryGet<PhotoPreparation>()?.Has(path) ?? File.Exists(path);

    /// <summary>Sets the picture of material <paramref name="index"/>, on the renderer's own copy so the template's material stays as authored.</summary>
    public static void SetTexture(MeshRenderer renderer, int index, Texture2D? texture)
    {
        var materials = renderer.Materials;
        if ((uint)index >= (uint)materials.Count)
        {
            throw new IndexOutOfRangeException($"'{renderer.Name}' has {materials.Count} materials; material {index} is needed.");
        }

        materials[index].MainTexture = texture;
    }

    public static MeshRenderer RendererOf(Component owner) =>
        owner.GetComponent<MeshRenderer>() ?? throw new InvalidOperationException($"'{owner.Name}' has no renderer to show a photo on.");

    /// <summary>
    /// The loaders' one pass: every path is built first, then, where photos load, each photo goes
    /// onto its material in order. A missing file ends the pass there (so the red fort's slot 1
    /// waits for its slot 0); a photo that cannot be decoded leaves its surface on the theme's
    /// placeholder. Either way the surface keeps the look the theme gave it.
    /// </summary>
    public static void LoadOnto(Behaviour owner, params (string Slot, int Material)[] placements)
    {
        var game = owner.Game!;
        string id = ThemeId(game);
        var paths = placements.Select(p => PhotoPath(game, id, p.Slot)).ToArray();
        if (!PhotosAvailable(game))
        {
            return;
        }

        var renderer = RendererOf(owner);
        for (int i = 0; i < placements.Length; i++)
        {
            Texture2D? photo;
            try
            {
                photo = Load(game, paths[i]);
            }
            catch (FileNotFoundException)
            {
                // The usual state before photos are picked, so no fault: the line says why the placeholder stays.
                game.Log.LogInformation(NoPhotoMessage, owner.Name, paths[i]);
                return;
            }

            if (photo is not null)
            {
                SetTexture(renderer, placements[i].Material, photo);
            }
        }
    }

    public const string NoPhotoMessage = "'{Object}' keeps its placeholder: no photo file {Path}.";
}
