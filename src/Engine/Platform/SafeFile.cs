using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace BrickDuel.Engine;

/// <summary>
/// Reads a text file that something outside the game may have put there: only a regular file of sane size,
/// opened so that a FIFO or device in its place never blocks the frame, and every failure (missing,
/// no permission, too large, not a file) is one reason instead of an exception.
/// </summary>
public static class SafeFile
{
    /// <summary>Larger than any text file the game writes or ships.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    public static string? ReadText(string path, out string problem, long maxBytes = DefaultMaxBytes)
    {
        problem = "";
        try
        {
            if (Directory.Exists(path)) { problem = "is a folder, not a file"; return null; }
            using var stream = Open(path);
            if (!stream.CanSeek) { problem = "is not a regular file"; return null; }
            if (stream.Length > maxBytes) { problem = $"is too large ({stream.Length} bytes, at most {maxBytes})"; return null; }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            // a device can report a small length and go on for ever: one byte more says so
            if (stream.Read(new byte[1]) > 0) { problem = "is not a regular file"; return null; }
            using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e is FileNotFoundException or DirectoryNotFoundException ? "not found" : $"cannot be read ({e.Message})";
            return null;
        }
    }

    private static FileStream Open(string path)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // O_NONBLOCK: opening a FIFO for reading would otherwise wait for a writer
        int flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 : 0x4 | 0x1000000;
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string why = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                2 => new FileNotFoundException(why, path),
                1 or 13 => new UnauthorizedAccessException(why),
                _ => new IOException(why),
            };
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
