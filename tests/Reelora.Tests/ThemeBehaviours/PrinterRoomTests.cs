/*
 * Drives the printer room of theme s7 frame by frame and checks when sheets appear, what they and
 * the laptop show, how a sheet is turned and how it slides and drops. Open builds a small room
 * whose printer is disabled; playing the camera path makes the enabler switch it on, and printing
 * is timed from there. Printed sheets are counted as children of PrintedSheets, and pictures are
 * told apart by texture name. Photos must be stored before Open. The sliding test needs no printer
 * and builds a single sheet of its own.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Animation;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Physics;
using Reelora.Engine.Rendering;
using Reelora.ThemeBehaviours;

namespace Reelora.Tests.ThemeBehaviours;

public class PrinterRoomTests : IDisposable
{
    private readonly BehaviourStage _stage = new("s7");
    private readonly Texture2D[] _layouts = Enumerable.Range(0, 4).Select(i => new Texture2D(1, 1) { Name = "layout" + i }).ToArray();
    private readonly Texture2D _noImage = new(1, 1) { Name = "noImage" };
    private PrinterScript? _printer;
    private GameObject? _sheets;
    private MeshRenderer? _laptop;
    private AudioSource? _sound;
    private CameraPathDriver? _path;

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The order counts: Pictures reads the layout from index 1 and the photo from index 2.
    /// </summary>
    private static MeshRenderer ThreeMaterials(GameObject go)
    {
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterials.AddRange(new[] { "body", "layout", "photo" }.Select(n => new Material { MainTexture = new Texture2D(1, 1) { Name = n } }));
        return renderer;
    }

    /// <summary>
    /// The default paperCount of 3 leads to four sheets, numbered 0 to 3, so it acts as the last
    /// sheet's index and not as their number.
    /// </summary>
    private void Open(Quaternion printerRotation = default, int paperCount = 3)
    {
        _stage.Open(scene =>
        {
            _path = new GameObject("CameraPath", scene).AddComponent(new CameraPathDriver
            {
                Positions = [new(0, 0, 0), new(0, 0, 10)],
                Rotations = [default, default],
                Duration = 60f,
            });
            var holder = new GameObject("Templates", scene);
            var template = new GameObject("PaperTemplate", scene);
            template.Transform.SetParent(holder.Transform);
            ThreeMaterials(template);
            template.AddComponent(new Rigidbody { UseGravity = false });
            template.AddComponent(new PaperMoveScript());
            // The inactive holder keeps the template's own PaperMoveScript from running. Copies
            // appear under PrintedSheets, outside the holder, and so can move.
            holder.SetActive(false);
            _sheets = new GameObject("PrintedSheets", scene);
            _sheets.Transform.Position = new Vector3(0, -1, 0);
            var laptop = new GameObject("LaptopScreen", scene);
            _laptop = ThreeMaterials(laptop);
            var printer = new GameObject("Printer", scene);
            // A default Quaternion is all zeros and no rotation at all, so it is replaced by
            // Identity.
            printer.Transform.Rotation = printerRotation == default ? Quaternion.Identity : printerRotation;
            printer.Transform.Position = new Vector3(1, 2, 3);
            // 48000 samples at 48000 per second last one second, so a sound started with a sheet
            // is still playing at the check 0.1 seconds later.
            _sound = new GameObject("PrinterSound", scene).AddComponent(new AudioSource { Clip = new AudioClip("printer", new float[48000], 1, 48000) });
            _printer = printer.AddComponent(new PrinterScript
            {
                PaperPrefab = template,
                parentObject = _sheets,
                PaperCount = paperCount,
                printerSound = _sound,
                laptopImage = laptop,
                textures = _layouts,
                noImage = _noImage,
                Enabled = false,
            });
            // The enabler sits on an object of its own and can run while the printer script is
            // still disabled.
            new GameObject("PrinterEnabler", scene).AddComponent(new PrinterPrintEnableScript { printerScriptEnabler = printer });
        });
    }

    private List<GameObject> Sheets() => _sheets!.Transform.Children.Select(c => c.GameObject).ToList();

    private static (string?, string?) Pictures(MeshRenderer r) => (r.SharedMaterials[1].MainTexture?.Name, r.SharedMaterials[2].MainTexture?.Name);

    [Fact]
    public void Four_photos_print_a_sheet_every_six_seconds_from_two_seconds_on_with_the_sound_and_the_laptop_following()
    {
        for (int slot = 0; slot < 4; slot++)
        {
            _stage.StorePhoto(slot);
        }

        Open();
        // Three seconds are longer than the two-second wait for the first sheet, so this shows
        // that the wait does not begin with the scene.
        _stage.RunSeconds(3);
        Assert.False(_printer!.Enabled);
        Assert.Empty(Sheets());

        // The enabler sees the path playing in one frame; the printer starts before the next one's updates.
        _path!.Play();
        _stage.Host.RunFrames(2);
        Assert.True(_printer.Enabled);
        double started = _stage.Host.Game.Time.Time;
        // The laptop shows the first photo as soon as the printer starts, but keeps its own layout
        // until sheet 0 is printed.
        Assert.Equal(("layout", "pictures70"), Pictures(_laptop!));

        var counts = new List<int>();
        // The samples lie 0.1 seconds before and after 2, 8, 14 and 20 seconds; the one at 27
        // shows that no fifth sheet follows at 26.
        foreach (double t in new[] { 1.9, 2.1, 7.9, 8.1, 13.9, 14.1, 19.9, 20.1, 27 })
        {
            // Frames are counted from the current time up to the target at 60 per second, so
            // rounding does not add up from one sample to the next.
            _stage.Host.RunFrames((int)Math.Round((started + t - _stage.Host.Game.Time.Time) * 60));
            counts.Add(Sheets().Count);
            // Comparing doubles exactly works here because t comes from the same literals.
            if (t is 2.1 or 8.1 or 14.1 or 20.1)
            {
                int i = counts[^1] - 1;
                Assert.True(_sound!.IsPlaying, $"the printer sounds for sheet {i}");
                Assert.Equal(("layout" + i, "pictures7" + i), Pictures(_laptop!));
                Assert.Equal(("layout" + i, "pictures7" + i), Pictures(Sheets()[i].GetComponent<MeshRenderer>()!));
            }
        }

        Assert.Equal([0, 1, 1, 2, 2, 3, 3, 4, 4], counts);
        Assert.Equal(4, _printer.texturesList.Count);
        Assert.Same(_printer.texturesList[3], _printer.tempTexture);
    }

    [Fact]
    public void A_missing_photo_prints_the_no_image_picture_on_its_sheet_and_the_laptop()
    {
        _stage.StorePhoto(0);
        _stage.StorePhoto(1);
        _stage.StorePhoto(3);
        Open();
        _path!.Play();

        // Fifteen seconds cover the sheets at 2, 8 and 14 seconds; the third, at index 2, is the
        // one without a photo.
        _stage.RunSeconds(15);

        Assert.Equal(3, Sheets().Count);
        Assert.Equal("noImage", Pictures(Sheets()[2].GetComponent<MeshRenderer>()!).Item2);
        Assert.Equal("noImage", Pictures(_laptop!).Item2);
        Assert.DoesNotContain(_stage.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_negative_paper_count_prints_nothing_and_logs_the_fault()
    {
        Open(paperCount: -1);
        _path!.Play();

        _stage.RunSeconds(10);

        Assert.Empty(Sheets());
        Assert.Empty(_printer!.texturesList);
        Assert.Contains(_stage.Host.Log.Messages(LogLevel.Error), m => m.Contains("PrinterScript"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void A_sheet_is_turned_90_degrees_about_z_and_tilted_by_the_printers_quaternion_taken_as_degrees(float printerYaw)
    {
        var turn = MathUtil.Euler(0, printerYaw, 0);
        Open(turn);
        _path!.Play();

        _stage.RunSeconds(2.2);

        var sheet = Assert.Single(Sheets());
        // The raw quaternion parts are used as degrees: a yaw of 90 has Y = 0.7071, so the sheet
        // tilts by 0.7071 degrees and not by 90.
        var expected = MathUtil.Euler(turn.X, turn.Y, 90);
        // A quaternion and its negative are the same rotation, hence Abs. The limit allows about
        // 0.5 degrees, less than the 0.7071 under test.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, sheet.Transform.Rotation)) > 0.99999f);
        float yTilt = MathUtil.ToEuler(sheet.Transform.Rotation).Y;
        // Angles above 180 are brought below zero, so a tiny negative tilt reported as nearly 360
        // still compares as about 0.
        Assert.Equal(printerYaw == 0 ? 0f : 0.7071f, yTilt > 180 ? yTilt - 360 : yTilt, 2);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(5.3f, true)]
    public void A_sheet_slides_toward_x_5_5_and_drops_once_past_5_2(float startX, bool dropsAtOnce)
    {
        Rigidbody? body = null;
        _stage.Open(scene =>
        {
            var sheet = new GameObject("Sheet", scene);
            sheet.Transform.Position = new Vector3(startX, 10, 4);
            body = sheet.AddComponent(new Rigidbody());
            sheet.AddComponent(new PaperMoveScript());
        });

        _stage.Host.RunFrames(2);
        Assert.Equal(dropsAtOnce, body!.UseGravity);
        _stage.RunSeconds(1);
        float x1 = body.Transform.Position.X;
        // From x = 0 the sheet passes 5.2 after about 2.9 seconds, when 0.3 of the 5.5 units are
        // left, so ten seconds in all are ample.
        _stage.RunSeconds(9);

        var script = body.GetComponent<PaperMoveScript>()!;
        Assert.True(script.isReached);
        Assert.True(body.UseGravity);
        Assert.Equal(1, _stage.Host.Log.Count(LogLevel.Information, "Reach"));
        Assert.True(body.Transform.Position.Y < 10, "it falls once let go");
        Assert.Equal(4f, body.Transform.Position.Z, 3);
        // The sheet may neither move back behind x1 nor overshoot 5.5, even while it falls.
        Assert.InRange(body.Transform.Position.X, Math.Max(x1, 5.45f), 5.5f);
        if (!dropsAtOnce)
        {
            // About 37 % of the distance is left after each second.
            Assert.InRange(x1, 5.5f * 0.58f, 5.5f * 0.68f);
        }
    }
}
