using System.Diagnostics;

namespace BrickDuel.Engine.Tests;

/// <summary>
/// Makes a file unwritable for as long as it is held. The superuser ignores file modes, so it gets the
/// immutable flag (chattr +i) instead; anyone else gets a read-only mode (on Windows the read-only attribute).
/// </summary>
internal sealed class ReadOnlyFile : IDisposable
{
    private static readonly bool Root = !OperatingSystem.IsWindows() && Environment.IsPrivilegedProcess;
    private static readonly Lazy<string?> Probe = new(TryOnce);

    private readonly string _path;
    private bool _held;

    /// <summary>Why a file cannot be made unwritable here, or null when it can.</summary>
    public static string? WhyNot => Probe.Value;

    public ReadOnlyFile(string path)
    {
        _path = path;
        if (Root)
        {
            if (Chattr("+i", path) is string failed) throw new InvalidOperationException(failed);
        }
        else if (OperatingSystem.IsWindows()) File.SetAttributes(path, File.GetAttributes(path) | FileAttributes.ReadOnly);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        _held = true;
    }

    /// <summary>Makes the file writable again; safe to call more than once.</summary>
    public void Dispose()
    {
        if (!_held) return;
        _held = false;
        if (Root) Chattr("-i", _path);
        else if (OperatingSystem.IsWindows()) File.SetAttributes(_path, File.GetAttributes(_path) & ~FileAttributes.ReadOnly);
        else File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    /// <summary>Null when it worked, else what chattr said.</summary>
    private static string? Chattr(string flag, string path)
    {
        try
        {
            var start = new ProcessStartInfo("chattr") { RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(flag);
            start.ArgumentList.Add(path);
            using var p = Process.Start(start)!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"chattr {flag} failed ({err.Trim()})";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"chattr cannot be run ({e.Message})";
        }
    }

    /// <summary>Tries the mechanism on a scratch file in the temp folder the tests use.</summary>
    private static string? TryOnce()
    {
        var path = Path.Combine(Path.GetTempPath(), "brickduel-readonly-probe-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, "probe");
        try
        {
            ReadOnlyFile held;
            try { held = new ReadOnlyFile(path); }
            catch (InvalidOperationException e)
            {
                return $"running as root and the immutable flag is unavailable here: {e.Message}";
            }
            using (held)
            {
                try
                {
                    using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
                    return Root ? "the immutable flag did not stop the superuser writing" : "a read-only mode did not stop writing";
                }
                catch (Exception e) when (e is UnauthorizedAccessException or IOException)
                {
                    return null;
                }
            }
        }
        finally { File.Delete(path); }
    }
}

/// <summary>A fact that is skipped, with the reason, where no file can be made unwritable.</summary>
public sealed class ReadOnlyFileFactAttribute : FactAttribute
{
    public ReadOnlyFileFactAttribute()
    {
        if (ReadOnlyFile.WhyNot is string why) Skip = why;
    }
}
