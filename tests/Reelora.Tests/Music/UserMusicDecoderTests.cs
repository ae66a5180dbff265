/*
 * Runs UserMusicDecoder.Prepare on real audio files and checks its refusals, levelling, looping
 * and seeking. The fixture makes the files once for the whole test class, most with ffmpeg and one
 * WAV byte by byte, and deletes their folder at the end. Tests reach a file by name through the
 * fixture's indexer, then measure the returned interleaved stereo samples with Loudness and Peak.
 * An ffmpeg with the MP3, Vorbis, AAC and FLAC encoders must be on the PATH, or the fixture fails
 * before any test runs.
 */
using System.Diagnostics;
using Reelora.Engine.Tests.Platform;
using Reelora.Music;

namespace Reelora.Tests.Music;

/// <summary>Music files made with ffmpeg at different levels, lengths and codecs, and files that are no music at all.</summary>
public sealed class MusicFiles : IDisposable
{
    /// <summary>
    /// Serves both as the rate asked of Prepare and as the factor that turns seconds into sample
    /// positions in Loudness, so the two cannot drift apart.
    /// </summary>
    public const int Rate = 48000;

    /// <summary>A short film keeps the passes quick; the rules do not depend on the length.</summary>
    public const double FilmSeconds = 8;

    public MusicFiles()
    {
        // Must come first: the steps below all write into this folder.
        Folder = Directory.CreateTempSubdirectory("reelora-music-").FullName;
        // The amplitudes set the source levels the levelling test expects. A sine of 0.01 on both
        // channels has summed mean squares of 0.0001, about -40.7 LUFS; the 0.95 tone below comes
        // to about -1.1.
        Make("quiet.mp3", "-f", "lavfi", "-i", "aevalsrc=0.01*sin(2*PI*440*t)|0.01*sin(2*PI*440*t):s=44100:d=12", "-c:a", "libmp3lame", "-b:a", "96k");
        Make("loud.flac", "-f", "lavfi", "-i", "aevalsrc=0.95*sin(2*PI*1000*t)|0.95*sin(2*PI*1000*t):s=48000:d=12", "-c:a", "flac");
        Make("short.ogg", "-f", "lavfi", "-i", "sine=f=523:d=2", "-c:a", "libvorbis");
        Make("tiny.m4a", "-f", "lavfi", "-i", "sine=f=523:d=0.4", "-c:a", "aac");
        Make("silent.wav", "-f", "lavfi", "-i", "anullsrc=r=48000:cl=stereo", "-t", "12");
        Make("picture.mp4", "-f", "lavfi", "-i", "testsrc=d=1:s=64x64", "-c:v", "mpeg4");
        File.WriteAllBytes(Path.Combine(Folder, "noise.mp3"), RandomBytes(200_000));
        MakeThreeHours(Path.Combine(Folder, "three-hours.wav"));
        Hostile = HostileFiles.MakeIn(Folder);
    }

    public string Folder { get; }

    public IReadOnlyDictionary<string, string> Hostile { get; }

    /// <summary>Where the tone starts in the three-hour file; the rest of it is silence.</summary>
    public const double ToneAt = 7200;

    /// <summary>
    /// Only joins the path and does not look whether the file exists, which is how the refusal test
    /// can ask for missing.mp3.
    /// </summary>
    public string this[string name] => Path.Combine(Folder, name);

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private void Make(string name, params string[] arguments)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-v", "error", "-nostdin", "-y", .. arguments, Path.Combine(Folder, name)])
        {
            // Each argument is passed on its own with no shell between, so the bars and brackets
            // in the filter expressions need no quoting.
            info.ArgumentList.Add(a);
        }

