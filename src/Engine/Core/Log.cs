namespace BrickDuel.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Development log: console plus an optional file; tests can listen in.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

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
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"[warn] log file {path} unavailable: {e.Message}");
            }
        }
    }

    public static void CloseFile() { lock (Gate) { _file?.Dispose(); _file = null; } }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };
        string line = $"{DateTime.Now:HH:mm:ss.fff} [{tag}] {message}";
        lock (Gate)
        {
            if (ToConsole) (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
            _file?.WriteLine(line);
        }
        Written?.Invoke(level, message);
    }
}
