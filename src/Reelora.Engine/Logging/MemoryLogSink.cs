/*
 * Collects the entries of its loggers in one concurrent queue that tests can query. A logger
 * formats its message at once and enqueues the result, so later changes to the logged state do not
 * alter the entry. Queries work on an array copied from the queue, which lets logging go on while
 * a test reads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Reelora.Engine.Logging;

/// <summary>Keeps every log entry in memory, so tests can assert on exact log texts.</summary>
public sealed class MemoryLogSink : ILoggerProvider
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();

    /// <summary>
    /// The copy is taken when this is called and only the filtering is lazy, so entries logged
    /// afterwards do not appear in the result.
    /// </summary>
    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string message) => Entries.Any(e => e.Level == level && e.Message == message);

    public int Count(LogLevel level, string message) => Entries.Count(e => e.Level == level && e.Message == message);

    public void Clear() => _entries.Clear();

    public ILogger CreateLogger(string categoryName) => new SinkLogger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class SinkLogger(MemoryLogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            sink._entries.Enqueue(new LogEntry(logLevel, category, formatter(state, exception), exception));
        }
    }
}
