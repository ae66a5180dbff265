/*
 * Checks which stored photo each image loader puts on which material of its object, and what stays
 * when it cannot. Most tests store files through the stage, let Place open a scene with one
 * surface and one loader and run a frame, then compare the texture names given by Shown. A photo's
 * texture is named after its file, so "pictures52" is slot 2 of theme s5, while "placeholder1"
 * means material 1 was left as it was. The log tells apart a missing photo, an unreadable one and
 * a faulty loader.
 */
using Microsoft.Extensions.Logging;
using Reelora.Engine.Animation;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;
using Reelora.Engine.Tests.Platform;
using Reelora.ThemeBehaviours;

namespace Reelora.Tests.ThemeBehaviours;

public class PhotoPlacementTests : IDisposable
{
    private readonly BehaviourStage _stage = new("s5");

    public void Dispose() => _stage.Dispose();

    /// <summary>An object with a renderer whose materials show "placeholder0", "placeholder1", ...</summary>
    private static GameObject Surface(Scene scene, string name, int materials)
    {
        var go = new GameObject(name, scene);
        var renderer = go.AddComponent<MeshRenderer>();
        for (int i = 0; i < materials; i++)
        {
            // Each entry is a material of its own with its own texture name, so a photo on the
            // wrong index shows up in the comparison.
            renderer.SharedMaterials.Add(new Material { Name = "m" + i, MainTexture = new Texture2D(1, 1) { Name = "placeholder" + i } });
        }

        return go;
    }

    /// <summary>
    /// Reads the renderer's list as it stands after the run, so it also sees materials a loader has
    /// put in place of the first ones.
    /// </summary>
    private static string[] Shown(GameObject go) =>
        go.GetComponent<MeshRenderer>()!.SharedMaterials.Select(m => m.MainTexture?.Name ?? "none").ToArray();

    private GameObject Place(Behaviour loader, string name = "2", int materials = 4)
    {
        GameObject? go = null;
        _stage.Open(scene =>
        {
            go = Surface(scene, name, materials);
            go.AddComponent(loader);
        });
        // One frame is enough for the loaders to do their work; a test that looks before it would
        // see placeholders whatever the loader does.
        _stage.Host.RunFrames(1);
        return go!;
    }

    /// <summary>
    /// The number is the index of the material the loader changes; the other three must keep their
    /// placeholders.
    /// </summary>
    public static TheoryData<Behaviour, int> NameLoaders => new()
    {
        { new ImageLoaderScript(), 1 },
        { new DiwaliImageLoaderScript(), 2 },
        { new IndiaImageLoaderScript(), 0 },
        { new KannadaImageLoaderScript(), 2 },
    };

