using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Recording;

/// <summary>
/// One recording in progress. The main thread hands over picture frames (in a few pooled buffers,
/// never a new one per frame) and sound buffers; two background threads pass them to the encoder,
/// one for the picture and one for the sound, so that neither waits on the other's pipe. The film is
/// written under <see cref="TempPath"/> beside <see cref="Path"/> and moved over it only once the
/// encoder has finished and the result has been checked, so a crash or a failed finish always
/// leaves the previous film whole.
/// </summary>
public abstract class Mp4Recording : IDisposable
{
    /// <summary>Frame buffers in flight: one being read back, the rest queued for the encoder.</summary>
    private const int FrameBuffers = 3;

    /// <summary>How often a wait for a frame buffer looks whether the encoder has stopped.</summary>
    private static readonly TimeSpan FaultLook = TimeSpan.FromMilliseconds(100);

    // Queued at the finish for frame times still owed a picture: the picture thread writes its last frame again.
    private static readonly byte[] LastFrameAgain = [];

    private readonly BlockingCollection<(byte[] Frame, int Copies)> _frames = new(FrameBuffers + 1);
    private readonly BlockingCollection<byte[]> _freeFrames = new(FrameBuffers);
    private readonly BlockingCollection<(float[] Samples, int Count)> _sound = new();
    private readonly ConcurrentBag<float[]> _freeSound = new();
    private readonly Task _pictureWriter;
    private readonly Task _soundWriter;
    private readonly object _gate = new();
    private int _framesAllocated;
    private long _framesWritten;
    private long _framesDropped;
    private long _framesRepeated;
    private long _framesOwed;
    private long _sampleFrames;
    private long _pictureWriteTicks;
    private Task<string>? _finish;
    private volatile Exception? _fault;
    private bool _disposed;
    private bool _cancelled;
    private bool _placed;

    // Stopped without a film: nothing is taken any more (the queues no longer accept it).
    private volatile bool _stopped;

    protected Mp4Recording(Mp4RecorderSettings settings, string path, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        Settings = settings;
        Path = System.IO.Path.GetFullPath(path);
        Log = log;
        string folder = System.IO.Path.GetDirectoryName(Path)!;
        Directory.CreateDirectory(folder);
        // What a killed run left here goes; a run still writing keeps its own.
        TemporaryNames.RemoveStale(folder);
        TempPath = TemporaryNames.Film(folder);
        // The film's file exists from the start, under its temporary name.
        File.WriteAllBytes(TempPath, []);
        _pictureWriter = Task.Factory.StartNew(PictureLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        _soundWriter = Task.Factory.StartNew(SoundLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public Mp4RecorderSettings Settings { get; }

    /// <summary>Where the finished film goes.</summary>
    public string Path { get; }

    /// <summary>Where the film is written until it is finished and checked.</summary>
    public string TempPath { get; }

    /// <summary>The row order this recording takes its frames in (an encoder that flips takes them as the GL keeps them).</summary>
    public virtual PixelRows FrameRows => PixelRows.TopFirst;

    /// <summary>Picture frames handed to the encoder so far, repeats included.</summary>
    public long FramesWritten => Interlocked.Read(ref _framesWritten);

    /// <summary>Frame times filled with a copy of a frame: the loop was late for them, or their picture was dropped.</summary>
    public long FramesRepeated => Interlocked.Read(ref _framesRepeated);

    /// <summary>Frame times whose picture was lost because the encoder fell behind (filled with the next picture).</summary>
    public long FramesDropped => Interlocked.Read(ref _framesDropped);

    /// <summary>Sound frames (samples per channel) handed to the encoder so far.</summary>
    public long SampleFrames => Interlocked.Read(ref _sampleFrames);

    /// <summary>Time the picture thread has spent handing frames to the encoder (with a full pipe, waiting for it).</summary>
    public TimeSpan PictureWriteTime => Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _pictureWriteTicks));

    /// <summary>Set once the finish was asked for; no frame or sound is taken after it.</summary>
    public bool IsFinishing => _finish is not null;

    /// <summary>Set once the recording was stopped without a film (disposed or cancelled before a finish); it takes nothing more.</summary>
    public bool IsStopped => _stopped;

    /// <summary>Why the encoder stopped while recording, if it did; the finish then fails with it.</summary>
    public Exception? Fault => _fault;

    /// <summary>
    /// How long the main thread waits for the encoder to free a frame buffer before the frame is
    /// dropped (and counted). Waiting only slows the run, whose clock is held to the film's frames,
    /// so it waits rather than lose a picture; this long, the encoder is taken for hung.
    /// </summary>
    public TimeSpan FrameWait { get; set; } = TimeSpan.FromSeconds(30);

    protected ILogger Log { get; }

    /// <summary>
    /// A free frame buffer of <see cref="Mp4RecorderSettings.FrameBytes"/> to read the next frame into,
    /// or null (the frame counted as dropped) when the encoder has kept every buffer for
    /// <see cref="FrameWait"/>, or has stopped.
    /// </summary>
    public byte[]? RentFrame()
    {
        if (IsFinishing || _fault is not null || _stopped)
        {
            return null;
        }

        if (_freeFrames.TryTake(out var free))
        {
            return free;
        }

        lock (_gate)
        {
            if (_framesAllocated < FrameBuffers)
            {
                _framesAllocated++;
                return new byte[Settings.FrameBytes];
            }
        }

        var waited = Stopwatch.StartNew();
        while (_fault is null && waited.Elapsed < FrameWait)
        {
            var slice = FrameWait - waited.Elapsed;
            if (_freeFrames.TryTake(out free, slice < FaultLook ? slice : FaultLook))
            {
                return free;
            }
        }

        return null;
    }

    /// <summary>Queues a filled frame, to be encoded <paramref name="copies"/> times (more than once when the loop missed frame times).</summary>
    public void SubmitFrame(byte[] frame, int copies)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentOutOfRangeException.ThrowIfLessThan(copies, 1);
        if (IsFinishing || _fault is not null || _stopped)
        {
            _freeFrames.TryAdd(frame);
            return;
        }

        // Frame times that got no picture of their own are filled with this one, so the picture keeps
        // the clock's length and stays in step with the sound.
        copies += (int)Interlocked.Exchange(ref _framesOwed, 0);
        Interlocked.Add(ref _framesWritten, copies);
        Interlocked.Add(ref _framesRepeated, copies - 1);
        _frames.Add((frame, copies));
    }

