using System.Reflection;
using System.Text.Json.Nodes;
using BrickDuel.Game;

namespace BrickDuel.Desktop.Tests;

/// <summary>The built game with every count and size of its tuning file at the upper bound, and one past it.</summary>
public sealed class TuningBoundTests : IDisposable
{
    private readonly GameCopy _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>The shipped tuning with every whole number and every bounded size at its largest allowed value.</summary>
    private JsonObject AtTheBounds()
    {
        var path = Path.Combine(_game.AssetsDir, TuningLoader.AssetPath);
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        foreach (var record in typeof(TuningSet).GetFields().Select(f => f.FieldType).Where(t => root.ContainsKey(t.Name)))
            foreach (var f in record.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (f.GetCustomAttribute<InRangeAttribute>() is { } r && !double.IsPositiveInfinity(r.Max) && !r.MaxExclusive
                    && (f.FieldType == typeof(int) || f.Name.StartsWith("_Brick", StringComparison.Ordinal) || f.Name.StartsWith("_MakeBrick", StringComparison.Ordinal)))
                    root[record.Name]![f.Name] = f.FieldType == typeof(int) ? JsonValue.Create((int)r.Max) : JsonValue.Create(r.Max);
        return root;
    }

    [Theory]
    [InlineData(0)]   // at the bounds: the game starts, and plays its first turns with the biggest pools
    [InlineData(1)]   // one past a bound: refused before any frame
    public void EveryCountAndSizeAtItsBoundIsHeldAndOnePastItIsRefused(int past)
    {
        var tuning = AtTheBounds();
        if (past > 0) tuning["BallDatas"]!["_BallCountMaxInScreen"] = BallDatas.MaxBalls + past;
        File.WriteAllText(Path.Combine(_game.AssetsDir, TuningLoader.AssetPath), tuning.ToJsonString());
        // past the tutorial: the bot plays co-op in the main scene, its lines twenty bricks wide
        using (var store = BrickDuel.Engine.SqliteStore.InFolder(_game.DataDir)) store.SetInt(PrefsKey._TutorialClear, 1);
        var (code, stderr) = _game.Run(["--headless", "--bot", "pve", "--frames", "1800", "--seed", "1", "--server", $"127.0.0.1:{LoopbackPort.Closed()}"]);
        if (past == 0)
        {
            Assert.True(code == 0, $"exit {code}; error stream:\n{stderr}");
            Assert.DoesNotContain("Unhandled exception", stderr);
            return;
        }
        Assert.Equal(Program.ExitBadAsset, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"brickduel: tuning: field BallDatas._BallCountMaxInScreen must be from 1 to {BallDatas.MaxBalls}, found {BallDatas.MaxBalls + past}", line);
    }
}
