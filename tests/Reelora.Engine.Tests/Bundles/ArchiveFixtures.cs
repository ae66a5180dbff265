/*
 * Makes zip archives in memory for the bundle tests, including ones with odd names, attributes or
 * false sizes. Both Zip forms end in the same writer, Bytes and Noise supply data that compresses
 * very well or hardly at all, and WithDeclaredSize falsifies the headers of a finished archive.
 */
using System.IO.Compression;

namespace Reelora.Engine.Tests.Bundles;

/// <summary>Builds small zip archives, well-formed or hostile, for the bundle reader tests.</summary>
internal static class ArchiveFixtures
{
    public static byte[] Zip(params (string Name, byte[] Data)[] entries) => Zip(entries.Select(e => (e.Name, e.Data, 0)).ToArray());

    public static byte[] Zip((string Name, byte[] Data, int ExternalAttributes)[] entries)
    {
        using var output = new MemoryStream();
        // The central directory is written when the ZipArchive is disposed, so this block has to
        // end before the bytes are taken; without it the archive would be unreadable.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data, attributes) in entries)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                if (attributes != 0)
                {
                    entry.ExternalAttributes = attributes;
                }

                // A zip being created allows one open entry at a time, so this stream must close
                // before the next entry is opened.
                using var stream = entry.Open();
                stream.Write(data);
            }
        }

        return output.ToArray();
    }

    public static byte[] Bytes(int count, byte value = 7) => Enumerable.Repeat(value, count).ToArray();

    /// <summary>Bytes that do not compress.</summary>
    public static byte[] Noise(int count)
    {
        var data = new byte[count];
        // A fixed seed gives the same bytes in every run. It must not be zero, since shifting and
        // xoring zero yields zero forever.
        uint x = 2463534242;
        for (int i = 0; i < count; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            data[i] = (byte)x;
        }

        return data;
    }

    /// <summary>Rewrites the uncompressed size the archive declares for its first entry.</summary>
    public static byte[] WithDeclaredSize(byte[] zip, uint size)
    {
        var copy = (byte[])zip.Clone();
        for (int i = 0; i + 4 <= copy.Length; i++)
        {
            // Local file header (size at +22) and central directory header (size at +24).
            if (copy[i] == 0x50 && copy[i + 1] == 0x4B && copy[i + 2] == 0x03 && copy[i + 3] == 0x04)
            {
                BitConverter.TryWriteBytes(copy.AsSpan(i + 22, 4), size);
            }
            else if (copy[i] == 0x50 && copy[i + 1] == 0x4B && copy[i + 2] == 0x01 && copy[i + 3] == 0x02)
            {
                BitConverter.TryWriteBytes(copy.AsSpan(i + 24, 4), size);
            }
        }

        return copy;
    }
}
