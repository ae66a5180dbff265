/*
 * Checks how SetMainCamera dresses the main camera for the current theme, and the helpers around
 * it that read colours and find the theme's tune. Dress opens a scene under a theme id, runs one
 * frame so that the component starts, and returns it with the camera. The tests together pin the
 * order of its work: first the pose, then the background colour, then the clips, so a fault in a
 * later step leaves the earlier ones done. ToColor and MusicAddress are tested without a stage.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.ThemeBehaviours;

namespace Reelora.Tests.ThemeBehaviours;

public class SetMainCameraTests
{
    private static AudioClip[] Clips(int count) =>
        Enumerable.Range(0, count).Select(i => new AudioClip("clip" + i, new float[16], 1, 48000)).ToArray();

    /// <summary>
    /// Without a camera the second value is null despite its type, so a caller passing false must
    /// not use it.
    /// </summary>
    private static (SetMainCamera Dressing, Camera Camera) Dress(BehaviourStage stage, AudioClip[] clips, bool camera = true)
    {
        SetMainCamera? dressing = null;
        Camera? cam = null;
        stage.Open(scene =>
        {
            var go = new GameObject("Main Camera", scene);
            // This pose and the red background differ from the rows tested here, so a test can see
            // whether they were left alone.
            go.Transform.Position = new Vector3(1, 2, 3);
            if (camera)
            {
                cam = go.AddComponent(new Camera { BackgroundColor = Color.Red });
            }

            dressing = go.AddComponent(new SetMainCamera
            {
                backgroundAudioFile = go.AddComponent<AudioSource>(),
                foregroundAudioFile = go.AddComponent<AudioSource>(),
                audioClips = clips,
            });
        });
        stage.Host.RunFrames(1);
        return (dressing!, cam!);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("s1", 7f, 0.5f, 0f, 0f, 180f, 0f, "#000000", 0)]
    [InlineData("s3", 0f, 4f, 104f, 0f, -180f, 0f, "#000000", 2)]
    [InlineData("s7", 29.43478f, 46.82895f, 5.163532f, 41.136f, 249.662f, -2.135f, "#8FE7FF", 6)]
    [InlineData("s14", 0f, 13f, 28f, 14f, -180f, 0f, "#FFEB00", 13)]
    [InlineData("s20", 0f, 0.85f, 18.23f, 0f, 180f, 0f, "#88E1FF", 19)]
    public void The_theme_row_sets_pose_colour_and_the_same_clip_on_both_sources(string id, float x, float y, float z, float rx, float ry, float rz, string colour, int clip)
    {
        using var stage = new BehaviourStage(id);
        var clips = Clips(20);

        var (d, camera) = Dress(stage, clips);

        Assert.Equal(id, d.scenename);
        AssertNear(new Vector3(x, y, z), d.Transform.Position);
        var rotation = MathUtil.Euler(rx, ry, rz);
        // Abs accepts both signs of the same rotation, which matters for rows that give a half
        // turn as 180 or as -180.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, d.Transform.Rotation)) > 0.99999f);
        Assert.Equal(SetMainCamera.ToColor(colour), camera.BackgroundColor);
        // The clip's index is the theme's number less one: s1 takes clip 0 and s20 takes clip 19.
        Assert.Same(clips[clip], d.backgroundAudioFile!.Clip);
        Assert.Same(clips[clip], d.foregroundAudioFile!.Clip);
        Assert.False(d.backgroundAudioFile.IsPlaying);
    }

    [Theory]
    [InlineData("S7")]
    [InlineData("")]
    [InlineData("s21")]
    [InlineData("s07")]
    public void A_theme_id_of_no_row_changes_nothing(string id)
    {
        using var stage = new BehaviourStage(id);

        var (d, camera) = Dress(stage, Clips(20));

        // The id has to match as text: a capital S or a leading zero finds no row, and s21 lies
        // beyond the last theme tested above.
        AssertNear(new Vector3(1, 2, 3), d.Transform.Position);
        Assert.Equal(Color.Red, camera.BackgroundColor);
        Assert.Null(d.backgroundAudioFile!.Clip);
    }

    [Fact]
    public void Too_few_clips_set_pose_and_colour_and_log_the_index_fault()
    {
        using var stage = new BehaviourStage("s7");

        // Theme s7 needs index 6, but six clips end at index 5. The fault comes after pose and
        // colour are set, and is logged with the object's name instead of stopping the frame.
        var (d, camera) = Dress(stage, Clips(6));

        AssertNear(new Vector3(29.43478f, 46.82895f, 5.163532f), d.Transform.Position);
        Assert.Equal(SetMainCamera.ToColor("#8FE7FF"), camera.BackgroundColor);
        Assert.Null(d.backgroundAudioFile!.Clip);
        Assert.Contains(stage.Host.Log.Messages(LogLevel.Error), m => m.Contains("SetMainCamera.Start") && m.Contains("Main Camera"));
    }

    [Fact]
    public void Without_a_camera_the_pose_is_set_and_the_clips_are_not()
    {
        using var stage = new BehaviourStage("s2");

        var (d, _) = Dress(stage, Clips(20), camera: false);

        AssertNear(new Vector3(2, 4, 14), d.Transform.Position);
        Assert.Null(d.backgroundAudioFile!.Clip);
        // The missing camera is reported once, and because the fault comes before the clips, none
        // is assigned.
        Assert.Single(stage.Host.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("#39C9EC", 57, 201, 236, 255)]
    [InlineData("#FFEB00", 255, 235, 0, 255)]
    [InlineData("FFEB00", 255, 235, 0, 255)]
    [InlineData("#11223344", 0x11, 0x22, 0x33, 0x44)]
    [InlineData("#ABC", 0, 0, 0x0A, 0xBC)]
    [InlineData("#000000", 0, 0, 0, 255)]
    public void ToColor_reads_rgb_as_opaque_and_other_lengths_as_the_number_they_spell(string text, int r, int g, int b, int a)
    {
        // Color holds channels from 0 to 1, so 57 becomes about 0.224. Six digits get full alpha.
        // Eight are read as red, green, blue, alpha, and a shorter text fills from the right: #ABC
        // is 0x00000ABC, which gives blue 0x0A and alpha 0xBC.
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), SetMainCamera.ToColor(text));
    }

    [Theory]
    [InlineData("#GG0000", typeof(FormatException))]
    [InlineData("#1122334455", typeof(OverflowException))]
    public void ToColor_fails_on_text_that_is_no_32_bit_hex_number(string text, Type fault)
    {
        // G is no hex digit, and ten digits do not fit into 32 bits.
        Assert.Throws(fault, () => SetMainCamera.ToColor(text));
    }

    [Theory]
    [InlineData("http://host:8080/themes/christmaspack", "s1", "http://host:8080/themes/music/s1.wav")]
    [InlineData("https://cdn.example/printerroom", "s7", "https://cdn.example/music/s7.wav")]
    [InlineData("nolink", "s1", null)]
    public void The_tune_lies_beside_the_bundle_in_the_music_folder(string link, string id, string? expected)
    {
        // The link's last segment gives way to music/ and the id with .wav; a link without a slash
        // has no folder to start from and yields null.
        Assert.Equal(expected, ThemeMusicLoader.MusicAddress(link, id));
    }

    [Fact]
    public void A_tune_the_scene_already_gives_is_played_without_fetching_and_the_recorded_source_stays_quiet()
    {
        using var stage = new BehaviourStage("s2");
        stage.Host.Prefs.SetString(Reelora.Shell.PrefKeys.DownloadLink, "http://127.0.0.1:9/villagepongal");
        var clips = Clips(20);
        SetMainCamera? dressing = null;
        stage.Open(scene =>
        {
            var go = new GameObject("Main Camera", scene);
            go.AddComponent<Camera>();
            dressing = ThemeDressing.AddTo(go, go.AddComponent<AudioSource>(), go.AddComponent<AudioSource>());
            // The clips are set while the scene is still being built, before the first frame
            // starts the component that reads them.
            dressing.audioClips = clips;
        });
        stage.Host.RunFrames(2);

        Assert.Same(clips[1], dressing!.backgroundAudioFile!.Clip);
        // SetMainCamera by itself only assigns the clip, as the first theory shows, so what AddTo
        // sets up has to start the background source and leave the foreground one silent.
        Assert.True(dressing.backgroundAudioFile.IsPlaying);
        Assert.Same(clips[1], dressing.foregroundAudioFile!.Clip);
        Assert.False(dressing.foregroundAudioFile.IsPlaying);
        Assert.Empty(stage.Host.Log.Messages(LogLevel.Error));
    }
}
