using System.Diagnostics;
using System.Runtime;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// The photos of a placed theme, decoded once each, two at a time on worker threads, at the
/// size their surfaces need (<see cref="PhotoSurfaces"/>). The first photo behaviour that loads in a
/// scene starts them all; it and every later load of the same file wait for that file's decode and
/// share its texture, which leaves main memory once uploaded. A file that changed since is loaded
/// afresh. Runs that make their photos themselves (the film command) give a maker for a photo
/// file instead: it is called with the side needed, and writes the file.
/// </summary>
public sealed class PhotoPreparation
{
    /// <summary>The line logged when every photo of a scene is ready; benches read the milliseconds from it.</summary>
    public const string ReadyMessage = "Photos prepared: {Count} in {Milliseconds} ms, sides needed {Sides}.";

    /// <summary>The line logged once the photos are on the GPU and their heap given back.</summary>
    public const string UploadedMessage = "Photos uploaded: {Count} in {Milliseconds} ms, the collection after them {CollectionMilliseconds} ms.";

    /// <summary>How many photos are decoded at the same time.</summary>
    public const int Decodes = 2;

    private readonly object _gate = new();
    private readonly SemaphoreSlim _decodes = new(Decodes);
    private readonly Dictionary<string, Func<int, Texture2D?>> _makers = new(StringComparer.Ordinal);
    private Scene? _scene;
    private Dictionary<string, Prepared> _prepared = new(StringComparer.Ordinal);
    private string? _failure;
    private Task _all = Task.CompletedTask;
    private bool _settled;

    /// <summary>The first photo a maker could not make since <see cref="ClearMakers"/>, in the maker's words.</summary>
    public string? Failure
    {
        get
        {
            lock (_gate)
            {
                return _failure;
            }
        }
    }

