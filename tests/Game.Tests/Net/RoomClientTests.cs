using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Net;

/// <summary>The room card's requests as the client makes them, against a server that says what the test wants.</summary>
public class RoomClientTests
{
    private static (HeadlessGame Game, GameMng Gm) Connected(LoopbackPeer peer)
    {
        var options = TestContext.Options();
        options.Server = "127.0.0.1:" + peer.Port;
        var game = new HeadlessGame(options: options);
        var gm = game.Find<GameMng>();
        Assert.True(game.RunUntil(() => gm._NetworkMng?.IsConnectionOpen == true, 600), "not connected");
        peer.Accept();
        // the player's introduction comes after the first two lines
        Assert.StartsWith("hello", peer.ReadLine());
        return (game, gm);
    }

    /// <summary>The peer's lines are in the client's queue (waited for on the wall clock), then handed on by frames.</summary>
    private static void Deliver(HeadlessGame game, GameMng gm, int lines)
    {
        NetRig.WaitFor(() => gm._NetworkMng._StringQueue.Count >= lines);
        game.Frames(lines + 1);
    }

    [Fact]
    public void AServerWithoutRoomsIsSaidSoAfterTheBoundAndTheWaitNeverBecomesAMirrorMatch()
    {
        using var peer = new LoopbackPeer();
        var (game, gm) = Connected(peer);
        using var _ = game;
        // the bound needs the wall clock to pass too; here it moves with the frames, as in a game at 60 per second
        var wall = FrameClock(game);
        var ui = game.Find<UIMng>();
        ui.SetRoomPopup(true);
        gm._RoomMng.CreateRoom(GameTypeName._Versus);
        Assert.Equal("roomcreatepvp", peer.ReadLine());
        Assert.Equal(RoomState.Creating, gm._RoomMng.Status.State);
        // the old server drops the line and says nothing; frames faster than real time are not the bound
        wall.Stopped = true;
        game.Frames((int)(RoomMng.AnswerBound * 60) + 2);
        Assert.Equal(RoomState.Creating, gm._RoomMng.Status.State);
        wall.Stopped = false;
        game.Frames((int)(RoomMng.AnswerBound * 60) + 2);
        Assert.Equal(new RoomStatus(RoomState.None, "", GameTypeName._Versus, RoomTexts.NoRooms), gm._RoomMng.Status);
        Assert.False(gm.IsMatchBound);
        Assert.False(gm._MatchMng._IsMatching);
        Assert.True(ui.IsRoomPopupShown);
    }

    /// <summary>The game's wall clock, moved by its frames unless stopped.</summary>
    private sealed class WallClock
    {
        public bool Stopped;
        public double Seconds;
    }

    private static WallClock FrameClock(HeadlessGame game)
    {
        var wall = new WallClock();
        var time = game.Time;
        long seen = time.FrameCount;
        game.Context.Options.WallSeconds = () =>
        {
            if (!wall.Stopped) wall.Seconds += (time.FrameCount - seen) / 60.0;
            seen = time.FrameCount;
            return wall.Seconds;
        };
        return wall;
    }

    [Fact]
    public void ACodeThatComesAfterTheWaitForItRanOutIsReplacedByTheAnswerToTheNextCreate()
    {
        using var peer = new LoopbackPeer();
        var (game, gm) = Connected(peer);
        using var _ = game;
        FrameClock(game);
        gm._RoomMng.CreateRoom(GameTypeName._Co_oP);
        Assert.Equal("roomcreatepve", peer.ReadLine());
        game.Frames((int)(RoomMng.AnswerBound * 60) + 2);
        Assert.Equal(RoomState.None, gm._RoomMng.Status.State);
        gm._RoomMng.CreateRoom(GameTypeName._Co_oP);
        Assert.Equal("roomcreatepve", peer.ReadLine());
        // the server opened the first room late, then the second in its place
        peer.WriteRaw("roomcodeK7RW2Q\nroomcode2B3C4D\n");
        Deliver(game, gm, 2);
        Assert.Equal(new RoomStatus(RoomState.Hosting, "2B3C4D", GameTypeName._Co_oP, ""), gm._RoomMng.Status);
    }

