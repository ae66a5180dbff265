/*
 * Drives the recorder through its public cycle: create a recording, rent and submit frames, add
 * samples, then await the finish. The resulting MP4 is judged from outside, with stream facts read
 * through Probe and, in the colour test, with pixels that ffmpeg decodes again. Failure cases swap
 * the encoder executable and check what remains in the folder. Two tests go without a finished
 * film: one reads the argument list alone, the other the preset the recorder settled on. Films go
 * into a TempFolder made per test, so file counts there are exact.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Core;
using Reelora.Engine.Platform.Desktop;
using Reelora.Engine.Recording;
using Reelora.Engine.Tests.Platform;

namespace Reelora.Engine.Tests.Recording;

/// <summary>The desktop recorder against the real ffmpeg and ffprobe (installed by scripts/setup.sh).</summary>
public sealed class FfmpegRecordingTests
{
    /// <summary>
    /// Kept tiny so real encodes stay quick. An RGBA frame is 64 * 48 * 4 = 12288 bytes. The last
    /// value is the keyframe interval in seconds, which the command line test shows as 90 frames at
    /// 30 a second.
    /// </summary>
    private static readonly Mp4RecorderSettings Small = new(64, 48, 30f, 48000, 2, 5909760, 3f);

    [Fact]
    public async Task Frames_and_sound_become_an_h264_and_aac_mp4_that_replaces_the_previous_film()
    {
        using var temp = new TempFolder();
        string path = Path.Combine(temp.Path, "ReeloraVideo.mp4");
        await File.WriteAllTextAsync(path, "the previous film");
        var recorder = new DesktopMp4Recorder(new SteppedClock(), NullLogger.Instance);
        using var recording = recorder.Create(Small, ext => Path.Combine(temp.Path, "ReeloraVideo" + ext));
        Assert.Equal(path, recording.Path);
        Assert.True(File.Exists(recording.TempPath), "the film's temporary file exists from the start");
        Assert.Equal(temp.Path, Path.GetDirectoryName(recording.TempPath));

        // 2 s of picture: a bright square moving over dark frames; 2 s of a 440 Hz tone.
        for (int f = 0; f < 60; f++)
        {
            // The buffer belongs to the recording and goes back to it with SubmitFrame, so it is
            // cleared and drawn afresh on each pass instead of relying on what it held.
            var frame = recording.RentFrame()!;
            Array.Clear(frame);
            for (int y = 10; y < 30; y++)
            {
                // The left edge wraps at 40, so the 20-pixel square reaches column 58 at most (f =
                // 39) and stays inside the 64-pixel row.
                for (int x = f % 40; x < f % 40 + 20; x++)
                {
                    frame.AsSpan((y * Small.Width + x) * 4, 4).Fill(255);
                }
            }

            recording.SubmitFrame(frame, 1);
        }

        var tone = new float[1024 * 2];
        // 96000 is not a multiple of 1024, so the loop runs 94 times and adds 96256 sample frames,
        // about 2.005 s. The duration range below has room for that overshoot.
        for (long start = 0; start < 96000; start += 1024)
        {
            for (int i = 0; i < 1024; i++)
            {
                // The phase comes from the absolute position, start + i, so the tone runs on
                // without a click where blocks meet. Left and right get the same value.
                tone[i * 2] = tone[i * 2 + 1] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * (start + i) / 48000f);
            }

            recording.AddSamples(tone);
        }

        Assert.Equal(path, await recording.FinishWriting());
        // Asking again must hand back the same task; a second finish would try to move a temporary
        // file that is already gone.
        Assert.Same(recording.FinishWriting(), recording.FinishWriting());
        Assert.False(File.Exists(recording.TempPath));
        Assert.Single(Directory.GetFiles(temp.Path));

        var streams = Probe(path, "stream=codec_name,codec_type,width,height,pix_fmt,avg_frame_rate,nb_frames");
        // This matches a whole row: 60 frames at 30/1 are the 2 s submitted, with none lost or
        // repeated. The audio row is matched by prefix only, as its remaining fields are not under
        // test.
        Assert.Contains("h264,video,64,48,yuv420p,30/1,60", streams);
        Assert.Contains(streams, s => s.StartsWith("aac,audio", StringComparison.Ordinal));
        double duration = double.Parse(Probe(path, "format=duration")[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(duration, 1.95, 2.1);
        // faststart: the index ("moov") comes before the media data ("mdat").
        var head = (await File.ReadAllBytesAsync(path)).AsSpan(0, 4096);
        // IndexOf gives -1 for a missing tag, so moov must be found within the first 4096 bytes,
        // while mdat may lie beyond them.
        int moov = head.IndexOf("moov"u8);
        Assert.True(moov > 0 && (head.IndexOf("mdat"u8) < 0 || moov < head.IndexOf("mdat"u8)), "the index is at the front");
    }

    [Fact]
    public async Task An_encoder_that_fails_leaves_the_previous_film_whole_and_no_temporary_file()
    {
        using var temp = new TempFolder();
        string path = Path.Combine(temp.Path, "ReeloraVideo.mp4");
        await File.WriteAllTextAsync(path, "the previous film");
        // "false" starts and ends at once with an error, as ffmpeg does when it refuses its arguments.
        var recorder = new DesktopMp4Recorder(new SteppedClock(), NullLogger.Instance, ffmpeg: "false");
        using var recording = recorder.Create(Small, _ => path);
        // The loop ends after 30 frames or as soon as RentFrame gives null. The short sleeps leave
        // the process time to exit, so the failure can show while frames are still arriving.
        for (int f = 0; f < 30 && recording.RentFrame() is { } frame; f++)
        {
            recording.SubmitFrame(frame, 1);
            Thread.Sleep(5);
        }

        // The failure surfaces at the finish, as an IOException or a subclass. Its message says
        // ffmpeg even though the program run here has another name.
        var error = await Assert.ThrowsAnyAsync<IOException>(recording.FinishWriting);
        Assert.Contains("ffmpeg", error.Message, StringComparison.Ordinal);
        Assert.Equal("the previous film", await File.ReadAllTextAsync(path));
        Assert.Single(Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void A_missing_encoder_is_refused_at_start_and_nothing_is_written()
    {
        using var temp = new TempFolder();
        var recorder = new DesktopMp4Recorder(new SteppedClock(), NullLogger.Instance, ffmpeg: "reelora-no-such-encoder");
        // Create itself must throw, before a recording exists to dispose. The empty folder then
        // proves that no temporary file was left either.
        var error = Assert.Throws<RecorderUnavailableException>(() => recorder.Create(Small, ext => Path.Combine(temp.Path, "ReeloraVideo" + ext)));
        Assert.Contains("reelora-no-such-encoder", error.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void The_command_line_asks_for_the_film_settings()
    {
        var args = string.Join(' ', FfmpegRecording.Arguments(new Mp4RecorderSettings(1080, 1920, 30f, 44100, 1, 5909760, 3f), "pipe:7", "out.tmp"));
        Assert.Contains("-s 1080x1920 -framerate 30", args, StringComparison.Ordinal);
        Assert.Contains("-f f32le -ar 44100 -ac 1", args, StringComparison.Ordinal);
        Assert.Contains("-b:v 5909760", args, StringComparison.Ordinal);
        // Both keyframe limits are the frame rate times the interval: 30 * 3 = 90.
        Assert.Contains("-g 90 -keyint_min 90", args, StringComparison.Ordinal);
        Assert.Contains("-c:v libx264 -preset veryfast -threads 4", args, StringComparison.Ordinal);
        Assert.Contains("-pix_fmt yuv420p", args, StringComparison.Ordinal);
        Assert.Contains("-c:a aac -b:a 256k -aac_pns 0", args, StringComparison.Ordinal);
        // The output name ends in .tmp, from which ffmpeg could not tell the container, so the
        // format has to be given explicitly.
        Assert.Contains("-movflags +faststart -f mp4 -y out.tmp", args, StringComparison.Ordinal);
        var chosen = string.Join(' ', FfmpegRecording.Arguments(new Mp4RecorderSettings(1080, 1920, 30f, 44100, 1, 5909760, 3f) { EncoderPreset = "medium" }, "pipe:7", "out.tmp"));
        Assert.Contains("-c:v libx264 -preset medium -threads 4", chosen, StringComparison.Ordinal);
    }

    /// <summary>
    /// Either input makes the same film: RGBA is flipped and converted to BT.709 by ffmpeg, YUV from
    /// the GPU is taken as it is; both films say what they are. A red frame (bottom rows first for
    /// RGBA, as the GL reads it; top first for YUV) comes out red at the top and decodes as red.
    /// </summary>
    [Theory]
    [InlineData(FramePixels.Rgba)]
    [InlineData(FramePixels.Yuv420)]
    public async Task Rgba_and_yuv_frames_make_the_same_tagged_bt709_film(FramePixels pixels)
    {
        using var temp = new TempFolder();
        var settings = Small with { Pixels = pixels };
        var args = string.Join(' ', FfmpegRecording.Arguments(settings, "pipe:7", "out.tmp"));
        Assert.Contains(pixels == FramePixels.Yuv420 ? "-f rawvideo -pix_fmt yuv420p -s 64x48" : "-f rawvideo -pix_fmt rgba -s 64x48", args, StringComparison.Ordinal);
        Assert.Equal(pixels == FramePixels.Rgba, args.Contains("vflip", StringComparison.Ordinal));
        var recorder = new DesktopMp4Recorder(new SteppedClock(), NullLogger.Instance);
        string path = Path.Combine(temp.Path, "ReeloraVideo.mp4");
        using var recording = recorder.Create(settings, _ => path);
        // YUV 4:2:0 has a full-size luma plane and two quarter-size chroma planes: 3072 + 768 +
        // 768 = 4608 bytes, against 12288 for RGBA.
        Assert.Equal(pixels == FramePixels.Yuv420 ? 64 * 48 * 3 / 2 : 64 * 48 * 4, settings.FrameBytes);
        for (int f = 0; f < 15; f++)
        {
            var frame = recording.RentFrame()!;
            if (pixels == FramePixels.Rgba)
            {
                // The bottom half grey, the top half red, rows bottom first.
                for (int i = 0; i < 64 * 48; i++)
                {
                    // i / 64 is the row in memory. Rows run bottom first, so memory rows 24 to 47
                    // are the upper half of the picture.
                    bool top = i / 64 >= 24;
                    frame[i * 4] = top ? (byte)255 : (byte)128;
                    frame[(i * 4) + 1] = frame[(i * 4) + 2] = top ? (byte)0 : (byte)128;
                    frame[(i * 4) + 3] = 255;
                }
            }
            else
            {
                // BT.709 levels: red 63 / 102 / 240 over grey 126 / 128 / 128, rows top first.
                for (int i = 0; i < 64 * 48; i++)
                {
                    frame[i] = i / 64 < 24 ? (byte)63 : (byte)126;
                }

                // Each chroma sample covers 2 x 2 pixels, so the planes are 32 x 24 and the colour
                // edge falls at row 12 instead of 24. U starts at byte 3072 and V at 3072 * 5 / 4
                // = 3840.
                for (int i = 0; i < 32 * 24; i++)
                {
                    bool top = i / 32 < 12;
                    frame[(64 * 48) + i] = top ? (byte)102 : (byte)128;
                    frame[(64 * 48 * 5 / 4) + i] = top ? (byte)240 : (byte)128;
                }
            }

            recording.SubmitFrame(frame, 1);
        }

        // Half a second of stereo silence, to match 15 frames at 30 a second.
        recording.AddSamples(new float[24000 * 2]);
        await recording.FinishWriting();
        Assert.Contains("tv,bt709,iec61966-2-1,bt709", Probe(path, "stream=color_range,color_space,color_transfer,color_primaries"));
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, UseShellExecute = false };
        // Decodes just the first picture to bare RGB, three bytes a pixel with no header, so a
        // pixel's offset can be computed directly.
        foreach (var a in new[] { "-v", "error", "-i", path, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1" })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        using var rgb = new MemoryStream();
        // Output is drained before waiting for the exit; in the other order ffmpeg could block on
        // a full pipe and never end.
        await p.StandardOutput.BaseStream.CopyToAsync(rgb);
        await p.WaitForExitAsync();
        var decoded = rgb.ToArray();
        byte[] At(int x, int y) => decoded.AsSpan(((y * 64) + x) * 3, 3).ToArray();
        // Rows 8 and 40 each lie 16 rows from the colour edge, clear of blur from compression. The
        // margin of 3 allows for rounding and lossy coding; an upside-down picture would swap red
        // and grey and fail.
        Assert.All(At(32, 8).Zip(new byte[] { 255, 0, 0 }), c => Assert.InRange(c.First - c.Second, -3, 3));
        Assert.All(At(32, 40), c => Assert.InRange(c, 125, 131));
    }

    [Theory]
    [InlineData(true, null, FfmpegRecording.Preset)]
    [InlineData(false, null, FfmpegRecording.OfflinePreset)]
    [InlineData(false, "veryfast", "veryfast")]
    public void An_offline_export_encodes_with_the_cheaper_preset_unless_the_settings_name_one(bool realClock, string? asked, string expected)
    {
        using var temp = new TempFolder();
        IFrameClock clock = realClock ? new RealClock() : new SteppedClock();
        var recorder = new DesktopMp4Recorder(clock, NullLogger.Instance);
        using var recording = recorder.Create(Small with { EncoderPreset = asked }, ext => Path.Combine(temp.Path, "ReeloraVideo" + ext));
        // Settings may leave the preset null, which stands for FfmpegRecording.Preset, the same
        // fallback the argument list shows when none is named.
        Assert.Equal(expected, recording.Settings.EncoderPreset ?? FfmpegRecording.Preset);
    }

    /// <summary>
    /// Returns one trimmed line per stream or format section, values only, since p=0 drops the
    /// section name. ffprobe orders the fields itself, so expected rows must follow its order
    /// rather than that of the request.
    /// </summary>
    internal static string[] Probe(string file, string entries)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-show_entries", entries, "-of", "csv=p=0", file })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