        using var ffmpeg = Process.Start(info)!;
        // Read to the end before waiting: ffmpeg would block on a full error pipe while the test
        // waited for it to exit.
        string errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, $"ffmpeg could not make {name}: {errors}");
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on every run, so the refusal of noise.mp3 is
        // repeatable.
        new Random(26).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A 16-bit mono WAV of three hours at 8 kHz, sparse on the disk, with 20 s of a loud tone at <see cref="ToneAt"/>.</summary>
    private static void MakeThreeHours(string path)
    {
        const int rate = 8000;
        // 86,400,000 frames of two bytes make 172,800,000 bytes of sound, which fits the 32-bit
        // sizes in the header.
        const long frames = 3L * 3600 * rate;
        using var file = new FileStream(path, FileMode.CreateNew);
        using var w = new BinaryWriter(file);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 36 is the rest of the 44-byte header.
        // The casts in the writes below matter, since BinaryWriter picks the field width from the
        // argument's type.
        w.Write((uint)(36 + (frames * 2)));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write((uint)(frames * 2));
        // Extending the length without writing leaves zeros, which are silence in 16-bit samples,
        // so only the header and the tone are really written.
        file.SetLength(44 + (frames * 2));
        // Two bytes a frame after the 44-byte header: 7200 s at 8000 Hz puts the tone at byte
        // 115,200,044.
        file.Position = 44 + ((long)ToneAt * rate * 2);
        for (int i = 0; i < 20 * rate; i++)
        {
            w.Write((short)(8000 * Math.Sin(2 * Math.PI * 500 * i / rate)));
        }
    }
}

