namespace Reelora.Engine.Audio;

/// <summary>Loads WAVE files and streams into clips named after them; the decoding is <see cref="WavDecoder"/>'s.</summary>
public static class WavLoader
{
    public static AudioClip Load(string path) =>
        WavDecoder.Decode(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    public static AudioClip Load(Stream stream, string name)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return WavDecoder.Decode(name, copy.ToArray());
    }

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name) => WavDecoder.Decode(name, data);
}
