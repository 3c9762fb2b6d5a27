using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Core;

/// <summary>
/// A match binds the mode manager to one opponent source: the replay reader (mirror) or the dispatcher
/// (live). Each opponent event of that source gains exactly its row's handler; the other source is left
/// alone (a mirror match mutes the dispatcher's opponent events), and the end restores both.
/// </summary>
public class OpponentBindingTests
{
    private static string[] Names(Delegate? d) =>
        d?.GetInvocationList().Select(h => $"{h.Target?.GetType().Name}.{h.Method.Name}").ToArray() ?? Array.Empty<string>();

    /// <summary>Event, its field on the replay side (none: live only), on the live side, the mode operation, and whether co-op or versus only has the row.</summary>
    private sealed record Row(string Event, Func<GameMng, Delegate?>? Replay, Func<GameMng, Delegate?> Live, string Handler, string? OnlyType = null);

    private static readonly Row[] Rows =
    {
        new("first attack", r => r._PlayDataReaderMng._Opponent._FirstAttack, r => r._ClientMng._Opponent._FirstAttack, "TheFirstAttack"),
        new("brick line", r => r._PlayDataReaderMng._Opponent._MakeBlock_Enemy, r => r._ClientMng._Opponent._MakeBlock_Enemy, "OnEnemyMakedBrick"),
        // a replayed volley's end is raised once the ball manager has landed the replayed balls
        new("volley end", r => r._PlayDataReaderMng._Opponent._EndBallMove_Enemy, r => r._ClientMng._Opponent._EndBallMove_Enemy, "OnEndBallMove_Enemy"),
        new("snapshot", r => r._PlayDataReaderMng._Opponent._SyncUpdate, r => r._ClientMng._Opponent._SyncUpdate, "ReceiveSyncBallAndBrickData"),
        new("boss hit", r => r._PlayDataReaderMng._Opponent._BossBrickHit, r => r._ClientMng._Opponent._BossBrickHit, "Receive_BossBrickHit", GameTypeName._Co_oP),
        new("boss hit points", r => r._PlayDataReaderMng._Opponent._BossHPSync, r => r._ClientMng._Opponent._BossHPSync, "Receive_BossHPSync", GameTypeName._Co_oP),
        new("paddle hit", r => r._PlayDataReaderMng._Opponent._MyPaddleHit, r => r._ClientMng._Opponent._MyPaddleHit, "Receive_MyPaddleHit", GameTypeName._Versus),
        new("paddle hit points", r => r._PlayDataReaderMng._Opponent._MyPaddleHPSync, r => r._ClientMng._Opponent._MyPaddleHPSync, "Receive_MyPaddleHPSync", GameTypeName._Versus),
        new("result", r => r._PlayDataReaderMng._Opponent._Receive_GameEnded, r => r._ClientMng._Opponent._Receive_GameEnded, "Receive_GameEnded"),
        new("pause", null, r => r._ClientMng._Opponent._EnemyPauseGame, "EnemyPauseGame"),
        new("resume", null, r => r._ClientMng._Opponent._EnemyResumeGame, "EnemyResumeGame"),
    };

    [Theory]
    [InlineData("pve", true)]
    [InlineData("pve", false)]
    [InlineData("pvp", true)]
    [InlineData("pvp", false)]
    public void TheMatchHearsItsOneOpponentSourceAndLeavesTheOtherAlone(string type, bool mirror)
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var root = game.Find<GameMng>();
        var before = Rows.Select(row => (replay: Names(row.Replay?.Invoke(root)), live: Names(row.Live(root)))).ToArray();

        for (int match = 0; match < 2; match++)
        {
            root.MatchStart(type);
            if (mirror) root.SetMirrorPlayMode(); else root.GameStart_SetMode_GameType();
            var mode = root.ModeManager!;
            string m = mode.GetType().Name;
            for (int i = 0; i < Rows.Length; i++)
            {
                var row = Rows[i];
                bool bound = (row.OnlyType == null || row.OnlyType == type) && (!mirror || row.Replay != null);
                var added = bound ? new[] { $"{m}.{row.Handler}" } : Array.Empty<string>();
                if (mirror)
                {
                    if (row.Replay != null) Assert.Equal(before[i].replay.Concat(added), Names(row.Replay(root)));
                    Assert.Empty(Names(row.Live(root)));   // muted while the replay plays
                }
                else
                {
                    Assert.Equal(before[i].live.Concat(added), Names(row.Live(root)));
                    Assert.Equal(before[i].replay, Names(row.Replay?.Invoke(root)));
                }
            }
            // and the source's answer once the mode has seen the opponent's volley end
            Assert.Equal(new[] { mirror ? "PlayDataReaderMng.ReadyNextTurn" : "BallMng.AllBallRanding_Enemy" }, Names(mode._EndBallMoveAction_Enemy));

            mode._GameEnded_Delay!("lose", false);
            Assert.False(root.IsMatchBound);
            for (int i = 0; i < Rows.Length; i++)
            {
                Assert.Equal(before[i].replay, Names(Rows[i].Replay?.Invoke(root)));
                Assert.Equal(before[i].live, Names(Rows[i].Live(root)));
            }
        }
    }

    /// <summary>
    /// Every event of the channel, found by reflection, so a new one cannot be left out: a live match hears it
    /// from the dispatcher, a mirror match from the replay (unless only a live opponent raises it), and while
    /// the replay plays the dispatcher's channel has no handler at all.
    /// </summary>
    [Fact]
    public void EveryOpponentEventIsBoundOnBothChannelsAndTheMutedOneHearsNothing()
    {
        var events = typeof(OpponentChannel).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(f => typeof(Delegate).IsAssignableFrom(f.FieldType)).ToArray();
        Assert.True(events.Length >= 14, string.Join(", ", events.Select(f => f.Name)));
        foreach (bool mirror in new[] { false, true })
        {
            var bound = new HashSet<string>();
            foreach (var type in new[] { GameTypeName._Co_oP, GameTypeName._Versus })
            {
                using var game = new HeadlessGame();
                game.Frames(2);
                var root = game.Find<GameMng>();
                root.MatchStart(type);
                if (mirror) root.SetMirrorPlayMode(); else root.GameStart_SetMode_GameType();
                var channel = mirror ? root._PlayDataReaderMng._Opponent : root._ClientMng._Opponent;
                foreach (var e in events)
                {
                    if (e.GetValue(channel) != null) bound.Add(e.Name);
                    if (mirror) Assert.True(e.GetValue(root._ClientMng._Opponent) == null, $"{e.Name} reaches a handler from the server during a mirror match");
                }
            }
            var expected = events.Where(e => !mirror || !e.IsDefined(typeof(LiveOnlyAttribute), false)).Select(e => e.Name);
            Assert.Equal(expected.Order(), bound.Order());
        }
    }

    [Fact]
    public void AHandlerBoundToTheMutedDispatcherComesBackAfterTheOnesThatWereThere()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var root = game.Find<GameMng>();
        var before = Names(root._ClientMng._Opponent._ShootBall_Enemy);
        root.MatchStart(GameTypeName._Versus);
        root.SetMirrorPlayMode();
        Action<OpponentShot> late = _ => { };
        root._ClientMng._Opponent._ShootBall_Enemy += late;
        root.ModeManager!._GameEnded_Delay!("lose", false);
        var after = root._ClientMng._Opponent._ShootBall_Enemy!.GetInvocationList();
        Assert.Equal(before, Names(root._ClientMng._Opponent._ShootBall_Enemy).Take(before.Length));
        Assert.Equal((Delegate)late, after[^1]);
        Assert.Equal(before.Length + 1, after.Length);
    }
}
