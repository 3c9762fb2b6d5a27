using BrickDuel.Engine;
using BrickDuel.Game;
using BrickDuel.Game.Tests.Brick;

namespace BrickDuel.Game.Tests.Modes;

/// <summary>
/// Two co-op mode managers with real brick managers in one started scene, wired back to back as the server
/// relays them: new lines as make-data, snapshots as "bbsu", landed volleys as "endballmove", each after a
/// fixed number of frames. A volley is 40 frames with no balls; instead it breaks the own bricks one row
/// short of the dead line, early (before its one periodic snapshot) or in its last frame (after it).
/// </summary>
/// <summary>When a side's volley breaks its own bricks one row short of the dead line.</summary>
public enum Breaks { None, Early, Late }

internal sealed class CoopBoards : IDisposable
{

    public sealed class Side
    {
        public required PVEGameMng Mode;
        public required BrickMng Bricks;
        public Side Other = null!;
        public Breaks Breaking;
        public readonly List<string> Results = new();
        public int EndedAtTurn = -1;
        public bool CanShoot;
        public int VolleyFrame = -1;
    }

    public const int VolleyFrames = 40, EarlyBreakFrame = 5;
    private readonly HeadlessGame _game;
    private readonly FrameRelay _relay;
    private readonly int _stopBreakingAtTurn;
    public readonly Side A, B;

    public CoopBoards(int latencyFrames, int deadLine, Breaks a, Breaks b, int stopBreakingAtTurn = 12)
    {
        _game = new HeadlessGame(seed: 77);
        // the silent bounds run on the game's own time here, as they would at one frame per sixtieth of a second
        var time = _game.Time;
        _game.Context.Options.WallSeconds = () => time.FrameCount / 60.0;
        _game.Frames(2);
        _relay = new FrameRelay { Latency = latencyFrames };
        _stopBreakingAtTurn = stopBreakingAtTurn;
        A = Make(deadLine, a);
        B = Make(deadLine, b);
        A.Other = B;
        B.Other = A;
        A.Mode.OnGameStarted();
        B.Mode.OnGameStarted();
    }

    /// <summary>A line of one side reaches the other after the latency, as the opponent's own line.</summary>
    private void Relay(Side to, Action deliver) => _relay.Send(() => { to.Mode.OnOpponentLine(); deliver(); });

    private Side Make(int deadLine, Breaks breaking)
    {
        var root = _game.Scene.FindAll<GameMng>().Single();
        var bricks = new GameObject("CoopBricks", null, _game.Scene).AddComponent<BrickMng>();
        var mode = new GameObject("CoopMode", null, _game.Scene).AddComponent<PVEGameMng>();
        var c = root._Co_oPGameDatas;
        mode.Init(100_000, 10, 0.5f, c._MakeBrickCountRangeCenterStart, c._MakeBrickCountRangeElevation, c._MakeBrickCountRangeCenterMax, 2f);
        var s = new Side { Mode = mode, Bricks = bricks, Breaking = breaking };
        bricks._SendDataToServer = line =>
        {
            string json = line[NetworkIdFormat.MAKE_BLOCK.Length..];
            Assert.True(BrickMakeDataFormat.TryParse(json, out var made));
            Relay(s.Other, () => { s.Other.Bricks.OnMakeBrickLine_Enemy(json); s.Other.Mode.OnEnemyMakedBrick(made); });
        };
        bricks.Init(root._BrickDatas, new ItemDatas(), c, root._VersusGameData);
        bricks._NowGameType = GameTypeName._Co_oP;
        bricks._DeadLineCount = deadLine;
        bricks._BrickArriveAtDeadLine += mode.BrickArriveAtDeadLine;
        mode._MakeBrick += bricks.OnMakeBrickLine;
        mode._BrickMoveDown += bricks.OnBlockMoveDown;
        mode._BrickMoveDown_Tutorial += bricks.OnBlockMoveDown_OnlyOnePlayer;
        mode._GetBallSyncData += () => new List<BallSyncDataFormat>();
        mode._GetBrickSyncData += bricks.GetBrickSyncData;
        mode._SetBrickSyncData += bricks.SetBrickSyncData;
        mode._SendDataToServer += line =>
        {
            if (!line.StartsWith(NetworkIdFormat.BALL_BRICK_SYNC_UPDATE, StringComparison.Ordinal)) return;
            string json = line[NetworkIdFormat.BALL_BRICK_SYNC_UPDATE.Length..];
            Assert.True(Ball_BrickSyncDataFormat.TryParseSnapshot(json, out var snapshot));
            Relay(s.Other, () => s.Other.Mode.ReceiveSyncBallAndBrickData(snapshot));
        };
        mode._SetCanShoot += _ => s.CanShoot = true;
        mode._GameEnded_RightAway += (r, _) => { s.Results.Add(r); s.EndedAtTurn = s.Mode._TurnCount; };
        return s;
    }

