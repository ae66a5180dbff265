/*
 * Loads studio-built themes through the real loader and plays them, checking photos, music,
 * lettering, flip-books and the printer room's physics. Placed does the shared setup: it stores
 * photos, points the loader at the theme's link on the fixture's server and runs until the theme
 * is placed. Tests then press start or step frames on the harness they got back, which they must
 * dispose. Frames advance simulated time, while downloads and photo decoding take real time, so
 * the tests wait for those on a condition and not on a frame count.
 */
using Microsoft.Extensions.Logging;
using Reelora.Engine.Animation;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.Tests.Platform;
using Reelora.Tests.ThemeLoader;
using Reelora.ThemeBehaviours;
using Reelora.Themes.Studio;

namespace Reelora.Tests.ThemeBehaviours;

/// <summary>Each theme run as the app runs it: fetched by the theme loader from a server of its own, then played.</summary>
[Collection(ThemeContentCollection.Name)]
public class ThemeRunTests(ThemeContent content)
{
    private static void StorePhotos(LoaderHarness h, string theme, int count)
    {
        var data = Path.Combine(h.Root, "data");
        Directory.CreateDirectory(data);
        for (int slot = 0; slot < count; slot++)
        {
            // The name joins theme and slot without a separator, so slot 0 of s7 is
            // pictures70.png, matching the texture name pictures70 expected on the surfaces.
            File.WriteAllBytes(data + "/picture" + theme + slot + ".png", TestImages.Png(96, 64));
        }
    }

    private static LoaderHarness Placed(ThemeContent content, string id, bool preview, int photos)
    {
        var h = new LoaderHarness();
        // The photos must be on disk before the loader opens, since decoding already begins in the
        // frame that places the theme.
        StorePhotos(h, id, photos);
        h.Theme(content.Link(id), id, preview, content.For(id).Info.Landscape ? 1 : 0);
        h.OpenLoader();
        Assert.True(h.RunUntil(() => !h.Loader.isDownloading), "the theme is placed");
        return h;
    }

    private static AudioSource Heard(LoaderHarness h) => h.Host.Scene.Find("Main Camera")!.GetComponent<SetMainCamera>()!.backgroundAudioFile!;

