using System.Runtime.ExceptionServices;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;

namespace Reelora.Engine.Bundles;

/// <summary>
/// A theme bundle being opened and its scene template read on a worker thread (unzipping, glTF
/// parsing, mesh and texture decoding), so the frame loop never waits for it: the main thread polls
/// <see cref="IsDone"/> once per frame, as it does a web request, and then places the template itself.
/// The template belongs to no scene while it is built, so nothing else sees it half made.
/// </summary>
public sealed class BundleOpening : IDisposable
{
    private readonly Task<(ThemeBundle Bundle, GameObject? Template)> _work;
    private int _taken;
    private int _disposed;

    private BundleOpening(byte[] source, Task<(ThemeBundle, GameObject?)> work)
    {
        Source = source;
        _work = work;
    }

    /// <summary>The bundle bytes being opened.</summary>
    public byte[] Source { get; }

    /// <summary>True once the bundle is open and its template read, or the opening failed.</summary>
    public bool IsDone => _work.IsCompleted;

    /// <summary>Starts opening <paramref name="bundleBytes"/> on a worker thread; warnings go to <paramref name="logger"/> from there.</summary>
    public static BundleOpening Start(byte[] bundleBytes, BehaviourRegistry registry, ILogger? logger = null, string themeName = "")
    {
        ArgumentNullException.ThrowIfNull(bundleBytes);
        ArgumentNullException.ThrowIfNull(registry);
        return new BundleOpening(bundleBytes, Task.Run(() => Open(bundleBytes, registry, logger, themeName)));
    }

    /// <summary>Opens on the calling thread; the result is ready at once.</summary>
    public static BundleOpening Now(byte[] bundleBytes, BehaviourRegistry registry, ILogger? logger = null, string themeName = "")
    {
        ArgumentNullException.ThrowIfNull(bundleBytes);
        ArgumentNullException.ThrowIfNull(registry);
        Task<(ThemeBundle, GameObject?)> work;
        try
        {
            work = Task.FromResult(Open(bundleBytes, registry, logger, themeName));
        }
        catch (Exception e)
        {
            work = Task.FromException<(ThemeBundle, GameObject?)>(e);
        }

        return new BundleOpening(bundleBytes, work);
    }

    /// <summary>
    /// Hands over the opened bundle (the caller unloads it) and its scene template, or null when the
    /// bundle lists no scene. A failure of the opening is thrown here, on the caller's thread, always as a
    /// <see cref="BundleFormatException"/> that names the theme (whatever the worker met).
    /// </summary>
    /// <exception cref="InvalidOperationException">The opening is still running, or its result was taken already.</exception>
    public (ThemeBundle Bundle, GameObject? Template) Take()
    {
        if (!IsDone)
        {
            throw new InvalidOperationException("The bundle is still being opened; poll IsDone first.");
        }

        if (Interlocked.Exchange(ref _taken, 1) != 0)
        {
            throw new InvalidOperationException("The opened bundle was handed over already.");
        }

        if (_work.Exception is { } failure)
        {
            ExceptionDispatchInfo.Capture(failure.InnerException ?? failure).Throw();
        }

        return _work.Result;
    }

    /// <summary>Unloads the bundle if nobody took it, now or when the worker finishes.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _work.ContinueWith(
            t =>
            {
                if (t.IsCompletedSuccessfully && Interlocked.Exchange(ref _taken, 1) == 0)
                {
                    t.Result.Bundle.Unload();
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private static (ThemeBundle, GameObject?) Open(byte[] bytes, BehaviourRegistry registry, ILogger? logger, string themeName)
    {
        try
        {
            var bundle = ThemeBundle.Open(bytes, registry, logger, themeName);
            try
            {
                return (bundle, bundle.LoadSceneTemplate());
            }
            catch
            {
                bundle.Unload();
                throw;
            }
        }
        catch (BundleFormatException e) when (themeName.Length > 0)
        {
            throw new BundleFormatException($"Theme '{themeName}': {e.Message}", e);
        }
        catch (Exception e) when (e is not (BundleFormatException or OutOfMemoryException))
        {
            // Whatever else goes wrong inside a bundle is still a bundle that cannot be used, never a crash.
            string theme = themeName.Length > 0 ? $"Theme '{themeName}': the" : "The";
            throw new BundleFormatException($"{theme} bundle could not be read ({e.GetType().Name}: {e.Message}).", e);
        }
    }
}
