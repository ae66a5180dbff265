using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Headless;
using Reelora.Engine.Rendering;
using Reelora.Engine.Settings;
using Reelora.Engine.Tests.Platform;
using Reelora.Engine.UI;
using Reelora.PhotoPicker;
using Reelora.Scenes;
using Reelora.Shell;
using SkiaSharp;

namespace Reelora.Tests.PhotoPicker;

/// <summary>
/// The "PickImages" screen on a headless host with an app data folder and a pictures folder of its
/// own. The test plays the user: it taps the screen's controls, chooses a file in the gallery
/// bridge's open pick and confirms or cancels the cropper. "LoadingScreen" is an empty stand-in,
/// so leaving the screen shows as the scene change and the keys written.
/// </summary>
public sealed class PickerStage : IDisposable
{
    private readonly string _root;

    public PickerStage(string? theme = "s3", string? dataDirectory = null)
    {
        _root = Directory.CreateTempSubdirectory("reelora-picker-").FullName;
        Pictures = Path.Combine(_root, "Pictures");
        Directory.CreateDirectory(Pictures);
        Host = new HeadlessHost(Prefs, new Dictionary<string, string?> { ["AppDataDirectory"] = dataDirectory ?? Path.Combine(_root, "data") });
        Paths = new AppPaths(Host.Settings, ReeloraApp.Identity);
        if (dataDirectory is null)
        {
            Directory.CreateDirectory(Paths.DataDirectory);
        }

        Host.Game.Services.Register(Paths);
        SceneTable.RegisterAll(Host.Game);
        Host.Game.RegisterScene(SceneNames.LoadingScreen, _ => { });
        if (theme is not null)
        {
            Prefs.SetString(PrefKeys.SceneName, theme);
        }

        Theme = theme ?? "";
    }

    public HeadlessHost Host { get; }

    public MemoryPreferenceStore Prefs { get; } = new();

    public AppPaths Paths { get; }

    public string Pictures { get; }

    public string Theme { get; }

    public Scene Scene => Host.Scene;

    public ScrollSnapRect Snap => Scene.FindObjectOfType<ScrollSnapRect>() ?? throw new InvalidOperationException("No carousel in " + Scene.Name);

    public HeadlessGalleryBridge Gallery => Host.Gallery;

    public HeadlessImageCropper Cropper => Host.Cropper;

    public (string Key, object Value)[] Writes => Prefs.WriteLog.ToArray();

    public PickerStage Open()
    {
        Host.Open(SceneNames.PickImages);
        Host.RunFrames(1);
        Prefs.WriteLog.Clear();
        return this;
    }

    public PhotoSlots Slots => new(Prefs, Paths.DataDirectory, Theme);

    public string PhotoFile(int slot) => Slots.File(slot);

    /// <summary>Stores a photo for a slot as an earlier visit would have: the file (unless <paramref name="bytes"/> is null) and the key.</summary>
    public void StorePhoto(int slot, byte[]? bytes)
    {
        if (bytes is not null)
        {
            Slots.Store(slot, bytes);
        }
        else
        {
            Slots.Mark(slot);
        }
    }

    /// <summary>Puts a file into the pictures folder.</summary>
    public string Picture(string name, byte[] bytes)
    {
        var path = Path.Combine(Pictures, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Tap(string control) => Host.Click(RectTransformUtility.ScreenCenter(Find(control).GetComponent<RectTransform>()!)!.Value);

    public GameObject Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"No active '{name}' in {Scene.Name}.");

    /// <summary>Pages on with the next button until <paramref name="page"/> is current and the carousel rests.</summary>
    public void GoToPage(int page)
    {
        while (Snap.CurrentPage < page)
        {
            Tap("NextButton");
        }

        Assert.True(Host.RunUntil(() => !Snap.IsSnapping, 600));
    }

    /// <summary>Taps the pick control and chooses <paramref name="path"/>; the cropper opens at the end of that frame if the file loads.</summary>
    public void Pick(string path)
    {
        Tap("PickButton");
        Assert.True(Gallery.IsPickerOpen, "The pick control opened no gallery pick.");
        Gallery.Choose(path);
        Host.RunFrame();
    }

    /// <summary>Picks <paramref name="path"/> and confirms the crop with its selection's top-left at <paramref name="topLeft"/> (the cropper's first selection when null).</summary>
    public Texture2D PickAndCrop(string path, Vector2? topLeft = null)
    {
        Pick(path);
        Assert.True(Cropper.IsCropWindowActive, "The cropper did not open.");
        var cropped = Cropper.Confirm(topLeft);
        Host.RunFrame();
        Snap.WaitForWrites();
        return cropped;
    }

    public Sprite? SlotSprite(int slot) => Snap.picturesList[slot].GetComponent<Image>()!.Sprite;

    public static SKBitmap Decode(string pngPath)
    {
        using var data = SKData.Create(pngPath);
        using var codec = SKCodec.Create(data);
        var bitmap = new SKBitmap(new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(bitmap.Info, bitmap.GetPixels()));
        return bitmap;
    }

    /// <summary>A camera-like JPEG: the four-colour quadrant picture, with an EXIF orientation when given.</summary>
    public static byte[] CameraJpeg(int width, int height, int? orientation = null) => TestImages.Jpeg(width, height, orientation);

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
