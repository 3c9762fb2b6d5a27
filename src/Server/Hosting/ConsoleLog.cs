using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace BrickDuel.Server;

/// <summary>
/// The server's console log: lines are formatted by the console logger's own formatters (text or JSON) on the
/// thread that logs them and written to stdout by a thread of its own. A stdout nobody reads fills its pipe and
/// blocks only that thread: once the queue is full further lines are dropped and counted, never waited for, so
/// a socket thread never stops on the log. The count goes out as one "dropped N log lines" line once a line
/// fits again, and as a metric.
/// </summary>
internal sealed class ConsoleLog : IDisposable
{
    public const int DefaultQueueLength = 10_000;
    private const string Category = "BrickDuel.Server";

    private readonly BlockingCollection<string> _queue;
    private readonly TextWriter _out;
    private readonly Thread _writer;
    private ConsoleFormatter? _formatter;
    private long _dropped, _unreported;

    /// <param name="output">Where lines go (stdout when null); only the writer thread touches it.</param>
    public ConsoleLog(Stream? output = null, int queueLength = DefaultQueueLength)
    {
        _queue = new BlockingCollection<string>(queueLength);
        _out = new StreamWriter(output ?? Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = false };
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "console-log" };
        _writer.Start();
    }

    /// <summary>Lines dropped since start because the output did not keep up.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>
    /// Puts the console logging in place: the formatter of <paramref name="format"/> ("text" or "json") set up
    /// as the console logger would be, its lines through this queue instead of the console logger's own.
    /// </summary>
    public void AddTo(ILoggingBuilder logging, string format)
    {
        if (format == "json")
            logging.AddJsonConsole(o =>
            {
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                o.UseUtcTimestamp = true;
            });
        else
            logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
                o.UseUtcTimestamp = true;
            });
        string name = format == "json" ? ConsoleFormatterNames.Json : ConsoleFormatterNames.Simple;
        foreach (var d in logging.Services.Where(d => d.ServiceType == typeof(ILoggerProvider) && d.ImplementationType == typeof(ConsoleLoggerProvider)).ToList())
            logging.Services.Remove(d);
        logging.Services.AddSingleton<ILoggerProvider>(sp =>
        {
            _formatter = sp.GetServices<ConsoleFormatter>().First(f => f.Name == name);
            return new Provider(this, _formatter);
        });
    }

    /// <summary>Queues one formatted line (its line end included); drops it when the queue is full.</summary>
    public void Write(string line)
    {
        if (Volatile.Read(ref _unreported) > 0 && _queue.Count < _queue.BoundedCapacity - 1)
        {
            long n = Interlocked.Exchange(ref _unreported, 0);
            if (n > 0 && !_queue.TryAdd(Note(n))) Interlocked.Add(ref _unreported, n);
        }
        if (!_queue.TryAdd(line))
        {
            Interlocked.Increment(ref _dropped);
            Interlocked.Increment(ref _unreported);
        }
    }

    private string Note(long count)
    {
        var text = $"dropped {count} log lines";
        if (_formatter is null) return text + Environment.NewLine;
        using var w = new StringWriter();
        _formatter.Write(new LogEntry<string>(LogLevel.Warning, Category, default, text, null, static (s, _) => s), null, w);
        return w.ToString();
    }

    private void WriteLoop()
    {
        try
        {
            while (!_queue.IsCompleted)
            {
                if (_queue.TryTake(out var line, TimeSpan.FromSeconds(1)))
                {
                    _out.Write(line);
                    if (_queue.Count == 0) _out.Flush();
                }
                else if (Interlocked.Exchange(ref _unreported, 0) is > 0 and var n)
                {
                    // nothing has come since the drops: the count goes out on its own
                    _out.Write(Note(n));
                    _out.Flush();
                }
            }
            _out.Flush();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // stdout is gone: what is left of the log is lost, the server goes on
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        // a stdout that is not read must not keep the process from ending
        _writer.Join(TimeSpan.FromMilliseconds(1500));
    }

    private sealed class Provider(ConsoleLog log, ConsoleFormatter formatter) : ILoggerProvider, ISupportExternalScope
    {
        private IExternalScopeProvider? _scopes;

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

        public void SetScopeProvider(IExternalScopeProvider scopeProvider) => _scopes = scopeProvider;

        public void Dispose() => log.Dispose();

        private sealed class Logger(Provider provider, string category) : ILogger
        {
            [ThreadStatic] private static StringWriter? t_writer;

            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => provider._scopes?.Push(state) ?? NullScope.Instance;

            public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                var w = t_writer ??= new StringWriter();
                provider.Formatter.Write(new LogEntry<TState>(logLevel, category, eventId, state, exception, formatter), provider._scopes, w);
                var sb = w.GetStringBuilder();
                if (sb.Length == 0) return;
                var line = sb.ToString();
                sb.Clear();
                if (sb.Capacity > 16 * 1024) t_writer = null;
                provider.Log.Write(line);
            }
        }

        private ConsoleFormatter Formatter => formatter;

        private ConsoleLog Log => log;
    }

    private sealed class NullScope : IDisposable
    {
        public static readonly NullScope Instance = new();

        public void Dispose()
        {
        }
    }
}
