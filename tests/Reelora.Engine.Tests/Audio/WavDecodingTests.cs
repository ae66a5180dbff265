/*
 * Checks that WavLoader turns WAVE bytes into float clips and refuses malformed ones with a
 * message that names the cause. The Wav helper assembles each file in memory, and the two data
 * sets feed its results to Decode: Readable pairs a file with the exact samples expected, Broken
 * pairs one with a fragment of the error text. The last test goes through a real temporary file to
 * cover the path and stream forms of Load.
 */
using System.Buffers.Binary;
using Reelora.Engine.Audio;

namespace Reelora.Engine.Tests.Audio;

public class WavDecodingTests
{
    /// <summary>A WAVE file: a format chunk (plain or extensible), optional extra chunks, then the data.</summary>
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, bool extensible = false, byte[]? extraChunk = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size is not known yet; the zero holds its place at offset 4 until the finished
        // length is written there.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        // The extensible form adds 24 bytes to the plain 16: extension size (2), valid bits (2),
        // channel mask (4) and a 16-byte sub-format.
        w.Write(extensible ? 40 : 16);
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write(bits);
            w.Write(0);
            // The real encoding sits in the first two bytes of the sub-format, since the main
            // format field holds only the extensible marker; a reader has to look here to tell PCM
            // from float.
            w.Write(format);
            w.Write(new byte[14]);
        }

        if (extraChunk is not null)
        {
            w.Write("LIST"u8);
            w.Write(extraChunk.Length);
            w.Write(extraChunk);
            // RIFF chunks start at even offsets, so an odd chunk gets a pad byte that its size
            // does not count. A reader that forgets it looks for the next chunk one byte too
            // early.
            if (extraChunk.Length % 2 == 1)
            {
                w.Write((byte)0);
            }
        }

        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the eight bytes of the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static byte[] Int16(params short[] v) => v.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// Each sample is divided by the half range of its width: 16384 / 32768 = 0.5, and the 24-bit
    /// bytes 0, 0, 0x40 are 0x400000 / 0x800000 = 0.5. 8-bit samples are unsigned around 128, so
    /// 255 gives 127 / 128 and 0 gives -1.
    /// </summary>
    public static TheoryData<string, byte[], int, int, float[]> Readable => new()
    {
        { "16-bit mono", Wav(1, 1, 44100, 16, Int16(0, 16384, -32768, 32767)), 1, 44100, [0f, 0.5f, -1f, 32767 / 32768f] },
        { "16-bit stereo", Wav(1, 2, 48000, 16, Int16(8192, -8192, 0, 32767)), 2, 48000, [0.25f, -0.25f, 0f, 32767 / 32768f] },
        { "8-bit", Wav(1, 1, 8000, 8, [128, 255, 0]), 1, 8000, [0f, 127 / 128f, -1f] },
        { "24-bit", Wav(1, 1, 48000, 24, [0, 0, 0, 0, 0, 0x40, 0, 0, 0x80]), 1, 48000, [0f, 0.5f, -1f] },
        { "float", Wav(3, 1, 22050, 32, BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(-0.75f)).ToArray()), 1, 22050, [0.25f, -0.75f] },
        { "extensible 16-bit", Wav(1, 2, 48000, 16, Int16(16384, -16384), extensible: true), 2, 48000, [0.5f, -0.5f] },
        { "odd-sized chunk before the data", Wav(1, 1, 44100, 16, Int16(-16384), extraChunk: [1, 2, 3]), 1, 44100, [-0.5f] },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Reads_pcm_and_float_files_into_float_samples(string what, byte[] file, int channels, int rate, float[] expected)
    {
        var clip = WavLoader.Decode(file, what);

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(expected.Length / channels, clip.FrameCount);
        // No tolerance is needed, because these expected values are fractions over powers of two,
        // which a float holds exactly.
        Assert.Equal(expected, clip.Samples);
    }

    public static TheoryData<string, byte[], string> Broken
    {
        get
        {
            var good = Wav(1, 1, 44100, 16, Int16(1, 2, 3, 4));
            // The format chunk's body starts at byte 20 and needs 16 bytes, so 30 bytes leave only
            // ten of them.
            var cut = good[..30];
            var noFormat = good.ToArray();
            // Offset 12 is the first letter of the format chunk's tag; changing it makes the chunk
            // an unknown one, so the data is reached with no format read.
            noFormat[12] = (byte)'x';
            return new()
            {
                { "not a wave file", "ID3 tag and mp3 frames"u8.ToArray(), "RIFF/WAVE" },
                { "format chunk cut short", cut, "runs past the end" },
                { "compressed samples", Wav(2, 1, 44100, 4, [1, 2]), "encoding 2" },
                { "no channels", Wav(1, 0, 44100, 16, Int16(1)), "0 channels" },
                { "no format chunk", noFormat, "lacks its format" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Refuses_files_that_break_the_format_and_says_why(string what, byte[] file, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => WavLoader.Decode(file, what));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Loads_files_and_streams_into_clips_named_after_them()
    {
        var path = Path.Combine(Path.GetTempPath(), $"reelora-wav-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, Wav(1, 2, 48000, 16, Int16(100, -100, 200, -200, 300, -300)));
        try
        {
            var clip = WavLoader.Load(path);
            Assert.Equal(Path.GetFileNameWithoutExtension(path), clip.Name);
            // Six 16-bit values in two channels make three frames, and Length is in seconds: 3 /
            // 48000.
            Assert.Equal(3, clip.FrameCount);
            Assert.Equal(3.0 / 48000, clip.Length, 9);
            // The stream closes when the try block is left, before the finally block deletes the
            // file; Windows would refuse to delete it while it is open this way.
            using var stream = File.OpenRead(path);
            Assert.Equal(clip.Samples, WavLoader.Load(stream, "music").Samples);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
