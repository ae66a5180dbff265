/*
 * Sends log entries to one append-only text file. Each logger from CreateLogger holds just its
 * category and a reference to the provider; it checks the level, formats the message and passes it
 * to the provider's Write. Write builds the line and puts it out under a lock, so the loggers
 * share a single writer that stays open until Dispose.
 */
using Microsoft.Extensions.Logging;

namespace Reelora.Engine.Logging;

/// <summary>Appends log lines to a file, one line each, flushed per line so a crash keeps the tail.</summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private readonly LogLevel _minimum;

    public FileLoggerProvider(string path, LogLevel minimum = LogLevel.Information)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Append keeps what earlier runs wrote, and the sharing mode lets other processes open the
        // log while it is being written.
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        _minimum = minimum;
        FilePath = path;
    }

    public string FilePath { get; }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
        }
    }

    private void Write(LogLevel level, string category, string message, Exception? ex)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{Short(level)}] {category}: {message}";
        if (ex is not null)
        {
            // The exception's text starts on a new line, so one entry can span several lines of
            // the file.
            line += Environment.NewLine + ex;
        }

        lock (_gate)
        {
            _writer.WriteLine(line);
        }
    }

    private static string Short(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };

    private sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None is the highest LogLevel value and would pass the minimum check, so it is ruled out
        /// by name.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= owner._minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                owner.Write(logLevel, category, formatter(state, exception), exception);
            }
        }
    }
}
