using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Core;

public class MatchBindingTests
{
    private static int HandlerCount(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    [Fact]
    public void ALiveStartEndsTheWaitSoNoMirrorMatchFollows()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var root = game.Find<GameMng>();
        root._UIMng._MatchStart!.Invoke(GameTypeName._Versus);
        Assert.True(root._MatchMng._IsMatching);
        root.GameStart_SetMode_GameType();   // what the server's init line does
        Assert.False(root._MatchMng._IsMatching);
        int mirrors = 0;
        root._MatchMng._MirrorModePlay += () => mirrors++;
        game.Frames(60 * 12);
        Assert.Equal(0, mirrors);
        Assert.False(root._IsMirrorMode);
    }

    [Fact]
    public void TheMirrorFallbackBindsOneMatchAndASecondStartIsIgnored()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var root = game.Find<GameMng>();
        int before = HandlerCount(root._GameStart);
        root._UIMng._MatchStart!.Invoke(GameTypeName._Co_oP);
        Assert.True(game.RunUntil(() => root.IsMatchBound, 60 * 12));
        Assert.True(root._IsMirrorMode);
        int bound = HandlerCount(root._GameStart);
        Assert.Equal(before + 6, bound);

        root.GameStart_SetMode_GameType();   // a late server start on top of the mirror match
        Assert.Equal(bound, HandlerCount(root._GameStart));
        Assert.Contains("GameStart ignored: a match is already in play", game.LogLines);

        root.GameEnded("lose", false);
        Assert.False(root.IsMatchBound);
        Assert.Equal(before, HandlerCount(root._GameStart));

        // the next match binds afresh, exactly once
        root._UIMng._MatchStart!.Invoke(GameTypeName._Versus);
        root.GameStart_SetMode_GameType();
        Assert.Equal(bound, HandlerCount(root._GameStart));
    }

    [Fact]
    public void AnUnknownMatchTypeBindsNothing()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var root = game.Find<GameMng>();
        int before = HandlerCount(root._GameStart);
        root.MatchStart("solo");
        root.GameStart_SetMode_GameType();
        Assert.False(root.IsMatchBound);
        Assert.Equal(before, HandlerCount(root._GameStart));
        root.GameEnded("lose", false);   // unbinding it does nothing either
        Assert.Equal(before, HandlerCount(root._GameStart));
    }
}
