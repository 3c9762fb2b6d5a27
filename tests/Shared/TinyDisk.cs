using System.Diagnostics;

namespace BrickDuel.Testing;

/// <summary>
/// A small filesystem of its own (tmpfs with a size limit), mounted for one test and removed after it, that the
/// test can fill to the last byte and free again. Mounting takes the superuser on Linux; elsewhere
/// <see cref="WhyNot"/> says why there is none.
/// </summary>
internal sealed class TinyDisk : IDisposable
{
    private static readonly Lazy<string?> Probe = new(TryOnce);

    public string Path { get; }
    private string Filler => System.IO.Path.Combine(Path, ".filler");

    /// <summary>Why no such filesystem can be made here, or null when it can.</summary>
    public static string? WhyNot => Probe.Value;

    public TinyDisk(int kib)
    {
        Path = Directory.CreateTempSubdirectory("brickduel-tinydisk-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kib}k,mode=0777", "tmpfs", Path) is string failed)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException(failed);
        }
    }

    /// <summary>Takes every byte that is left.</summary>
    public void Fill()
    {
        using var f = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
        }
        // the last partial block: byte by byte until nothing more fits
        try
        {
            while (true) f.Write(block, 0, 1);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Gives back what <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(Filler);

    /// <summary>Makes the whole filesystem read-only, or writable again: the superuser cannot write it either.</summary>
    public void ReadOnly(bool on)
    {
        // Busy while a file on it is open for writing: a child another test starts at that moment may hold a copy
        // of this test's handle until it runs its own program, so busy is asked again, within a bound.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (Run("mount", "-o", on ? "remount,ro" : "remount,rw", Path) is string failed)
        {
            if (!failed.Contains("busy", StringComparison.Ordinal) || DateTime.UtcNow > deadline) throw new InvalidOperationException(failed);
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        // lazily, should a test's file still be open
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }

    private static string? TryOnce()
    {
        if (!OperatingSystem.IsLinux()) return "a size-limited tmpfs is a Linux filesystem";
        if (!Environment.IsPrivilegedProcess) return "mounting a small tmpfs takes the superuser, and these tests run as a user";
        try
        {
            new TinyDisk(64).Dispose();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return $"this machine does not let the tests mount a tmpfs ({e.Message})";
        }
    }

    private static string? Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? null : $"{file} {string.Join(' ', args)}: exit {p.ExitCode}: {err.Trim()}";
    }
}

/// <summary>A fact skipped, with the reason, where the test cannot mount a small filesystem of its own.</summary>
public sealed class TinyDiskFactAttribute : FactAttribute
{
    public TinyDiskFactAttribute()
    {
        if (TinyDisk.WhyNot is string why) Skip = why;
    }
}