    [Theory]
    [MemberData(nameof(NameLoaders))]
    public void A_loader_shows_the_photo_of_the_slot_its_object_is_named_after_on_its_own_material(Behaviour loader, int material)
    {
        // Slot 1 is stored as well, so a loader that ignored its object's name and took another
        // slot would show "pictures51".
        _stage.StorePhoto(1);
        _stage.StorePhoto(2);

        var go = Place(loader, name: "2");

        var expected = Enumerable.Range(0, 4).Select(i => i == material ? "pictures52" : "placeholder" + i).ToArray();
        Assert.Equal(expected, Shown(go));
        Assert.DoesNotContain(_stage.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_photo_goes_on_the_renderers_own_material_so_the_shared_one_keeps_its_placeholder()
    {
        _stage.StorePhoto(2);
        var shared = new Material { MainTexture = new Texture2D(1, 1) { Name = "placeholder" } };
        GameObject? go = null;
        _stage.Open(scene =>
        {
            go = new GameObject("2", scene);
            // The same material is listed twice, so a loader writing to it directly would change
            // the placeholder seen through the shared variable. The photo must instead reach entry
            // 1 by way of a separate material.
            go.AddComponent<MeshRenderer>().SharedMaterials.AddRange([shared, shared]);
            go.AddComponent(new ImageLoaderScript());
        });
        _stage.Host.RunFrames(1);

        Assert.Equal("placeholder", shared.MainTexture!.Name);
        Assert.Equal("pictures52", go!.GetComponent<MeshRenderer>()!.SharedMaterials[1].MainTexture!.Name);
    }

    [Theory]
    [InlineData("Frame")]
    [InlineData("7")]
    public void An_object_whose_name_is_no_stored_slot_keeps_its_placeholder_and_says_so(string name)
    {
        // Slot 0 has a photo so that a name which is no number cannot quietly be taken as 0; "7"
        // covers a proper number without a file.
        _stage.StorePhoto(0);

        var go = Place(new ImageLoaderScript(), name);

        Assert.Equal(["placeholder0", "placeholder1", "placeholder2", "placeholder3"], Shown(go));
        // A missing photo is an ordinary case and is logged as information, naming the file looked
        // for; the next line makes sure it is not raised to a warning.
        Assert.Contains(_stage.Host.Log.Messages(LogLevel.Information), m => m.Contains("picture" + "s5" + name + ".png") && m.Contains("keeps its placeholder"));
        Assert.DoesNotContain(_stage.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_red_fort_shows_slot_0_on_material_3_and_slot_1_on_material_2()
    {
        _stage.StorePhoto(0);
        _stage.StorePhoto(1);

        // The object's name is no slot here: this loader uses fixed slots, and in reverse order,
        // slot 0 going to the higher material index.
        var go = Place(new RedFortImageLoaderScript(), name: "RedFort");

        Assert.Equal(["placeholder0", "placeholder1", "pictures51", "pictures50"], Shown(go));
    }

    [Fact]
    public void Without_slot_0_the_red_fort_leaves_slot_1_unloaded_too()
    {
        _stage.StorePhoto(1);

        // The two loads are tied together: with slot 0 missing, the stored photo of slot 1 is not
        // shown either.
        var go = Place(new RedFortImageLoaderScript(), name: "RedFort");

        Assert.Equal(["placeholder0", "placeholder1", "placeholder2", "placeholder3"], Shown(go));
    }

    [Fact]
    public void Where_the_platform_loads_no_photos_every_surface_keeps_its_authored_look()
    {
        _stage.StorePhoto(2);
        // Has to be set before the scene opens, since the loader acts in the first frame. The
        // photo is stored, so the placeholder cannot be put down to a missing file.
        _stage.Host.Capabilities.PhoneServices = false;

        var go = Place(new ImageLoaderScript(), name: "2");

        Assert.Equal("placeholder1", Shown(go)[1]);
        // A missing photo would log a line with the file's name, so the silence sets this case
        // apart from that one.
        Assert.DoesNotContain(_stage.Host.Log.Entries, e => e.Level >= LogLevel.Information && e.Message.Contains("picture"));
    }

    /// <summary>
    /// Three ways to fail: no bytes at all, a picture cut off after 60 bytes, and one that
    /// announces 900 million pixels, which would take about 3.6 GB at four bytes each.
    /// </summary>
    public static TheoryData<string, byte[]> BadPhotos => new()
    {
        { "empty", [] },
        { "truncated", TestImages.Png(200, 200)[..60] },
        { "claims 30000 x 30000", TestImages.PngClaiming(30000, 30000) },
    };

    [Theory]
    [MemberData(nameof(BadPhotos))]
    public void A_photo_file_that_cannot_be_loaded_leaves_the_placeholder_with_a_line_and_the_scene_runs_on(string what, byte[] bytes)
    {
        _stage.StorePhoto(2, bytes);
        // Stands on another object, so its turning shows that the bad photo did not stop the rest
        // of the scene.
        var spinner = new RotateScript();
        GameObject? go = null;
        _stage.Open(scene =>
        {
            go = Surface(scene, "2", 3);
            go.AddComponent(new ImageLoaderScript());
            new GameObject("Spinner", scene).AddComponent(spinner);
        });
        _stage.Host.RunFrames(30);

        Assert.True(Shown(go!)[1] == "placeholder1", $"an {what} photo replaced the placeholder");
        // A bad file is a warning that names it, not an error: the loader handles it, unlike the
        // short material list, which counts as a fault.
        Assert.Contains(_stage.Host.Log.Messages(LogLevel.Warning), m => m.Contains("pictures52.png"));
        Assert.Empty(_stage.Host.Log.Messages(LogLevel.Error));
        Assert.NotEqual(System.Numerics.Quaternion.Identity, spinner.Transform.LocalRotation);
    }

    [Fact]
    public void A_material_list_shorter_than_the_loader_needs_is_logged_as_a_fault_of_that_loader()
    {
        _stage.StorePhoto(2);

        // This loader writes to material 2, so it needs at least three; with two the index is out
        // of range, and the fault is logged under its Start with the object's name.
        var go = Place(new KannadaImageLoaderScript(), name: "2", materials: 2);

        Assert.Equal(["placeholder0", "placeholder1"], Shown(go));
        Assert.Contains(_stage.Host.Log.Messages(LogLevel.Error), m => m.Contains("KannadaImageLoaderScript.Start") && m.Contains("'2'"));
    }

    [Fact]
    public void The_bridge_is_asked_for_an_uncapped_non_readable_sRGB_texture_with_mipmaps()
    {
        var bridge = new RecordingBridge();
        // Registered before the scene opens, so that the loader finds this bridge when it asks for
        // one.
        _stage.Host.Game.Services.Register<IGalleryBridge>(bridge);
        _stage.StorePhoto(2);

        Place(new ImageLoaderScript(), name: "2");

        // In the order of the recorded tuple: no size limit, not readable, mipmaps on, and not
        // linear, which means sRGB. Single also fails if the photo is requested twice.
        Assert.Equal((-1, true, true, false), Assert.Single(bridge.Calls));
    }

    private sealed class RecordingBridge : IGalleryBridge
    {
        public List<(int, bool, bool, bool)> Calls { get; } = new();

        /// <summary>
        /// Notes the arguments and hands back a blank texture without opening the file, so the test
        /// depends on the request and not on decoding.
        /// </summary>
        public Texture2D? LoadImageAtPath(string path, int maxSize = -1, bool markTextureNonReadable = true, bool generateMipmaps = true, bool linearColorSpace = false)
        {
            Calls.Add((maxSize, markTextureNonReadable, generateMipmaps, linearColorSpace));
            return new Texture2D(1, 1);
        }

        public string? SaveVideoToGallery(string existingMediaPath, string album, string fileName) => null;
    }
}
