using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Item pictures by the table's path with "Assets/Resources/" and ".png" taken out. A picture that is
/// missing or does not decode is one warning naming it; its cell shows a placeholder.
/// </summary>
public static class CollectionPictures
{
    public const string PathRemoveText1 = "Assets/Resources/";
    public const string PathRemoveText2 = ".png";

    public static string Strip(string path, string remove1 = PathRemoveText1, string remove2 = PathRemoveText2) =>
        path.Replace(remove1, "").Replace(remove2, "");

    /// <summary>The asset name of a usable picture, or null. <paramref name="known"/> remembers answers across items.</summary>
    public static string? Load(string stripped, string itemName, Dictionary<string, string?> known)
    {
        if (known.TryGetValue(stripped, out var cached)) return cached;
        string? result = null;
        // an item the table gives no picture on purpose (the editor's default) is not a fault
        if (stripped == CollectionItemData.NoPicture) { known[stripped] = null; return null; }
        var full = stripped.Length == 0 ? null : Assets.FullPath(stripped + ".png");
        if (full == null || !File.Exists(full))
            Log.Warning($"collection picture \"{stripped}\" of item \"{itemName}\" not found; showing a placeholder");
        else
        {
            string? problem;
            try { problem = PngCheck.Problem(File.ReadAllBytes(full)); }
            catch (IOException e) { problem = e.Message; }
            catch (UnauthorizedAccessException e) { problem = e.Message; }
            if (problem == null) result = stripped;
            else Log.Warning($"collection picture \"{stripped}\" of item \"{itemName}\" does not decode ({problem}); showing a placeholder");
        }
        known[stripped] = result;
        return result;
    }
}
