using System.Buffers.Binary;

namespace Reelora.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files into clips: PCM at 8, 16 or 24 bits or 32-bit float, any channel count.
/// A file that breaks the format throws <see cref="InvalidDataException"/> saying what is wrong.
/// </summary>
public static class WavLoader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Load(string path) =>
        Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    public static AudioClip Load(Stream stream, string name)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return Decode(copy.ToArray(), name);
    }

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"'{name}' is not a WAVE file: it lacks the RIFF/WAVE header.");
        }

        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        int offset = 12;
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            int body = offset + 8;
            if (size > data.Length - body)
            {
                if (id.SequenceEqual("data"u8) && haveFormat)
                {
                    // Streams written without a final size often say 0 or too much: take what is there.
                    size = (uint)(data.Length - body);
                }
                else
                {
                    throw new InvalidDataException($"'{name}' is cut short: a chunk claims {size} bytes where {data.Length - body} remain.");
                }
            }

            var chunk = data.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    throw new InvalidDataException($"'{name}' has a format chunk of {chunk.Length} bytes; at least 16 are needed.");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FormatExtensible && chunk.Length >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException($"'{name}' has its sample data before its format chunk.");
                }

                return new AudioClip(name, ToFloats(chunk, format, bits, channels, name), Check(channels, rate, name), rate);
            }

            // Chunks are padded to an even length.
            offset = body + (int)size + (int)(size & 1);
        }

        throw new InvalidDataException(haveFormat ? $"'{name}' has no sample data." : $"'{name}' has no format chunk.");
    }

    private static int Check(ushort channels, int rate, string name)
    {
        if (channels == 0 || rate <= 0)
        {
            throw new InvalidDataException($"'{name}' declares {channels} channels at {rate} Hz.");
        }

        return channels;
    }

    private static float[] ToFloats(ReadOnlySpan<byte> data, ushort format, ushort bits, ushort channels, string name)
    {
        int bytes = bits / 8;
        bool supported = (format == FormatPcm && bits is 8 or 16 or 24) || (format == FormatFloat && bits == 32);
        if (!supported)
        {
            throw new InvalidDataException($"'{name}' uses sample format {format} at {bits} bits; only PCM at 8, 16 or 24 bits and 32-bit float are read.");
        }

        int frameBytes = bytes * Math.Max((ushort)1, channels);
        int count = data.Length / frameBytes * Math.Max((ushort)1, channels);
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytes, bytes);
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                _ => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
            };
        }

        return samples;
    }
}
