/*
 * Turns a WAVE byte span into interleaved float samples and wraps them in an `AudioClip`. One pass
 * walks the chunks, noting the format fields and a slice over the sample bytes without converting
 * anything. The checks on channels, rate and encoding come after that walk, so the format and data
 * chunks may appear in either order. Only then are the samples converted, scaled by their bit
 * depth.
 */
using System.Buffers.Binary;

namespace Reelora.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE audio (PCM 8, 16, 24 or 32 bit, or 32-bit float; any channel count up to 8) into an
/// <see cref="AudioClip"/>. Chunk sizes are checked against the data actually present, so a damaged
/// or hostile file fails with <see cref="InvalidDataException"/> instead of reading past its end.
/// </summary>
public static class WavDecoder
{
    public static AudioClip Decode(string name, ReadOnlySpan<byte> data)
    {
        // The length test must come first: it keeps the two slices in range, so a short input
        // gives the format error.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"Audio '{name}' is not a RIFF/WAVE file.");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveFormat = false, haveData = false;
        int pos = 12;
        // Fewer than 8 trailing bytes cannot hold a chunk header and are ignored.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            // Held as a long so that sizes above int.MaxValue stay positive; the casts to int
            // below rely on the bound against the remaining bytes.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = data.Length - body;
            if (size > available)
            {
                // A streaming writer may leave the data size unset; take what is there.
                if (id.SequenceEqual("data"u8))
                {
                    size = available;
                }
                else
                {
                    throw new InvalidDataException($"Audio '{name}': chunk runs past the end of the file.");
                }
            }

            // A format chunk under 16 bytes is skipped, so it ends up reported as missing.
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // The extensible format keeps its actual encoding code in the first two bytes of
                // the sub-format GUID, at offset 24.
                if (format == 0xFFFE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = data.Slice(body, (int)size);
                haveData = true;
            }

            // Chunks are padded to even length: a size of 5 advances 6 bytes.
            pos = body + (int)size + (int)(size & 1);
        }

        if (!haveFormat || !haveData)
        {
            throw new InvalidDataException($"Audio '{name}' lacks its format or data chunk.");
        }

        if (channels is < 1 or > 8 || rate is < 1000 or > 384000)
        {
            throw new InvalidDataException($"Audio '{name}': {channels} channels at {rate} Hz is not supported.");
        }

        bool isFloat = format == 3 && bits == 32;
        if (!isFloat && (format != 1 || bits is not (8 or 16 or 24 or 32)))
        {
            throw new InvalidDataException($"Audio '{name}': encoding {format} with {bits} bits is not supported.");
        }

        int bytesPer = bits / 8;
        // Drops an incomplete last frame: 10 bytes of 16-bit stereo give 5 samples, rounded down
        // to 4. The checks above keep both divisors nonzero.
        int count = samples.Length / bytesPer / channels * channels;
        var output = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = samples.Slice(i * bytesPer, bytesPer);
            // Integer samples land in -1 to 1. 8-bit is unsigned around 128; 24-bit is shifted
            // into the top bytes to keep its sign, so 00 00 C0 gives -0.5. Floats pass through
            // unclamped.
            output[i] = isFloat
                ? BinaryPrimitives.ReadSingleLittleEndian(s)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) / 2147483648f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
        }

        return new AudioClip(name, output, channels, rate);
    }
}