    [Theory]
    [MemberData(nameof(ThemeContent.Ids), MemberType = typeof(ThemeContent))]
    public void A_filming_run_with_four_photos_plays_to_its_end_with_no_warning_and_the_photos_on_the_surfaces(string id)
    {
        using var h = Placed(content, id, preview: false, photos: 4);
        // Gives the placed behaviours frames to start in before the run begins.
        h.Host.RunFrames(2);

        // The tune comes over the loopback server beside the bundle, in wall time: on a busy machine the
        // stepped frames could run the whole path before it arrives, so the run starts once it is there.
        Assert.True(h.RunUntil(() => Heard(h).Clip is not null), "the theme's tune arrives");
        h.Loader.StartButtonClick();
        var driver = h.Host.Scene.Find("CameraPath")!.GetComponent<CameraPathDriver>()!;
        // Runs the whole path at 60 frames a second plus two seconds, so a path of 60 seconds gets
        // 3720 frames and has surely stopped.
        h.Host.RunFrames((int)(driver.Duration * 60) + 120);

        Assert.False(driver.IsPlaying);
        Assert.Empty(h.Host.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
        var root = h.Loader.go!;
        var placements = new List<(Component Loader, int Material, int Slot)>();
        foreach (var c in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
        {
            // The object's name is its photo slot. A name that is not a number gives -1, which
            // does no harm for the Red Fort loader because its slots are fixed below.
            int slot = int.TryParse(c.Name, out var s) ? s : -1;
            switch (c)
            {
                // The material index that carries the photo differs by loader class, and the Red
                // Fort loader fills two: slot 0 on material 3 and slot 1 on material 2.
                case ImageLoaderScript: placements.Add((c, 1, slot)); break;
                case DiwaliImageLoaderScript or KannadaImageLoaderScript: placements.Add((c, 2, slot)); break;
                case IndiaImageLoaderScript: placements.Add((c, 0, slot)); break;
                case RedFortImageLoaderScript: placements.Add((c, 3, 0)); placements.Add((c, 2, 1)); break;
            }
        }

        Assert.NotEmpty(placements);
        // Comparing names proves that the right photo reached the right material, not merely that
        // some texture is there.
        Assert.All(placements, p => Assert.Equal(BehaviourStage.PhotoName(id, p.Slot), p.Loader.GetComponent<MeshRenderer>()!.SharedMaterials[p.Material].MainTexture?.Name));
        Assert.Equal(id, Heard(h).Clip?.Name);
        foreach (var book in root.GetComponentsInChildren<TextureAnimator>(includeInactive: true))
        {
            // The loader's shader pass gives each renderer its own first material; a flip-book must still reach one that draws.
            Assert.Contains(book.material!.MainTexture, book.textures);
            Assert.Contains(root.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => r.SharedMaterials.Any(m => m.MainTexture == book.material.MainTexture));
        }

        foreach (var (display, text, set) in Lettering(root))
        {
            // Characters outside the display's set, such as spaces, get no letter object. An
            // alphabet display given "Hi 5" counts two, H and I, and should have two active
            // children.
            int letters = text.ToUpperInvariant().Count(c => set.Contains(c));
            Assert.True(letters > 0, $"{display.Name} spells something");
            Assert.Equal(letters, display.Transform.Children.Count(c => c.GameObject.ActiveSelf));
        }
    }

    /// <summary>
    /// Pairs each lettering display with its text and the characters it can show; the sets differ,
    /// and the hyphen belongs to the two that take digits.
    /// </summary>
    private static IEnumerable<(GameObject Display, string Text, string Set)> Lettering(GameObject root)
    {
        foreach (var b in root.GetComponentsInChildren<Behaviour>(includeInactive: true))
        {
            switch (b)
            {
                case AlphabetScript a: yield return (a.GameObject, a.alphabetsText, "ABCDEFGHIJKLMNOPQRSTUVWXYZ"); break;
                case NumberScript n: yield return (n.GameObject, n.numbersText, "0123456789-"); break;
                case AlphaNumericScript x: yield return (x.GameObject, x.alphabetsNumericText, "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-"); break;
            }
        }
    }

    [Theory]
    [InlineData("s1")]
    [InlineData("s8")]
    public void The_preview_run_plays_the_theme_music_on_the_heard_source_and_the_mix_is_not_silence(string id)
    {
        using var h = Placed(content, id, preview: true, photos: 0);
        Assert.True(h.RunUntil(() => Heard(h).IsPlaying), "the music arrives and plays");
        var dressing = h.Host.Scene.Find("Main Camera")!.GetComponent<SetMainCamera>()!;
        var published = WavLoader.Load(Path.Combine(content.Folder, ThemeStudio.MusicFolder, ThemeStudio.MusicFileName(id)));
        // Clips are indexed from zero while theme ids count from one, so s8 is expected at index
        // 7.
        Assert.Equal(published.Samples, dressing.audioClips[int.Parse(id[1..]) - 1].Samples);
        Assert.Same(Heard(h).Clip, dressing.foregroundAudioFile!.Clip);

        double energy = 0;
        long samples = 0;
        // The tap sums squares for the loudness check below and leaves the source unmuted, so it
        // listens without changing the mix.
        h.Host.Audio.SetTap(Heard(h), (buffer, _) =>
        {
            foreach (var v in buffer)
            {
                energy += v * v;
            }

            samples += buffer.Length;
        }, muteSource: false);
        h.Host.RunFrames(120);

        // The bound is 144000 samples, a second and a half of two-channel sound at 48000 a second,
        // which leaves slack below the two seconds stepped. It also keeps the division below from
        // having a zero count.
        Assert.True(samples >= 48000 * 2 * 3 / 2, $"two seconds of frames mixed {samples} samples");
        // The root of the mean square is used because samples swing both ways and a plain average
        // could be near zero for loud music.
        Assert.True(Math.Sqrt(energy / samples) > 0.01, "the music is not silence");
    }

    [Fact]
    public void A_filming_run_starts_decoding_its_photos_in_the_frame_that_places_the_theme()
    {
        using var h = Placed(content, "s1", preview: false, photos: 3);

        // No frame runs after the placing one, so no photo behaviour has started: the decodes must
        // already be under way on the workers, and they finish on their own.
        bool prepared = SpinWait.SpinUntil(
            () => h.Host.Log.Messages(LogLevel.Information).Any(m => m.StartsWith("Photos prepared: 3 in ", StringComparison.Ordinal)),
            TimeSpan.FromSeconds(60));

        Assert.True(prepared, "the three photos were decoded without another frame");
    }

    [Fact]
    public void In_the_printer_room_four_sheets_print_slide_off_the_desk_and_come_to_rest_on_the_floor()
    {
        using var h = Placed(content, "s7", preview: false, photos: 4);
        h.Host.RunFrames(2);
        h.Loader.StartButtonClick();
        // Steps 34 simulated seconds, 2040 frames, before the sheets are expected to be at rest.
        h.Host.RunFrames(60 * 34);

        var sheets = h.Host.Scene.Find("PrintedSheets")!.Transform.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(4, sheets.Count);
        Assert.All(sheets, s => Assert.True(s.GetComponent<Engine.Physics.Rigidbody>()!.IsResting, s.Name + " rests"));
        // A resting sheet alone could still be on the desk; the range on X shows that it landed
        // between the drop point and the target.
        Assert.All(sheets, s => Assert.InRange(s.Transform.Position.X, PaperMoveScript.DropX, PaperMoveScript.TargetX));
        Assert.Equal(4, h.Host.Log.Count(LogLevel.Information, "Reach"));
        // Children are compared in order, so the sheets must have been printed in slot order, 0 to
        // 3.
        Assert.Equal(["pictures70", "pictures71", "pictures72", "pictures73"], sheets.Select(s => s.GetComponent<MeshRenderer>()!.SharedMaterials[2].MainTexture!.Name));
        var laptop = h.Host.Scene.FindObjectOfType<PrinterScript>()!.laptopImage!.GetComponent<MeshRenderer>()!;
        // The laptop keeps the photo of the last sheet printed.
        Assert.Equal("pictures73", laptop.SharedMaterials[2].MainTexture!.Name);
    }
}
