/*
 * Turns each enabled log call into one string for a callback that all categories share; category,
 * level and event id are not passed on.
 */
using Microsoft.Extensions.Logging;

namespace BrickDuel.Server;

/// <summary>Forwards formatted log messages to a plain callback.</summary>
internal sealed class SinkLoggerProvider(Action<string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new SinkLogger(sink);

    public void Dispose()
    {
    }

    private sealed class SinkLogger(Action<string> sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = formatter(state, exception);
            // Adds the type and message without a stack trace, for example "
            // exception=IOException: disk full".
            if (exception is not null) text += " exception=" + exception.GetType().Name + ": " + exception.Message;
            try
            {
                // Runs on the thread that logs, so a slow sink holds up its caller.
                sink(text);
            }
            catch
            {
                // A failing observer must not take the server down.
            }
        }
    }
}
