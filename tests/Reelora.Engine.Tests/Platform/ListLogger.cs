/*
 * Stores each log message as finished text with its level, so tests can search what was logged.
 * Adding and reading take the same lock, so lines may come from several threads.
 */
using Microsoft.Extensions.Logging;

namespace Reelora.Engine.Tests.Platform;

/// <summary>Keeps every log line with its level, for assertions on exact texts.</summary>
internal sealed class ListLogger : ILogger
{
    private readonly List<(LogLevel Level, string Message)> _entries = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (_entries)
            {
                // Callers get a copy, which later log calls do not change while a test goes
                // through it.
                return [.. _entries];
            }
        }
    }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_entries)
        {
            // The exception is not kept by itself; only what the formatter puts into the text
            // remains.
            _entries.Add((logLevel, formatter(state, exception)));
        }
    }
}
