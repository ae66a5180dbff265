/*
 * Checks how the photos on a theme's surfaces are sized, shared, made, uploaded and reloaded. The
 * first two tests ask PhotoSurfaces directly for the pixel need of a quad. The others store
 * pictures for theme s5 or register a maker, open a scene of frames built by Surface, run one
 * frame, and then look at the textures on material 1 or question the registered PhotoPreparation.
 * Pictures and makers are in place before the scene opens, and slot 2 stands for the file
 * pictures52.png. xUnit builds the class anew for each case, so no prepared photo carries over.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;
using Reelora.Engine.Tests.Platform;
using Reelora.ThemeBehaviours;
using SkiaSharp;

namespace Reelora.Tests.ThemeBehaviours;

public class PhotoPreparationTests : IDisposable
{
    private readonly BehaviourStage _stage = new("s5");

    public PhotoPreparationTests()
    {
        _stage.Host.Game.Services.Register(new PhotoPreparation());
        // The sizes expected below belong to a picture 1920 pixels high; at a height of 1080 the
        // quad 10 units away would need about 132 pixels instead of 236.
        _stage.Host.Prefs.SetInt(Reelora.Shell.PrefKeys.IsPotrait, 1);
    }

    public void Dispose() => _stage.Dispose();

    // A 1 x 1 quad (bounding sphere radius 0.707) before a camera at the origin looking along +z with a
    // 60 degree field of view, in the portrait film picture (1080 x 1920): 0.707 x 1.732 x 1920 / z pixels across.
    [Theory]
    [InlineData(0f, 10f, 236)]
    [InlineData(0f, 2f, 1176)]
    [InlineData(3f, 10f, 236)] // off the middle, still in the picture
    [InlineData(0f, 0.6f, PhotoSurfaces.MaxSide)] // reaches the camera: the largest
    [InlineData(0f, -10f, PhotoSurfaces.UnseenSide)] // behind the camera
    [InlineData(60f, 10f, PhotoSurfaces.UnseenSide)] // far out to the side
    public void A_surface_needs_as_many_pixels_as_it_covers_in_the_film_picture(float x, float z, int expected)
    {
        var scene = _stage.Open(s =>
        {
            new GameObject("camera", s).AddComponent<Camera>().FieldOfView = 60f;
            var quad = new GameObject("2", s);
            // At depth 10 half the picture's width is 10 x 0.577 x 1080 / 1920, about 3.25 units,
            // so x = 3 lies inside and x = 60 far outside.
            quad.Transform.Position = new Vector3(x, 0, z);
            quad.AddComponent<MeshRenderer>().Mesh = Primitives.Quad();
        });

        var renderer = scene.Find("2")!.GetComponent<MeshRenderer>()!;
        int side = PhotoSurfaces.LargestSide(renderer, PhotoSurfaces.Views(scene, 1080, 1920));

        // Two pixels of slack absorb rounding: at depth 10 the formula gives about 235.2, while
        // the row expects 236.
        Assert.InRange(side, expected - 2, expected + 2);
    }

    [Fact]
    public void The_need_is_the_largest_along_the_camera_path()
    {
        var scene = _stage.Open(s =>
        {
            new GameObject("camera", s).AddComponent<Camera>().FieldOfView = 60f;
            var path = new GameObject("CameraPath", s).AddComponent<Engine.Animation.CameraPathDriver>();
            // Zero rotations keep the view along +z while the distance to the quad shrinks from 30
            // units to 2. The need grows from about 78 pixels to 1176, so an answer taken from the
            // path's start, or from the camera's own place at the origin (236), fails.
            path.Positions = [new Vector3(0, 0, -20), new Vector3(0, 0, 8)];
            path.Rotations = [Vector3.Zero, Vector3.Zero];
            var quad = new GameObject("2", s);
            quad.Transform.Position = new Vector3(0, 0, 10);
            quad.AddComponent<MeshRenderer>().Mesh = Primitives.Quad();
        });

        int side = PhotoSurfaces.LargestSide(scene.Find("2")!.GetComponent<MeshRenderer>()!, PhotoSurfaces.Views(scene, 1080, 1920));

        // Nearest at the path's end, 2 units away.
        Assert.InRange(side, 1174, 1178);
    }

    [Fact]
    public void Surfaces_of_one_photo_share_one_texture_decoded_at_the_size_they_need_and_never_enlarged()
    {
        // One photo is larger than its surfaces need and the other smaller, so both scaling down
        // and leaving a photo at its own size are covered.
        _stage.StorePhoto(2, TestImages.Png(1600, 1600));
        _stage.StorePhoto(3, TestImages.Png(100, 100));
        GameObject[] surfaces = [];
        _stage.Open(s =>
        {
            new GameObject("camera", s).AddComponent<Camera>().FieldOfView = 60f;
            // Alone, the two frames of slot 2 would need about 236 and 118 pixels; the shared
            // texture has to serve the larger need.
            surfaces = [Surface(s, "2", 10f), Surface(s, "2", 20f), Surface(s, "3", 2f)];
        });
        _stage.Host.RunFrames(1);

        var shown = surfaces.Select(go => go.GetComponent<MeshRenderer>()!.SharedMaterials[1].MainTexture!).ToArray();
        Assert.Same(shown[0], shown[1]);
        Assert.InRange(shown[0].Width, 234, 238); // the nearer of the two
        Assert.Equal((100, 100), (shown[2].Width, shown[2].Height)); // needs 1176, has 100
        Assert.False(shown[0].Readable);
    }

    [Fact]
    public void A_made_photo_is_made_once_at_the_side_needed_and_its_failure_is_kept()
    {
        var prepared = _stage.Host.Game.Services.Get<PhotoPreparation>();
        string good = _stage.Paths.DataDirectory + "/pictures52.png";
        string bad = _stage.Paths.DataDirectory + "/pictures53.png";
        var asked = new List<int>();
        prepared.UseMaker(good, side =>
        {
            // The lock keeps the list intact if the maker is called on a thread other than the
            // test's.
            lock (asked)
            {
                asked.Add(side);
            }

            return new Texture2D(side, side) { Name = "made" };
        });
        // The exception must not break the frame: its message is kept in Failure, and the surface
        // goes on showing its placeholder.
        prepared.UseMaker(bad, _ => throw new InvalidDataException("The photo 'x.jpg' could not be read: broken."));
        // A registered maker is enough for Has to answer true, although no file lies at that path.
        Assert.True(prepared.Has(good));
        Assert.False(File.Exists(good));

        GameObject[] surfaces = [];
        _stage.Open(s =>
        {
            new GameObject("camera", s).AddComponent<Camera>().FieldOfView = 60f;
            surfaces = [Surface(s, "2", 10f), Surface(s, "3", 10f)];
        });
        _stage.Host.RunFrames(1);

        Assert.True(prepared.Begin(_stage.Host.Game));
        // The maker ran once in all, and calling Begin again did not repeat it.
        Assert.Single(asked);
        Assert.InRange(asked[0], 234, 238);
        Assert.Equal("made", surfaces[0].GetComponent<MeshRenderer>()!.SharedMaterials[1].MainTexture!.Name);
        Assert.Equal("placeholder", surfaces[1].GetComponent<MeshRenderer>()!.SharedMaterials[1].MainTexture!.Name);
        Assert.Equal("The photo 'x.jpg' could not be read: broken.", prepared.Failure);
    }

    [Fact]
    public void Once_all_photos_are_ready_each_goes_to_the_GPU_also_one_no_surface_has_shown_yet()
    {
        _stage.StorePhoto(2, TestImages.Png(64, 64));
        _stage.StorePhoto(3, TestImages.Png(48, 48));
        _stage.Open(s =>
        {
            new GameObject("camera", s).AddComponent<Camera>().FieldOfView = 60f;
            Surface(s, "2", 10f);

            // Shown later, as the printer room's sheets are: until then its photo would sit in main memory.
            Surface(s, "3", 10f).SetActive(false);
        });
        _stage.Host.RunFrames(1);

        var prepared = _stage.Host.Game.Services.Get<PhotoPreparation>();
        // Begin is asked repeatedly because one frame need not have finished the photo of the
        // inactive surface. SpinUntil returns false after 60 seconds, which fails the assertion
        // instead of hanging the test.
        Assert.True(SpinWait.SpinUntil(() => prepared.Begin(_stage.Host.Game), TimeSpan.FromSeconds(60)));

        // Distinct and Order make the check independent of repeated uploads and of which photo was
        // ready first. Both photos are smaller than the 236 pixels needed, so they keep their
        // widths.
        var uploaded = _stage.Host.Renderer.Uploads.Select(t => (t.Name, t.Width)).Distinct().Order().ToArray();
        Assert.Equal([("pictures52", 64), ("pictures53", 48)], uploaded);
    }

    [Fact]
    public void A_photo_file_replaced_after_it_was_prepared_is_loaded_afresh()
    {
        string path = _stage.StorePhoto(2, TestImages.Png(64, 64));
        _stage.Open(s =>
        {
            new GameObject("camera", s).AddComponent<Camera>().FieldOfView = 60f;
            Surface(s, "2", 10f);
        });
        _stage.Host.RunFrames(1);

        // Only the size matters, so nothing is drawn. Unequal sides would also reveal a swapped
        // width and height.
        using (var bitmap = new SKBitmap(32, 16))
        {
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(path, data.ToArray());
        }

        // Both files may be written within the same tick of the file system's clock; moving the
        // time a minute ahead makes the replacement visible by its date.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        var again = _stage.Host.Game.Services.Get<PhotoPreparation>().Load(_stage.Host.Game, path)!;

        Assert.Equal((32, 16), (again.Width, again.Height));
    }

    /// <summary>A 1 x 1 photo frame named after its slot, <paramref name="z"/> before the camera, showing the photo on material 1.</summary>
    private static GameObject Surface(Scene scene, string slot, float z)
    {
        var go = new GameObject(slot, scene);
        go.Transform.Position = new Vector3(0, 0, z);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Quad();
        // The frame material has to be added first, so that the photo lands at index 1, where the
        // tests read it.
        renderer.SharedMaterials.Add(new Material { Name = "frame" });
        renderer.SharedMaterials.Add(new Material { Name = "photo", MainTexture = new Texture2D(1, 1) { Name = "placeholder" } });
        go.AddComponent<ImageLoaderScript>();
        return go;
    }
}