    /// <summary>Makes the photo file <paramref name="path"/> with <paramref name="make"/> (given the side needed) instead of reading it; a throw is a <see cref="Failure"/>.</summary>
    public void UseMaker(string path, Func<int, Texture2D?> make)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(make);
        lock (_gate)
        {
            _makers[path] = make;
        }
    }

    /// <summary>Forgets every maker and failure, and what was prepared, so the next scene starts afresh.</summary>
    public void ClearMakers()
    {
        lock (_gate)
        {
            _makers.Clear();
            _failure = null;
            _scene = null;
            _prepared = new(StringComparer.Ordinal);
            _all = Task.CompletedTask;
            _settled = false;
        }
    }

    /// <summary>Whether <paramref name="path"/> has a photo: its file, or a maker that will write it.</summary>
    public bool Has(string path)
    {
        lock (_gate)
        {
            if (_makers.ContainsKey(path))
            {
                return true;
            }
        }

        return File.Exists(path);
    }

    /// <summary>
    /// The photo at <paramref name="path"/> as every theme surface takes it; null when it cannot be
    /// decoded (the reason is logged). A missing file throws, as the gallery bridge's load does.
    /// </summary>
    public Texture2D? Load(Game game, string path)
    {
        ArgumentNullException.ThrowIfNull(game);
        Prepared? prepared;
        lock (_gate)
        {
            BeginLocked(game);
            prepared = _prepared.GetValueOrDefault(path);
        }

        if (prepared is not null && prepared.StillFits(path))
        {
            var texture = prepared.Texture.GetAwaiter().GetResult();
            if (texture is not null)
            {
                game.Renderer.Upload(texture);
            }

            Settle(game);
            return texture;
        }

        return game.Services.Get<IGalleryBridge>().LoadImageAtPath(path, maxSize: -1, markTextureNonReadable: true, generateMipmaps: true, linearColorSpace: false);
    }

    /// <summary>
    /// Starts decoding every photo of the theme placed in the running scene, unless that scene's
    /// photos were started already; true once all of them are done. The first load of a scene
    /// starts them too, so a run that does not wait for them needs not call this.
    /// </summary>
    public bool Begin(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        bool done;
        lock (_gate)
        {
            BeginLocked(game);
            done = _all.IsCompleted;
        }

        if (done)
        {
            Settle(game);
        }

        return done;
    }

    /// <summary>
    /// Once every photo of the scene is decoded: puts them all on the GPU, so that their pixels
    /// leave main memory now and not when each is first shown (the printer room's last sheet comes
    /// 20 s into the film), then gives the heap they were in back with one compacting collection.
    /// Main thread only; does nothing before all are done or a second time.
    /// </summary>
    private void Settle(Game game)
    {
        Task<Texture2D?>[] textures;
        lock (_gate)
        {
            if (_settled || !_all.IsCompleted)
            {
                return;
            }

            _settled = true;
            textures = [.. _prepared.Values.Select(p => p.Texture)];
        }

        var clock = Stopwatch.StartNew();
        int uploaded = 0;
        foreach (var task in textures)
        {
            if (task.IsCompletedSuccessfully && task.Result is { } texture && !texture.IsDisposed)
            {
                game.Renderer.Upload(texture);
                uploaded++;
            }
        }

        if (uploaded == 0)
        {
            return;
        }

        // The pixels just dropped are tens of megabytes in the large-object heap, which a collection
        // sweeps only after much more has piled up. Even swept, the emptied regions stayed committed
        // (89 MB committed for 21 in use before filming): the collector gives them back a little at
        // each later collection, and a filming run allocates almost nothing. An aggressive one
        // compacts everything and gives back all it can at once.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        double uploads = clock.Elapsed.TotalMilliseconds;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        game.Log.LogInformation(UploadedMessage, uploaded, Math.Round(uploads), Math.Round(clock.Elapsed.TotalMilliseconds - uploads));
    }

    private void BeginLocked(Game game)
    {
        if (game.ActiveScene is { } scene && !ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _prepared = Start(game, scene);
            _all = Task.WhenAll(_prepared.Values.Select(p => p.Texture));
            _settled = false;
        }
    }

    private Dictionary<string, Prepared> Start(Game game, Scene scene)
    {
        var clock = Stopwatch.StartNew();
        var bridge = game.Services.Get<IGalleryBridge>();
        var log = game.Log;
        var prepared = new Dictionary<string, Prepared>(StringComparer.Ordinal);
        var needs = PhotoSurfaces.Needs(scene);
        foreach (var (path, side) in needs)
        {
            if (_makers.TryGetValue(path, out var make))
            {
                prepared[path] = new Prepared(Task.Run(() => Limited(() => Made(make, side))), null);
            }
            else if (File.Exists(path))
            {
                var stamp = Stamp(path);
                prepared[path] = new Prepared(Task.Run(() => Limited(() => bridge.LoadImageAtPath(path, side, markTextureNonReadable: true, generateMipmaps: true, linearColorSpace: false))), stamp);
            }
        }

        if (prepared.Count > 0)
        {
            string sides = string.Join(", ", prepared.Keys.Select(p => Path.GetFileName(p) + " " + needs[p]));
            _ = Task.WhenAll(prepared.Values.Select(p => p.Texture)).ContinueWith(
                _ => log.LogInformation(ReadyMessage, prepared.Count, clock.ElapsedMilliseconds, sides),
                TaskScheduler.Default);
        }

        return prepared;
    }

    /// <summary>
    /// Runs one decode when fewer than <see cref="Decodes"/> are running. A stored photo is a PNG,
    /// which has no reduced-scale decoding: a 3000 x 3000 crop is 36 MB at once whatever the size
    /// wanted, so four at a time would add 144 MB to the app's peak for a few hundred milliseconds.
    /// </summary>
    private Texture2D? Limited(Func<Texture2D?> decode)
    {
        _decodes.Wait();
        try
        {
            return decode();
        }
        finally
        {
            _decodes.Release();
        }
    }

    private Texture2D? Made(Func<int, Texture2D?> make, int side)
    {
        try
        {
            return make(side);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            lock (_gate)
            {
                _failure ??= ex.Message;
            }

            return null;
        }
    }

    private static (long Length, DateTime Written)? Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return (info.Length, info.LastWriteTimeUtc);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>One file's decode; its stamp tells whether the file is still the one decoded (none for a made photo).</summary>
    private sealed record Prepared(Task<Texture2D?> Texture, (long Length, DateTime Written)? FileStamp)
    {
        public bool StillFits(string path) => FileStamp is not { } stamp || Stamp(path) == stamp;
    }
}
