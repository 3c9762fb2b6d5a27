namespace BrickDuel.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Development log: console plus an optional file; tests can listen in.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _path;

    /// <summary>Size at which the file is renamed to ".1" (replacing the older one) and a new one begun.</summary>
    public static long MaxFileBytes { get; set; } = 2 * 1024 * 1024;
    /// <summary>Longest message written; the rest is cut with a note of how much (one bad file never floods the log).</summary>
    public const int MaxMessageLength = 2000;

    /// <summary>Every line, for tests and tools.</summary>
    public static event Action<LogLevel, string>? Written;
    public static bool ToConsole { get; set; } = true;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
                _path = path;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"[warn] log file {path} unavailable: {e.Message}");
            }
        }
    }

    public static void CloseFile() { lock (Gate) { _file?.Dispose(); _file = null; _path = null; } }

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
        try
        {
            _file.Dispose();
            File.Move(_path, _path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        try
        {
            _file = new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Console.Error.WriteLine($"[warn] log file {_path} unavailable after rotating: {e.Message}");
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        message = Capped(message);
        string tag = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };
        string line = $"{DateTime.Now:HH:mm:ss.fff} [{tag}] {message}";
        lock (Gate)
        {
            if (ToConsole) (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
            if (_file != null)
            {
                RotateIfFull();
                _file?.WriteLine(line);
            }
        }
        Written?.Invoke(level, message);
    }
}