    public static TheoryData<string, string[], string> Answers => new()
    {
        { "roomjoin 2b3c4d", ["roomsok", "roomnone2B3C4D"], RoomTexts.NoRoom("2B3C4D") },
        { "roomjoin2B3C4D", ["roombusy"], RoomTexts.TooManyTries },
        { "roomcreate", ["roomsok", "roomcodeK7RW2Q", "roomclosed"], RoomTexts.RoomClosed },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EachAnswerOfTheServerEndsTheWaitWithItsOwnLine(string ask, string[] answers, string shown)
    {
        using var peer = new LoopbackPeer();
        var (game, gm) = Connected(peer);
        using var _ = game;
        if (ask == "roomcreate") gm._RoomMng.CreateRoom(GameTypeName._Co_oP);
        else gm._RoomMng.JoinRoom(ask["roomjoin".Length..]);
        Assert.Equal(ask == "roomcreate" ? "roomcreatepve" : "roomjoin2B3C4D", peer.ReadLine());
        peer.WriteRaw(string.Concat(answers.Select(a => a + "\n")));
        Deliver(game, gm, answers.Length);
        Assert.Equal(shown, gm._RoomMng.Status.Error);
        Assert.Equal(RoomState.None, gm._RoomMng.Status.State);
    }

    [Theory]
    [InlineData("", RoomTexts.TypeACode)]
    [InlineData("K7RW2", RoomTexts.NotACode)]
    [InlineData("K0RW2Q", RoomTexts.NotACode)]
    public void ACodeThatCannotBeOneIsRefusedWithoutAskingTheServer(string typed, string shown)
    {
        using var peer = new LoopbackPeer();
        var (game, gm) = Connected(peer);
        using var _ = game;
        gm._RoomMng.JoinRoom(typed);
        Assert.Equal(shown, gm._RoomMng.Status.Error);
        gm._NetworkMng.SendDataToServer("live!!");
        Assert.Equal("live!!", peer.ReadLine());
    }

    [Fact]
    public void EnterOnTheCardJoinsTheTypedCodeAndEscapeClosesIt()
    {
        using var game = new HeadlessGame();
        game.Frames(2);
        var gm = game.Find<GameMng>();
        var ui = game.Find<UIMng>();
        ui.SetRoomPopup(true);
        game.Frames(1);
        ui._RoomCodeField!.Text = "k7rw2";
        game.Input.PressKey(Engine.Key.Enter);
        game.Frames(1);
        game.Input.ReleaseKey(Engine.Key.Enter);
        Assert.Equal(RoomTexts.NotACode, gm._RoomMng.Status.Error);
        game.Input.PressKey(Engine.Key.Escape);
        game.Frames(1);
        game.Input.ReleaseKey(Engine.Key.Escape);
        Assert.False(ui.IsRoomPopupShown);
        Assert.Equal("", gm._RoomMng.Status.Error);
    }

    [Fact]
    public void TheRematchButtonCountsDownSaysWhyItEndedAndALobbyPressDeclines()
    {
        using var peer = new LoopbackPeer();
        var (game, gm) = Connected(peer);
        using var _ = game;
        peer.WriteRaw("roomsok\n");
        Deliver(game, gm, 1);
        Assert.True(gm._RoomMng.ServerHasRooms);
        var rooms = gm._RoomMng;

        // a connection lost is no result to play again
        rooms.OnLiveMatchEnded(NetworkLines.ConnectionLost, false);
        rooms.OfferRematch();
        Assert.False(rooms.Rematch.Offered);

        rooms.OnLiveMatchEnded("win", false);
        rooms.OfferRematch();
        Assert.True(rooms.Rematch.Offered);
        peer.WriteRaw("rematchasked\n");
        Deliver(game, gm, 1);
        Assert.True(rooms.Rematch.TheyAsked);
        // a second of frames is a second off the button's count
        float before = rooms.Rematch.SecondsLeft;
        game.Frames(60);
        Assert.InRange(before - rooms.Rematch.SecondsLeft, 0.9f, 1.1f);
        peer.WriteRaw("rematchoffleft\n");
        Deliver(game, gm, 1);
        Assert.Equal(RoomTexts.RematchLeft, rooms.Rematch.Off);
        rooms.PressRematch();
        Assert.False(rooms.Rematch.Pressed);

        // the next one: left on the card, it runs out; a lobby press before that declines it
        rooms.OnLiveMatchEnded("lose", false);
        rooms.OfferRematch();
        game.Frames((int)(RoomMng.RematchSeconds * 60) + 2);
        Assert.Equal(RoomTexts.RematchExpired, rooms.Rematch.Off);

        // pressed, it waits past its own count for the server's word: the other's press may still come
        rooms.OnLiveMatchEnded("win", false);
        rooms.OfferRematch();
        rooms.PressRematch();
        Assert.Equal("rematch", peer.ReadLine());
        game.Frames((int)(RoomMng.RematchSeconds * 60) + 2);
        Assert.True(rooms.IsWaiting);
        peer.WriteRaw("rematchoffexpired\n");
        Deliver(game, gm, 1);
        Assert.False(rooms.IsWaiting);
        Assert.Equal(RoomTexts.RematchExpired, rooms.Rematch.Off);
        rooms.OnLiveMatchEnded("lose", false);
        rooms.OfferRematch();
        rooms.LeaveResult();
        Assert.Equal("rematchno", peer.ReadLine());
    }
}