public sealed class UserMusicDecoderTests(MusicFiles files) : IClassFixture<MusicFiles>
{
    /// <summary>
    /// Each row holds a file name, the expected kind and a piece of the message. The .jpg names are
    /// not made by the Make calls; they rely on HostileFiles.MakeIn filling the same folder.
    /// </summary>
    public static TheoryData<string, MusicRefusal, string> Refused => new()
    {
        { "missing.mp3", MusicRefusal.Unreadable, "there is no such file" },
        { "pipe.jpg", MusicRefusal.Unreadable, "named pipe" },
        { "huge.jpg", MusicRefusal.Unreadable, "more than the 1.0 GB" },
        { "zero.jpg", MusicRefusal.Unreadable, "device" },
        { "folder.jpg", MusicRefusal.Unreadable, "folder" },
        { "noise.mp3", MusicRefusal.NotDecodable, "ffmpeg cannot" },
        { "picture.mp4", MusicRefusal.NoSound, "it holds no sound" },
        { "tiny.m4a", MusicRefusal.TooShort, "only 0.4 s long" },
        { "silent.wav", MusicRefusal.Silent, "silent" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refuses_what_is_no_usable_music_at_once_and_says_why(string name, MusicRefusal kind, string said)
    {
        // The time limit goes around the whole call because opening a named pipe that nobody
        // writes to can block for good.
        var ex = HostileFiles.WithinSeconds(30, () => Assert.Throws<MusicRefusedException>(() => UserMusicDecoder.Prepare(files[name], 0, MusicFiles.FilmSeconds, MusicFiles.Rate)));
        Assert.Equal(kind, ex.Kind);
        Assert.Contains(said, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Levels_a_quiet_and_a_loud_source_alike_to_the_target_under_the_ceiling()
    {
        // Both sources last 12 s, so starts at 0 and 2 leave room for the 8 s film and neither
        // start has to move.
        var quiet = UserMusicDecoder.Prepare(files["quiet.mp3"], 0, MusicFiles.FilmSeconds, MusicFiles.Rate);
        var loud = UserMusicDecoder.Prepare(files["loud.flac"], 2, MusicFiles.FilmSeconds, MusicFiles.Rate);
        Assert.True(quiet.MeasuredLufs < -35, $"quiet source measured {quiet.MeasuredLufs}");
        Assert.True(loud.MeasuredLufs > -5, $"loud source measured {loud.MeasuredLufs}");
        foreach (var music in new[] { quiet, loud })
        {
            var clip = music.Clip;
            Assert.Equal((2, MusicFiles.Rate), (clip.Channels, clip.SampleRate));
            // 8 s at 48,000 Hz is exactly 384,000 frames; a frame is one sample for each of the
            // two channels.
            Assert.Equal((int)Math.Ceiling(MusicFiles.FilmSeconds * MusicFiles.Rate), clip.FrameCount);

            // Mid-frequency tones: K-weighting is near 0 dB, so the steady stretch's power reads as its loudness.
            double steady = Loudness(clip.Samples, 2.0, 4.0);
            Assert.InRange(steady, UserMusicDecoder.TargetLufs - 1.5, UserMusicDecoder.TargetLufs + 1.5);
            // -1 dBFS is 10^(-1/20), about 0.891 of full scale.
            Assert.True(Peak(clip.Samples) <= Math.Pow(10, -1.0 / 20), "the sample peak passes -1 dBFS");

            // Faded in from the start, faded out and silent at the end.
            Assert.True(Loudness(clip.Samples, 0, 0.01) < steady - 12, "no fade-in");
            Assert.True(Loudness(clip.Samples, MusicFiles.FilmSeconds - 0.45, MusicFiles.FilmSeconds) < -60, "the end is not silent");
        }

        double q = Loudness(quiet.Clip.Samples, 2, 4), l = Loudness(loud.Clip.Samples, 2, 4);
        Assert.True(Math.Abs(q - l) <= 1.0, $"quiet source at {q:0.00}, loud at {l:0.00}");
        Assert.Equal((0.0, 2.0), (quiet.Plan.Start, loud.Plan.Start));
    }

    [Fact]
    public void Loops_a_two_second_clip_to_fill_the_film()
    {
        var music = UserMusicDecoder.Prepare(files["short.ogg"], 0, MusicFiles.FilmSeconds, MusicFiles.Rate);
        Assert.True(music.Plan.Loops);
        Assert.Contains("loops", MusicChoice.Describe(music), StringComparison.Ordinal);

        // Sound goes on past the clip's own two seconds (and before the fade-out), as loud as in its first pass.
        double first = Loudness(music.Clip.Samples, 1, 2), later = Loudness(music.Clip.Samples, 3, 4);
        // The clip's second pass covers seconds 2 to 4, so the later window lies wholly inside
        // repeated sound.
        Assert.InRange(later - first, -1.5, 1.5);
    }

    [Fact]
    public void Reads_only_the_films_stretch_from_deep_inside_a_three_hour_file()
    {
        var watch = Stopwatch.StartNew();
        // The tone lasts from 7200 to 7220 s, so a start at 7201 keeps all 8 s of the film inside
        // it.
        var music = UserMusicDecoder.Prepare(files["three-hours.wav"], MusicFiles.ToneAt + 1, MusicFiles.FilmSeconds, MusicFiles.Rate);
        watch.Stop();
        Assert.Equal(3 * 3600, music.Source.Seconds!.Value, 1);
        Assert.Equal(MusicFiles.ToneAt + 1, music.Plan.Start);
        Assert.Equal((int)Math.Ceiling(MusicFiles.FilmSeconds * MusicFiles.Rate) * 2, music.Clip.Samples.Length);

        // The tone is there, levelled: the seek landed inside it, not at the silent beginning.
        Assert.InRange(Loudness(music.Clip.Samples, 2, 4), UserMusicDecoder.TargetLufs - 1.5, UserMusicDecoder.TargetLufs + 1.5);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"took {watch.Elapsed}");
    }

    /// <summary>Loudness of a stereo stretch, without K-weighting: -0.691 + 10 log10 of the channels' summed mean squares.</summary>
    private static double Loudness(float[] samples, double from, double to)
    {
        // Positions count frames, with left at 2f and right at 2f + 1. The stretch must lie inside
        // the clip and not be empty, as the sum is divided by its frame count.
        int a = (int)(from * MusicFiles.Rate), b = (int)(to * MusicFiles.Rate);
        double sum = 0;
        for (int f = a; f < b; f++)
        {
            sum += (samples[2 * f] * samples[2 * f]) + (samples[(2 * f) + 1] * samples[(2 * f) + 1]);
        }

        // The floor of 1e-12 keeps pure silence finite, at about -120.7, so it can be compared
        // with the -60 limit.
        return -0.691 + (10 * Math.Log10(Math.Max(sum / (b - a), 1e-12)));
    }

    private static float Peak(float[] samples) => samples.Max(MathF.Abs);
}
