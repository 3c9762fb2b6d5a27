namespace BrickDuel.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Development log: console plus an optional file, one for the process. A line written while an engine runs
/// (or in a flow its context was entered on, and the tasks and threads that flow starts) also goes to that
/// context's listeners.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly AsyncLocal<EngineContext?> Running = new();
    private static StreamWriter? _file;
    private static string? _path;

    /// <summary>Size at which the file is renamed to ".1" (replacing the older one) and a new one begun.</summary>
    public static long MaxFileBytes { get; set; } = 2 * 1024 * 1024;
    /// <summary>Longest message written; the rest is cut with a note of how much (one bad file never floods the log).</summary>
    public const int MaxMessageLength = 2000;

    /// <summary>Every line of the process, for tests and tools.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Lines written in this flow until the scope is disposed belong to the context.</summary>
    public static Scope For(EngineContext? context)
    {
        var previous = Running.Value;
        if (previous != context) Running.Value = context;
        return new Scope(previous, context);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly EngineContext? _previous, _context;
        internal Scope(EngineContext? previous, EngineContext? context) { _previous = previous; _context = context; }
        public void Dispose() { if (_previous != _context) Running.Value = _previous; }
    }
    /// <summary>
    /// Lines also go to the console. The console is the process's, so its entry point sets this once at start
    /// (a bench or tool's first line, a test assembly's module initializer); nothing flips it while running.
    /// </summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>After a failed write to the file (a full disk, say), how long until the file is tried again.</summary>
    public static TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>The clock of the retries; tests move it by hand.</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    // while the file cannot be written: when it failed, and how many lines it has missed since
    private static DateTime? _failedAt;
    private static long _missed;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            // the same file again keeps it as it is, and a file that failed was said once
            if (_path == path && (_file != null || _failedAt != null)) return;
            Drop();
            _path = path;
            _failedAt = null;
            _missed = 0;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = OpenWriter(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                _file = null;
                _failedAt = Clock();   // tried again like a file that stopped taking lines
                Stderr($"[warn] log file {path} unavailable: {e.Message}");
            }
        }
    }

    public static void CloseFile() { lock (Gate) { Drop(); _path = null; _failedAt = null; } }

    private static StreamWriter OpenWriter(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };

    /// <summary>Closes the file; what it could not take is thrown away, not written again on close.</summary>
    private static void Drop()
    {
        var file = _file;
        _file = null;
        if (file == null) return;
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // the buffered line that failed fails again on the way out
            try { file.BaseStream.Dispose(); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>A line of the log's own on the error stream; an error stream that fails too is left alone.</summary>
    private static void Stderr(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    /// <summary>The message as written: cut to <see cref="MaxMessageLength"/>, never splitting a surrogate pair.</summary>
    public static string Capped(string message)
    {
        if (message.Length <= MaxMessageLength) return message;
        int cut = MaxMessageLength;
        if (char.IsHighSurrogate(message[cut - 1])) cut--;
        return $"{message[..cut]}… ({message.Length - cut} more characters)";
    }

    // another window on the same folder may have rotated first; its new file is then simply appended to
    private static void RotateIfFull()
    {
        if (_file == null || _path == null || _file.BaseStream.Length < MaxFileBytes) return;
        Drop();
        try
        {
            File.Move(_path, _path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        _file = OpenWriter(_path);
    }

    /// <summary>
    /// One line into the file. A write that fails (no space left, the file gone read-only) never reaches the
    /// game: the file is closed with one line on the error stream and tried again after <see cref="RetryInterval"/>;
    /// the lines in between are counted and the count written once it takes lines again.
    /// </summary>
    private static void ToFile(string line)
    {
        if (_path == null) return;
        if (_file == null)
        {
            if (_failedAt is not DateTime failed || Clock() - failed < RetryInterval)
            {
                if (_failedAt != null) _missed++;
                return;
            }
        }
        try
        {
            if (_file == null)
            {
                _file = OpenWriter(_path);
                if (_missed > 0 || _failedAt != null)
                    _file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [info] log file writable again (lines not written to it meanwhile: {_missed})");
            }
            RotateIfFull();
            _file!.WriteLine(line);
            _failedAt = null;
            _missed = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Drop();
            if (_failedAt == null)
                Stderr($"[warn] log file {_path} cannot be written ({e.Message}); the log goes on without the file and tries it again every {RetryInterval.TotalSeconds:0} s");
            _failedAt = Clock();
            _missed++;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>One line; with <paramref name="console"/> false it goes to the file and the listeners only (the host has told the player already).</summary>
    public static void Write(LogLevel level, string message, bool console = true)
    {
        message = Capped(message);
        string tag = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };
        string line = $"{DateTime.Now:HH:mm:ss.fff} [{tag}] {message}";
        lock (Gate)
        {
            if (console && ToConsole)
            {
                try { (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
            }
            ToFile(line);
        }
        Written?.Invoke(level, message);
        Running.Value?.RaiseLogged(level, message);
    }
}