    /// <summary>Counts frame times that got no picture because the encoder kept every buffer; the next frame fills them.</summary>
    public void CountDropped(long frames)
    {
        Interlocked.Add(ref _framesDropped, frames);
        Interlocked.Add(ref _framesOwed, frames);
    }

    /// <summary>Queues a copy of one sound buffer: interleaved samples at the recording's rate and channel count.</summary>
    public void AddSamples(ReadOnlySpan<float> samples)
    {
        if (IsFinishing || _fault is not null || _stopped || samples.IsEmpty)
        {
            return;
        }

        if (samples.Length % Settings.Channels != 0)
        {
            throw new ArgumentException($"A sound buffer of {Settings.Channels} channels cannot hold {samples.Length} samples.", nameof(samples));
        }

        if (!_freeSound.TryTake(out var copy) || copy.Length < samples.Length)
        {
            copy = new float[samples.Length];
        }

        samples.CopyTo(copy);
        Interlocked.Add(ref _sampleFrames, samples.Length / Settings.Channels);
        _sound.Add((copy, samples.Length));
    }

    /// <summary>
    /// Ends the recording: what was queued is encoded, the encoder finishes, the film is checked and
    /// moved over <see cref="Path"/>. Completes with that path, or fails (the temporary file removed,
    /// the previous film untouched). Asking again gives the same task; a recording finishes once.
    /// </summary>
    public Task<string> FinishWriting()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _finish ??= Task.Run(FinishAsync);
        }
    }

    /// <summary>Stops at once without a film: the encoder is ended and the temporary file removed. Does nothing once a finish was asked for.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (_finish is not null)
            {
                return;
            }

            _stopped = true;
        }

        _frames.CompleteAdding();
        _sound.CompleteAdding();
        try
        {
            Abort();
        }
        finally
        {
            TryDelete(TempPath);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Stops at once without a new film, whether it is recording or finishing: the encoder is ended,
    /// the temporary file removed and the previous film left as it was. False when it came too late:
    /// the finish had already moved the new film into place, whole, and it stands. Either way the film
    /// at <see cref="Path"/> is whole, and the finish (if one was asked for) ends, failed or done, once.
    /// </summary>
    public bool Cancel()
    {
        bool finishing;
        lock (_gate)
        {
            if (_placed)
            {
                return false;
            }

            _cancelled = true;
            finishing = _finish is not null;
        }

        if (!finishing)
        {
            // Not finishing: a plain stop.
            Dispose();
            return true;
        }

        Log.LogInformation("The film's finish was cancelled; the film before it stays.");
        try
        {
            Abort();
        }
        finally
        {
            TryDelete(TempPath);
        }

        return true;
    }

    /// <summary>Encodes one frame (<see cref="Settings"/>' size, <see cref="FrameRows"/> order) the given number of times. On the picture thread.</summary>
    protected abstract void WriteFrame(byte[] frame, int copies);

    /// <summary>Encodes interleaved samples. On the sound thread.</summary>
    protected abstract void WriteSamples(float[] samples, int count);

    /// <summary>Everything has been written: close the encoder's inputs and wait for it to finish <see cref="TempPath"/>.</summary>
    protected abstract Task CompleteAsync();

    /// <summary>Checks the finished temporary file; throws when it is not a whole film.</summary>
    protected abstract Task CheckAsync(string file);

    /// <summary>Says why writing to the encoder failed, in terms of the encoder (on a writer thread).</summary>
    protected virtual string DescribeFault(Exception ex) => ex.Message;

    /// <summary>Ends the encoder without a film.</summary>
    protected abstract void Abort();

    /// <summary>Records an encoder failure while recording; the queues are drained from then on.</summary>
    protected void SetFault(Exception ex)
    {
        if (_fault is null)
        {
            string described = DescribeFault(ex);
            _fault = (Exception?)DiskSpace.AsFull(System.IO.Path.GetDirectoryName(Path)!, ex, described) ?? new IOException(described, ex);
            Log.LogError("The film's encoder stopped while recording: {Message}", _fault is DiskFullException ? _fault.Message + " (" + described + ")" : described);
        }
    }

    /// <summary>For a derived constructor whose encoder would not start: ends the writers and removes the temporary file.</summary>
    protected void AbandonStart()
    {
        _disposed = true;
        _frames.CompleteAdding();
        _sound.CompleteAdding();
        TryDelete(TempPath);
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private async Task<string> FinishAsync()
    {
        // Frame times dropped after the last picture had no later one to fill them: the last fills
        // them, so the picture lasts as long as the clock and the sound.
        if (Interlocked.Exchange(ref _framesOwed, 0) is > 0 and var owed)
        {
            Interlocked.Add(ref _framesWritten, owed);
            Interlocked.Add(ref _framesRepeated, owed);
            _frames.Add((LastFrameAgain, (int)owed));
        }

        _frames.CompleteAdding();
        _sound.CompleteAdding();
        try
        {
            await Task.WhenAll(_pictureWriter, _soundWriter).ConfigureAwait(false);
            if (_fault is { } fault)
            {
                throw fault is DiskFullException ? fault : new IOException("The film could not be made: " + fault.Message, fault);
            }

            await CompleteAsync().ConfigureAwait(false);
            await CheckAsync(TempPath).ConfigureAwait(false);
            lock (_gate)
            {
                // A cancel either comes before the move (no new film) or finds the new film in place, whole.
                if (_cancelled)
                {
                    throw new OperationCanceledException("The film's finish was cancelled.");
                }

                File.Move(TempPath, Path, overwrite: true);
                _placed = true;
            }

            DirectorySync.Flush(System.IO.Path.GetDirectoryName(Path)!);
        }
        catch (Exception e)
        {
            // Whether the disk is full is seen before the temporary film gives its space back.
            var full = e is IOException and not DiskFullException ? DiskSpace.AsFull(System.IO.Path.GetDirectoryName(Path)!, e) : null;
            try
            {
                Abort();
            }
            finally
            {
                TryDelete(TempPath);
            }

            if (full is not null)
            {
                Log.LogError("The film could not be finished: {Message} ({Detail})", full.Message, e.Message);
                throw full;
            }

            throw;
        }

        double seconds = FramesWritten / Settings.FrameRate;
        Log.LogInformation(
            "Film finished: {Path}, {Frames} frames ({Seconds} s), {Repeated} repeated, {Dropped} of them for pictures dropped, {Sound} s of sound.",
            Path,
            FramesWritten,
            seconds.ToString("F2", CultureInfo.InvariantCulture),
            FramesRepeated,
            FramesDropped,
            ((double)SampleFrames / Settings.SampleRate).ToString("F2", CultureInfo.InvariantCulture));
        if (FramesDropped > 0)
        {
            Log.LogWarning("{Dropped} frame pictures were dropped because the encoder fell behind; the frames after them fill their time.", FramesDropped);
        }

        return Path;
    }

    private void PictureLoop()
    {
        // The frame written last: its buffer goes back to the pool, but no picture is read into a
        // free buffer once the finish is asked for, which is the only time it is written again.
        byte[]? last = null;
        foreach (var (queued, copies) in _frames.GetConsumingEnumerable())
        {
            var frame = ReferenceEquals(queued, LastFrameAgain) ? last : queued;
            if (frame is null)
            {
                continue;
            }

            last = frame;
            if (_fault is null)
            {
                long started = Stopwatch.GetTimestamp();
                try
                {
                    WriteFrame(frame, copies);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
                {
                    SetFault(ex);
                }

                Interlocked.Add(ref _pictureWriteTicks, Stopwatch.GetTimestamp() - started);
            }

            if (!ReferenceEquals(queued, LastFrameAgain))
            {
                _freeFrames.TryAdd(frame);
            }
        }
    }

    private void SoundLoop()
    {
        foreach (var (samples, count) in _sound.GetConsumingEnumerable())
        {
            if (_fault is null)
            {
                try
                {
                    WriteSamples(samples, count);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
                {
                    SetFault(ex);
                }
            }

            _freeSound.Add(samples);
        }
    }
}