    public void Frame()
    {
        _relay.Tick();
        _game.Frames(1);
        foreach (var s in new[] { A, B })
        {
            if (s.CanShoot)
            {
                s.CanShoot = false;
                s.Mode.NowTurnStarted(90, 0.5f);
                s.VolleyFrame = 0;
            }
            else if (s.VolleyFrame >= 0 && ++s.VolleyFrame <= VolleyFrames)
            {
                bool late = s.VolleyFrame == VolleyFrames;
                if (s.Mode._TurnCount < _stopBreakingAtTurn &&
                    (s.Breaking == Breaks.Early && s.VolleyFrame == EarlyBreakFrame || s.Breaking == Breaks.Late && late))
                    BreakNearTheDeadLine(s);
                if (!late) continue;
                s.VolleyFrame = -1;
                s.Mode.OnEndBallMove();
                Relay(s.Other, s.Other.Mode.OnEndBallMove_Enemy);
            }
        }
    }

    /// <summary>The own bricks one move short of the dead line break, as a volley that clears the bottom row.</summary>
    private static void BreakNearTheDeadLine(Side s)
    {
        foreach (var b in s.Bricks._UsingBricks.ToArray())
            if (b.GetLiveCount() >= s.Bricks._DeadLineCount - 1) BrickRig.Break(b);
    }

    /// <summary>Frames until both sides have a result or the budget is spent.</summary>
    public void RunUntilBothEnded(int maxFrames = 60 * 60 * 10)
    {
        for (int i = 0; i < maxFrames && (A.Results.Count == 0 || B.Results.Count == 0); i++) Frame();
    }

    /// <summary>Plays as a live match: the server's sign of life keeps coming, whatever the partner does.</summary>
    public void ServerStaysAlive()
    {
        A.Mode._SecondsSinceServerLine = () => 0;
        B.Mode._SecondsSinceServerLine = () => 0;
    }

    public void Dispose() => _game.Dispose();
}

public class CoopDeadLineTests
{
    /// <summary>
    /// A partner's bricks are copies, reset by its snapshots and moved with the local turn. A brick the
    /// partner broke after its last snapshot, or a first simultaneous move the partner's volley was
    /// snapshotted before, used to leave a copy one row off, and one side reached the dead line alone while
    /// the other waited for ever. Both now reach it in the same turn, at once or at half a second each way.
    /// </summary>
    [Theory]
    [InlineData(0, 8, Breaks.Early, Breaks.Late)]
    [InlineData(30, 8, Breaks.Early, Breaks.Late)]
    [InlineData(30, 8, Breaks.Late, Breaks.Early)]
    [InlineData(30, 4, Breaks.None, Breaks.Early)]
    [InlineData(30, 4, Breaks.Early, Breaks.None)]
    [InlineData(45, 8, Breaks.None, Breaks.None)]
    public void BothSidesReachTheDeadLineInTheSameTurn(int latencyFrames, int deadLine, Breaks a, Breaks b)
    {
        using var boards = new CoopBoards(latencyFrames, deadLine, a, b);
        boards.A.Mode.TheFirstAttack();
        boards.RunUntilBothEnded();

        Assert.Equal(new[] { "win" }, boards.A.Results);
        Assert.Equal(new[] { "win" }, boards.B.Results);
        Assert.Equal(boards.A.EndedAtTurn, boards.B.EndedAtTurn);
    }

    /// <summary>
    /// Should one side still end alone (an older partner, a fault not yet found), the other must not wait for
    /// ever: a partner that sends nothing of the match for the silent bound while we wait is counted as gone,
    /// as the server's word that it left would. A partner that is slow, or whose volley runs long, sends
    /// lines all along and never trips it; nor does our own long volley.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void ASideWhosePartnerEndedAloneEndsWithinTheSilentBound(int latencyFrames)
    {
        using var boards = new CoopBoards(latencyFrames, deadLine: 100, Breaks.None, Breaks.None);
        boards.ServerStaysAlive();
        boards.A.Mode.TheFirstAttack();
        // a few turns go by with both sides playing, nobody trips the bound
        for (int i = 0; i < 60 * 60 && boards.A.Mode._TurnCount < 6; i++) boards.Frame();
        Assert.Empty(boards.A.Results);
        Assert.Empty(boards.B.Results);
        // B ends alone (its dead line) as A's volley is under way; A lands and then waits for B
        while (!boards.A.Mode._IsSync) boards.Frame();
        boards.B.Mode.BrickArriveAtDeadLine();
        int frames = 0;
        while (boards.A.Results.Count == 0 && frames < 60 * 60) { boards.Frame(); frames++; }
        Assert.Equal(new[] { NetworkIdFormat.RECEIVE_WIN }, boards.A.Results);
        float seconds = frames / 60f;
        Assert.InRange(seconds, GameTypeMng.SilentSeconds, GameTypeMng.SilentSeconds + CoopBoards.VolleyFrames / 60f + latencyFrames / 60f + 1);
    }
}
