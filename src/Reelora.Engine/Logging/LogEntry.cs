using Microsoft.Extensions.Logging;

namespace Reelora.Engine.Logging;

/// <summary>One log line as written: level, category, the formatted message and any exception.</summary>
public sealed record LogEntry(LogLevel Level, string Category, string Message, Exception? Exception);
