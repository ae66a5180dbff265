using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Reelora.Engine.Logging;

/// <summary>The app's log: information and above to the console and to a log file.</summary>
public static class EngineLogging
{
    public static ILoggerFactory Create(string logFile, params ILoggerProvider[] extra) => Create(logFile, console: true, extra);

    /// <summary>The log with or without its console copy: a command that draws its own progress on the terminal keeps the log to the file.</summary>
    public static ILoggerFactory Create(string logFile, bool console, params ILoggerProvider[] extra)
    {
        return LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(LogLevel.Information);
            if (console)
            {
                b.AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.TimestampFormat = "HH:mm:ss.fff ";
                    o.ColorBehavior = LoggerColorBehavior.Disabled;
                });
            }

            b.AddProvider(new FileLoggerProvider(logFile));
            foreach (var p in extra)
            {
                b.AddProvider(p);
            }
        });
    }
}
