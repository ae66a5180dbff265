using System.Diagnostics;
using System.Globalization;
using Reelora.Engine.Hosting.Desktop;

namespace Reelora.FastExport;

/// <summary>
/// One film command running as a child process. Its output is read line by line on two background
/// threads; the newest progress is kept in one word, so the main thread reads it without a lock.
/// </summary>
internal sealed class FastExportChild : IFastExportJob
{
    /// <summary>How many of the child's last error lines are kept for the log and the message.</summary>
    public const int TailLines = 20;

    /// <summary>How long a child that was asked to stop gets before it is killed.</summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(3);

    /// <summary>
    /// How long a child asked to stop with SIGINT has before it gets SIGTERM: a child started with
    /// SIGINT ignored (inherited from an app run as a background job) never hears the first.
    /// </summary>
    public static readonly TimeSpan TerminateAfter = TimeSpan.FromSeconds(1);

    private readonly Process? _process;
    private readonly string _filmPath;
    private readonly Action<FastExportChild>? _ended;
    private readonly Queue<string> _tail = new();
    private readonly TaskCompletionSource<FastExportResult> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _progress;
    private string? _namedFilm;
    private volatile bool _cancelled;
    private int _disposed;

    public FastExportChild(Process process, string filmPath, Action<FastExportChild>? ended)
    {
        _process = process;
        _filmPath = filmPath;
        _ended = ended;
        var output = Task.Factory.StartNew(() => Read(process.StandardOutput, OnOutput), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var errors = Task.Factory.StartNew(() => Read(process.StandardError, OnError), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        _ = Task.WhenAll(output, errors).ContinueWith(_ => Finish(), TaskScheduler.Default);
    }

    private FastExportChild(string why)
    {
        _filmPath = "";
        _done.SetResult(new FastExportResult(FastExportOutcome.NotStarted, -1, null, [why]));
    }

    public static FastExportChild NotStarted(string why) => new(why);

    public FastExportProgress Progress
    {
        get
        {
            long v = Interlocked.Read(ref _progress);
            return new FastExportProgress((int)(v >> 32), (int)(v & 0xFFFFFFFF));
        }
    }

    public Task<FastExportResult> Completion => _done.Task;

    public void Cancel()
    {
        if (_process is null || _done.Task.IsCompleted)
        {
            return;
        }

        _cancelled = true;
        try
        {
            if (_process.HasExited)
            {
                return;
            }

            int pid = _process.Id;
            if (!ProcessSignal.Interrupt(pid))
            {
                _process.Kill(entireProcessTree: true);
                return;
            }

            var done = _done.Task;
            _ = Task.Delay(TerminateAfter).ContinueWith(
                _ =>
                {
                    if (!done.IsCompleted)
                    {
                        ProcessSignal.Terminate(pid);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
        catch (InvalidOperationException)
        {
            // It ended between the check and the signal.
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0 || _process is null)
        {
            return;
        }

        if (!_done.Task.IsCompleted)
        {
            // A child already asked to stop has had its chance; one that was not is asked first.
            bool asked = _cancelled;
            Cancel();
            if (asked || !_done.Task.Wait(StopGrace))
            {
                try
                {
                    _process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                }

                _done.Task.Wait(StopGrace);
            }
        }

        _process.Dispose();
    }

    private static void Read(StreamReader reader, Action<string> line)
    {
        try
        {
            while (reader.ReadLine() is { } l)
            {
                line(l);
            }
        }
        catch (IOException)
        {
            // The pipe broke as the child was killed; what came before is kept.
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void OnOutput(string line)
    {
        var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 3 && parts[0] == "progress"
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int total))
        {
            Interlocked.Exchange(ref _progress, ((long)frame << 32) | (uint)total);
        }
        else if (line.StartsWith("film ", StringComparison.Ordinal))
        {
            _namedFilm = line[5..].Trim();
        }
    }

    private void OnError(string line)
    {
        lock (_tail)
        {
            _tail.Enqueue(line);
            while (_tail.Count > TailLines)
            {
                _tail.Dequeue();
            }
        }
    }

    private void Finish()
    {
        var process = _process!;
        FastExportResult result;
        try
        {
            process.WaitForExit();
            int code = process.ExitCode;
            string[] tail;
            lock (_tail)
            {
                tail = [.. _tail];
            }

            string film = _namedFilm is { Length: > 0 } named ? named : _filmPath;
            result = code switch
            {
                0 when File.Exists(film) => new FastExportResult(FastExportOutcome.Done, 0, film, tail),
                0 => new FastExportResult(FastExportOutcome.Failed, 0, null, [.. tail, $"The film command ended without the film ({film} is not there)."]),
                _ when _cancelled => new FastExportResult(FastExportOutcome.Cancelled, code, null, tail),
                _ => new FastExportResult(FastExportOutcome.Failed, code, null, tail),
            };
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            result = new FastExportResult(FastExportOutcome.Failed, -1, null, [ex.Message]);
        }

        _ended?.Invoke(this);
        _done.TrySetResult(result);
    }
}
