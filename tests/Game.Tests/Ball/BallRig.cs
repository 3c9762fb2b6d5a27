using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Engine.Physics;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Ball;

/// <summary>The main scene started headless, with the ball managers at hand and their outgoing lines recorded.</summary>
public sealed class BallRig : IDisposable
{
    public readonly HeadlessGame Game;
    public readonly GameMng Root;
    public readonly List<string> Sent = new();
    public readonly List<(string key, string value)> Written = new();
    public int Landings;

    public BallRig(string gameType = GameTypeName._Co_oP)
    {
        Game = new HeadlessGame();
        Game.Frames(2);
        Root = Game.Find<GameMng>();
        Balls._SendDataToServer += Sent.Add;
        Balls._WritePlayData += (k, v) => Written.Add((k, v));
        Balls._AllBallRanding += () => Landings++;
        Balls.OnChangedGameType(gameType);
        // a match start puts the lobby away; its buttons would otherwise take presses meant for the board
        Root._UIMng.OnGameStarted();
        Balls.OnGameStarted();
        Touch.OnGameStarted();
        Aim.OnGameStarted();
    }

    private Input Input => Game.Input;
    public BallMng Balls => Root._BallMng;
    public TouchMng Touch => Root._TouchMng;
    public BallRaycast Aim => Root._BallRaycast;

    public void Frames(int n) => Game.Frames(n);
    public bool RunUntil(Func<bool> done, int maxFrames = 3000) => Game.RunUntil(done, maxFrames);

    public IEnumerable<Game.Ball> OwnBalls => Balls.OwnPool.List.Cast<Game.Ball>();
    public IEnumerable<Game.Ball> EnemyBalls => Balls.EnemyPool.List.Cast<Game.Ball>();

    /// <summary>Press, move to the target (reference pixels), release: one drag as a finger makes it.</summary>
    public void Drag(Vector2 to)
    {
        Input.PressPointer(new Vector2(540, 300));
        Frames(1);
        Input.SetPointer(to);
        Frames(1);
        Input.ReleasePointer(to);
        Frames(1);
    }

    /// <summary>A static box on a layer, like a brick, with a contact counter.</summary>
    public static ContactCounter Obstacle(GameObject parent, Vector2 at, Vector2 size, string layer)
    {
        var o = new GameObject("Obstacle", parent) { LocalPosition = new Vector3(at, 0), Layer = layer };
        o.AddComponent<Collider2D>().Size = size;
        SceneBuilders.RayTarget(o, size);
        return o.AddComponent<ContactCounter>();
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>Counts the contacts a collider is told about, and how many of them were real hits.</summary>
public sealed class ContactCounter : Component, ICollisionListener
{
    public int Contacts, RealHits;
    public readonly List<Collision2D> Seen = new();

    public void OnCollisionEnter2D(Collision2D collision)
    {
        Contacts++;
        if (collision.IsRealHit) RealHits++;
        Seen.Add(collision);
    }
}
