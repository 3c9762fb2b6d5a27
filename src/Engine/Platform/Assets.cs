namespace BrickDuel.Engine;

/// <summary>Files under the assets/ folder copied beside the binaries. A missing asset is a warning.</summary>
public static class Assets
{
    private static string? _root;

    public static string Root
    {
        get => _root ??= FindRoot();
        set => _root = value;
    }

    private static string FindRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        // running from a source checkout (tests, tools): the assets folder beside the solution the binaries were built from
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var a = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(a) && IsSolutionFolder(d)) return a;
        }
        return beside;
    }

    private static bool IsSolutionFolder(DirectoryInfo d)
    {
        try
        {
            return d.EnumerateFiles("*.sln").Any() || d.EnumerateFiles("*.slnx").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Resolves a relative asset path; refuses paths that climb out of the folder.</summary>
    public static string? FullPath(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative)) return null;
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public static bool Exists(string relative) => FullPath(relative) is string f && File.Exists(f);

    /// <summary>Text of an asset, or null with a warning. A path without extension also tries ".txt" and ".csv".</summary>
    public static string? LoadText(string relative)
    {
        var full = FullPath(relative);
        if (full != null)
        {
            foreach (var candidate in new[] { full, full + ".txt", full + ".csv", full + ".json" })
            {
                if (!File.Exists(candidate)) continue;
                var text = SafeFile.ReadText(candidate, out var problem);
                if (text == null) Log.Warning($"asset \"{relative}\" {problem}");
                return text;
            }
        }
        Log.Warning($"asset \"{relative}\" not found");
        return null;
    }

    /// <summary>Path of a picture (png) if it exists, else null with a warning.</summary>
    public static string? PicturePath(string relative)
    {
        var full = FullPath(relative);
        if (full != null)
        {
            if (File.Exists(full)) return full;
            if (File.Exists(full + ".png")) return full + ".png";
        }
        Log.Warning($"picture \"{relative}\" not found");
        return null;
    }
}
