using System.Collections.Concurrent;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Platform.Desktop;

/// <summary>
/// Square thumbnails of picture files, decoded on background threads so that no frame waits for a
/// file. The main thread asks with <see cref="Get"/> (which queues a decode the first time) and
/// takes finished thumbnails in with <see cref="Poll"/> once per frame. The newest requests are
/// decoded first, and a request no longer wanted (its cell scrolled away) is skipped, so a fast
/// scroll through thousands of pictures decodes only what comes to rest on screen. At most
/// <see cref="Capacity"/> thumbnails are kept; the least recently asked-for go first.
/// </summary>
public sealed class ThumbnailLoader : IDisposable
{
    private readonly ConcurrentStack<string> _requests = new();
    private readonly ConcurrentQueue<(string Path, Texture2D? Thumbnail, bool Skipped)> _done = new();
    private readonly ConcurrentDictionary<string, byte> _wanted = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _signal = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task[] _workers;
    private readonly ImageLoadLimits _limits;
    private long _clock;
    private int _decoded;

    public ThumbnailLoader(int side = 224, ImageLoadLimits? limits = null, int workers = 2, int capacity = 240)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(side, 8);
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        Side = side;
        Capacity = Math.Max(capacity, 1);
        _limits = limits ?? ImageLoadLimits.Default;
        _workers = Enumerable.Range(0, workers).Select(_ => Task.Factory.StartNew(Work, TaskCreationOptions.LongRunning)).ToArray();
    }

    /// <summary>Side of a thumbnail in pixels.</summary>
    public int Side { get; }

    public int Capacity { get; }

    /// <summary>Thumbnails kept now (failed files included).</summary>
    public int CachedCount => _cache.Count;

    /// <summary>How many files were decoded so far (a test's view of the background work).</summary>
    public int DecodedCount => Volatile.Read(ref _decoded);

    /// <summary>The thumbnail of <paramref name="path"/> if it is ready; otherwise null, and its decode is queued. <paramref name="failed"/> tells a file that cannot be shown.</summary>
    public Texture2D? Get(string path, out bool failed)
    {
        failed = false;
        _wanted[path] = 0;
        if (_cache.TryGetValue(path, out var entry))
        {
            entry.LastUse = ++_clock;
            failed = entry.Thumbnail is null;
            return entry.Thumbnail;
        }

        if (_pending.Add(path))
        {
            _requests.Push(path);
            _signal.Release();
        }

        return null;
    }

    /// <summary>Says which files are on screen now; queued decodes of any other file are skipped.</summary>
    public void KeepOnly(IReadOnlySet<string> paths)
    {
        foreach (var pair in _wanted)
        {
            if (!paths.Contains(pair.Key))
            {
                _wanted.TryRemove(pair.Key, out _);
            }
        }
    }

    /// <summary>Takes in the thumbnails finished since the last call; true when any arrived. Main thread only.</summary>
    public bool Poll()
    {
        bool any = false;
        while (_done.TryDequeue(out var done))
        {
            _pending.Remove(done.Path);
            if (done.Skipped)
            {
                // Skipped, not failed: it is asked for again if it comes back on screen.
                continue;
            }

            _cache[done.Path] = new Entry(done.Thumbnail) { LastUse = ++_clock };
            any = true;
        }

        Evict();
        return any;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _signal.Release(_workers.Length);
        Task.WaitAll(_workers, TimeSpan.FromSeconds(2));
        foreach (var entry in _cache.Values)
        {
            entry.Thumbnail?.Dispose();
        }

        _cache.Clear();
        _signal.Dispose();
        _stop.Dispose();
    }

    private void Work()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                _signal.Wait(token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            if (!_requests.TryPop(out var path))
            {
                continue;
            }

            if (!_wanted.ContainsKey(path))
            {
                _done.Enqueue((path, null, true));
                continue;
            }

            Texture2D? thumbnail;
            try
            {
                thumbnail = Make(path, Side, _limits);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Whatever a damaged file does to the decoder, it shows as a picture that cannot be shown.
                thumbnail = null;
            }

            Interlocked.Increment(ref _decoded);
            _done.Enqueue((path, thumbnail, false));
        }
    }

    /// <summary>A square thumbnail: the middle of the picture, upright, <paramref name="side"/> pixels a side (or the picture's shorter side when smaller); null when it cannot be decoded.</summary>
    public static Texture2D? Make(string path, int side, ImageLoadLimits limits)
    {
        // Decoded so that even a long panorama's shorter side still covers the thumbnail; a file
        // that is no picture (a pipe, a device, a huge file) is refused before it is read.
        var picture = ImageFileDecoder.DecodeFile(path, side * 3, limits, out _);
        if (picture is null)
        {
            return null;
        }

        int square = Math.Min(picture.Width, picture.Height);
        int outSide = Math.Min(square, side);
        var bounds = ((picture.Width - square) / 2, (picture.Height - square) / 2, square, square);
        return ImageCrop.Cut(picture.Pixels, picture.Width, picture.Height, bounds, oval: false, (ref int w, ref int h) => (w, h) = (outSide, outSide));
    }

    private void Evict()
    {
        while (_cache.Count > Capacity)
        {
            string? oldest = null;
            long age = long.MaxValue;
            foreach (var (key, entry) in _cache)
            {
                if (entry.LastUse < age && !_wanted.ContainsKey(key))
                {
                    age = entry.LastUse;
                    oldest = key;
                }
            }

            if (oldest is null)
            {
                return;
            }

            _cache[oldest].Thumbnail?.Dispose();
            _cache.Remove(oldest);
        }
    }

    private sealed class Entry(Texture2D? thumbnail)
    {
        public Texture2D? Thumbnail { get; } = thumbnail;

        public long LastUse { get; set; }
    }
}
