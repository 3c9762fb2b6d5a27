using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Text assets looked up by their stripped name ("PlayData/pvpPlayData3", "nickname"). Missing ones are
/// answered quietly, so the caller can say in one line what it does instead.
/// </summary>
internal static class AssetText
{
    private static readonly string[] Extensions = { "", ".txt", ".csv", ".json" };

    public static bool Exists(string name)
    {
        foreach (var e in Extensions) if (Assets.Exists(name + e)) return true;
        return false;
    }

    public static string? Load(string name) => Exists(name) ? Assets.LoadText(name) : null;
}
