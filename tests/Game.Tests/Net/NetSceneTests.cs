/*
 * Runs the networking managers inside a full headless game whose server address points at a closed
 * loopback port, so connection attempts fail. One test follows a failed series of attempts to the
 * error popup and works its two buttons by simulated clicks. The other makes a match request
 * through the lobby's callback and steps frames until the scene falls back to the mirror match.
 * Both read state from the scene's GameMng, which is looked up after a first frame.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Net;

/// <summary>The networking managers inside a real game scene with no server to reach.</summary>
public class NetSceneTests
{
    private static HeadlessGame Game(int seed = 1234)
    {
        var options = TestContext.Options();
        options.Server = $"127.0.0.1:{NetRig.ClosedPort()}";
        return new HeadlessGame(seed: seed, options: options);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the game sees the pointer down before it
    /// sees it up.
    /// </summary>
    private static void Click(HeadlessGame game, Vector2 refPos)
    {
        game.Input.PressPointer(refPos);
        game.Frames(1);
        game.Input.ReleasePointer(refPos);
        game.Frames(1);
    }

    [Fact]
    public void WithoutAServerTheNetworkErrorPopupShowsAfterFourAttemptsAndRetryTriesAgain()
    {
        using var game = Game();
        game.Frames(1);
        var gm = game.Find<GameMng>();
        var popupEvents = 0;
        gm._NetworkMng._ConnectedStateUpdate += _ => popupEvents++;

        Assert.True(game.RunUntil(() => gm._UIMng.IsNetworkErrorPopupShown, 10));
        // A series is four attempts and raises one popup event at its end, so the retry below
        // brings the totals to 8 and 2.
        Assert.Equal(4, gm._NetworkMng.TotalConnectAttempts);
        Assert.Equal(1, popupEvents);
        Assert.Equal(4, game.LogLines.Count(l => l.StartsWith("connect to ")));

        // the popup's retry button (reference pixels equal screen pixels at 1080 × 1920)
        Click(game, new Vector2(540 - 190, 960 - 180));
        Assert.False(gm._UIMng.IsNetworkErrorPopupShown);
        Assert.True(game.RunUntil(() => gm._UIMng.IsNetworkErrorPopupShown, 10));
        Assert.Equal(8, gm._NetworkMng.TotalConnectAttempts);
        Assert.Equal(2, popupEvents);

        // The button on the other side closes the popup without starting a series: 30 frames later
        // the total is still 8.
        Click(game, new Vector2(540 + 190, 960 - 180));
        Assert.False(gm._UIMng.IsNetworkErrorPopupShown);
        game.Frames(30);
        Assert.Equal(8, gm._NetworkMng.TotalConnectAttempts);

        // closed stays closed: a later failed series (as a reconnect after a drop reports) leaves it closed
        gm._NetworkMng._ConnectedStateUpdate!(true);
        game.Frames(2);
        Assert.False(gm._UIMng.IsNetworkErrorPopupShown);
    }

    [Theory]
    [InlineData(GameTypeName._Co_oP, 11)]
    [InlineData(GameTypeName._Versus, 12)]
    public void AMatchRequestWithoutAServerEndsInTheMirrorMatchAfter8To11Seconds(string type, int seed)
    {
        using var game = Game(seed);
        game.Frames(1);
        var gm = game.Find<GameMng>();
        int mirrorStarts = 0;
        // Added to the handlers already bound, not assigned, so the scene's own reaction still
        // runs and can switch on mirror mode.
        gm._MatchMng._MirrorModePlay += () => mirrorStarts++;

        gm._UIMng._MatchStart!(type);
        Assert.Equal(type, gm._NowMatchType);
        Assert.False(gm._IsMirrorMode);
        // 90 frames are 1.5 s, and the label shows whole seconds, hence "1".
        game.Frames(90);
        Assert.Equal("1", gm._UIMng._MatchTime?.Text);
        Assert.True(gm._UIMng._MatchSearch!.ActiveSelf);

        // Starts at the 90 frames already stepped, so the total is measured from the request. The
        // cap of 1000 is about 16.7 s, past the 11 s limit, and ends the loop if no mirror match
        // comes.
        int frames = 90;
        while (!gm._IsMirrorMode && frames < 1000) { game.Frames(1); frames++; }
        Assert.True(gm._IsMirrorMode);
        Assert.Equal(1, mirrorStarts);
        Assert.InRange(frames / 60f, 8f - 0.05f, 11f + 0.05f);
        Assert.Equal(type, gm._NowMatchType);

        game.Frames(60);
        Assert.Equal(1, mirrorStarts);
        Assert.False(gm._UIMng._MatchSearch.ActiveSelf);
    }
}
