using Microsoft.Extensions.Logging;

namespace Reelora.Engine.Recording;

/// <summary>
/// A recording without an encoder, for tests: it counts frames and sound and, when finished, writes
/// a small text file with those counts, through the same temporary name and checked move as a real film.
/// </summary>
internal sealed class HeadlessRecording(Mp4RecorderSettings settings, string path, ILogger log, Func<string?> failFinish, Func<ManualResetEventSlim?> holdFinish) : Mp4Recording(settings, path, log)
{
    private long _frames;
    private long _samples;

    protected override void WriteFrame(byte[] frame, int copies) => Interlocked.Add(ref _frames, copies);

    protected override void WriteSamples(float[] samples, int count) => Interlocked.Add(ref _samples, count / Settings.Channels);

    protected override Task CompleteAsync()
    {
        holdFinish()?.Wait();
        File.WriteAllText(TempPath, HeadlessFilm.Describe(Settings, Interlocked.Read(ref _frames), Interlocked.Read(ref _samples)));
        return Task.CompletedTask;
    }

    protected override Task CheckAsync(string file)
    {
        if (failFinish() is { } why)
        {
            throw new IOException(why);
        }

        return HeadlessFilm.Read(file) is null ? throw new IOException("The headless film was not written whole.") : Task.CompletedTask;
    }

    protected override void Abort()
    {
    }
}
