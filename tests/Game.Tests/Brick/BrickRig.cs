/*
 * Starts a headless game, finds its main scene and adds a second brick manager fed with the
 * scene's own data, so tests can drive bricks directly. What the manager sends or records lands in
 * lists instead of going out. The properties read the manager's live state, and the static helpers
 * need no rig. Disposing the rig disposes the game.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Brick;

/// <summary>
/// A started main scene plus a brick manager of its own with a chosen double-shot chance, its sends
/// and play-record entries captured.
/// </summary>
public sealed class BrickRig : IDisposable
{
    public readonly HeadlessGame Game;
    public readonly GameMng Root;
    public readonly BrickMng Mng;
    public readonly List<string> Sent = new();
    public readonly List<(string key, string value)> Written = new();

    public BrickRig(int doubleShotChance = 0, int seed = 1234)
    {
        Game = new HeadlessGame(seed: seed);
        Game.Frames(2);
        Root = Game.Find<GameMng>();
        var obj = new GameObject("TestBrickMng", null, Game.Scene);
        Mng = obj.AddComponent<BrickMng>();
        Mng._SendDataToServer = Sent.Add;
        Mng._WritePlayData = (k, v) => Written.Add((k, v));
        Mng.Init(Root._BrickDatas, new ItemDatas { _DoubleShootGenerateChance = doubleShotChance }, Root._Co_oPGameDatas, Root._VersusGameData);
    }

    public BrickGenerator Gen => Mng._Generator;
    public List<Game.Brick> Own => Mng._UsingBricks;
    public List<Game.Brick> Enemy => Mng._UsingBricks_Enemy;
    public EffectMng Fx => EffectMng.Data(Game.Context)!;
    public EffectData Effects(EffectId id) => Fx.Get(id)!;

    public static int CountType(IEnumerable<int> types, BRICKTYPE t) => types.Count(v => v == (int)t);
    public int OwnOfType(BRICKTYPE t) => Own.Count(b => b._MyType == t);

    /// <summary>Hits a brick until it breaks.</summary>
    public static void Break(Game.Brick b)
    {
        // Stops when the brick is hidden or its count reaches zero. The second check matters for a
        // brick that stays active at zero, such as the boss; the cap of 1000 keeps a brick that
        // never breaks from hanging the test.
        for (int i = 0; i < 1000 && b.GameObject.ActiveSelf && b.GetHP() > 0; i++) b.Hit();
    }

    /// <summary>
    /// Called without arguments it yields the JSON of an empty list, a snapshot without bricks.
    /// </summary>
    public static string SnapshotJson(params (float x, float y, int hp, int type)[] bricks) =>
        Serialization<BrickSyncDataFormat>.ToJson(bricks.Select(b => new BrickSyncDataFormat(b.x, b.y, b.hp, b.type)));

    public static Vector2 Pos(Game.Brick b) => new(b.GameObject.LocalPosition.X, b.GameObject.LocalPosition.Y);

    public void Dispose() => Game.Dispose();
}
