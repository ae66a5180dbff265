using Microsoft.Extensions.Logging;
using Reelora.Engine.Recording;

namespace Reelora.Bench.Export;

/// <summary>
/// A recording whose frames go nowhere (the render-only run): it keeps a copy of every
/// <see cref="KeepEvery"/>th frame for the encode-only run and writes a one-line file at the finish.
/// </summary>
public sealed class DiscardRecording(Mp4RecorderSettings settings, string path, ILogger log) : Mp4Recording(settings, path, log)
{
    public const int KeepEvery = 30;

    private readonly List<byte[]> _kept = new();
    private long _frames;

    public IReadOnlyList<byte[]> Kept => _kept;

    protected override void WriteFrame(byte[] frame, int copies)
    {
        if (_frames / KeepEvery != (_frames + copies) / KeepEvery || _frames == 0)
        {
            _kept.Add((byte[])frame.Clone());
        }

        _frames += copies;
    }

    protected override void WriteSamples(float[] samples, int count)
    {
    }

    protected override Task CompleteAsync() => File.WriteAllTextAsync(TempPath, $"{_frames} frames\n");

    protected override Task CheckAsync(string file) => Task.CompletedTask;

    protected override void Abort()
    {
    }
}
