/*
 * Drives the ladder's widgets in a headless main scene and reads back what they show. xUnit builds
 * the class anew for each test, so each starts with its own scene and no standing, and Dispose
 * ends it. Input enters at different depths: raw server lines for the lobby pill, the board
 * callback for the ranks card, and direct UI calls for the rating chip. Within a test the order of
 * calls matters, since the card and the chip carry state from one step to the next.
 */
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Ladder;

/// <summary>The ladder in the real main scene: the lobby pill, the ranks card, the change on a versus result.</summary>
public sealed class LadderUITests : IDisposable
{
    private readonly HeadlessGame _game = new();
    private readonly UIMng _ui;
    private readonly GameMng _gm;

    public LadderUITests()
    {
        _game.Frames(2);
        _ui = _game.Find<UIMng>();
        _gm = _game.Find<GameMng>();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Deviation follows the provisional flag and the match count is fixed at 12, so tests name
    /// only the values they are about.
    /// </summary>
    private static LadderStanding Rated(int rating, int? rank, bool provisional = false, int? change = null) =>
        new(false, rating, provisional ? 300 : 80, provisional, rank, 12, change);

    [Fact]
    public void TheLobbyPillAppearsWithTheFirstStandingAndFollowsTheServersWord()
    {
        Assert.False(_ui._RatingPill!.ActiveSelf);
        // The raw line goes through the client manager, so its routing and parsing are tested
        // along with the pill.
        _gm._ClientMng.ReadDataFromServer("rated{\"status\":\"rated\",\"rating\":1500,\"deviation\":350,\"provisional\":true,\"rank\":null,\"matches\":0,\"change\":null}");
        Assert.True(_ui._RatingPill.ActiveInHierarchy);
        Assert.Equal("?", _ui._RatingText!.Text);
        _gm._ClientMng.ReadDataFromServer("rated{\"status\":\"rated\",\"rating\":1532,\"deviation\":80,\"provisional\":false,\"rank\":41,\"matches\":27,\"change\":null}");
        Assert.Equal("1532 · #41", _ui._RatingText.Text);
        _gm._ClientMng.ReadDataFromServer("rated{\"status\":\"refused\"}");
        Assert.Equal("unrated", _ui._RatingText.Text);
    }

    [Fact]
    public void TheRanksCardAsksForTheBoardAndShowsTheTopAndTheRowsAroundThePlayer()
    {
        var sent = new List<string>();
        // Adding with += keeps a handler that is already attached and records beside it.
        _gm._LadderMng._SendDataToServer += sent.Add;
        _ui.SetLadderStanding(Rated(1480, 41));
        _ui.SetRanksPopup(true);
        Assert.Equal(["ranks"], sent);
        Assert.Equal(LadderTexts.Loading, _ui._RanksNote!.Text);

        var top = Enumerable.Range(1, 20).Select(r => new RankRow(r, $"P{r}", 2000 - r * 10, 30, false)).ToList();
        // Ranks 39 to 43 with the player at 41 leave a hole after the top 20, which is why the gap
        // marker is expected below.
        var around = Enumerable.Range(39, 5).Select(r => new RankRow(r, r == 41 ? "Me" : $"P{r}", 2000 - r * 10, 20, r == 41)).ToList();
        _gm._LadderMng._RanksArrived?.Invoke(new RankBoard(top, around));
        var card = _ui._RanksPopup!;
        // The 20 top rows and 5 rows around the player fill Row0 to Row24 without a break.
        var shown = Enumerable.Range(0, 25).Select(i => card.Find("Card")!.Find($"Row{i}")!).ToList();
        Assert.All(shown, r => Assert.True(r.ActiveSelf));
        Assert.Equal("1", shown[0].Find("Rank")!.GetComponent<Engine.UIText>()!.Text);
        // Index 22 is the third row after the 20 top ones: ranks 39, 40, then 41, the player.
        var me = shown[22];
        Assert.Equal("Me (you)", me.Find("Name")!.GetComponent<Engine.UIText>()!.Text);
        Assert.Equal(Palette.Own, me.Find("Name")!.GetComponent<Engine.UIText>()!.Color);
        Assert.True(card.Find("Card")!.Find("Gap")!.ActiveSelf);
        Assert.Equal("", _ui._RanksNote.Text);

        // opened again, the card shows the last board until the new one comes
        _ui.SetRanksPopup(false);
        _ui.SetRanksPopup(true);
        // Closing must not clear the rows, and each opening sends a new request even though an old
        // board is on show.
        Assert.Equal(25, shown.Count(r => r.ActiveSelf));
        Assert.Equal(["ranks", "ranks"], sent);

        // a player in the top has no second list, and an empty board says so
        _gm._LadderMng._RanksArrived?.Invoke(new RankBoard(top.Take(3).ToList(), top.Take(3).ToList()));
        // Both lists hold ranks 1 to 3, so the second is left out and the rows used by the earlier
        // board must be hidden again.
        Assert.Equal(3, shown.Count(r => r.ActiveSelf));
        _ui.SetRanksPopup(true);
        _gm._LadderMng._RanksArrived?.Invoke(new RankBoard([], []));
        Assert.Equal(LadderTexts.Empty, _ui._RanksNote.Text);
        _ui.SetRanksPopup(false);
        Assert.False(card.ActiveSelf);
    }

    [Fact]
    public void AVersusResultShowsItsRatingChangeWhicheverCameFirst()
    {
        // the result first, then the rating
        _ui.OnGameEnded_PVP(NetworkIdFormat.SEND_WIN, false);
        // With no change known yet, the result card opens without the chip, which must then appear
        // when the standing arrives.
        Assert.False(_ui._RatingChip!.ActiveSelf);
        _ui.SetLadderStanding(Rated(1514, null, change: 14));
        Assert.True(_ui._RatingChip.ActiveSelf);
        Assert.Equal("+14", _ui._RatingChipText!.Text);
        _ui.BeforeGoLobby(true);
        Assert.False(_ui._RatingChip.ActiveSelf);

        // the rating first: it waits for the card
        _ui.SetLadderStanding(Rated(1505, null, change: -9));
        // No result card is open, so the change of -9 is held back until OnGameEnded_PVP shows it.
        Assert.False(_ui._RatingChip.ActiveSelf);
        _ui.OnGameEnded_PVP(NetworkIdFormat.SEND_LOSE, false);
        Assert.Equal("−9", _ui._RatingChipText.Text);
        Assert.Equal(Palette.Enemy, _ui._RatingChipText.Color);
        _ui.BeforeGoLobby(true);

        // a change that came after the player left the result belongs to no later match
        _ui.SetLadderStanding(Rated(1510, null, change: 5));
        // Starting a match must discard the held change; otherwise the +5 would appear on the
        // result of this new match.
        _ui.MatchStart(GameTypeName._Versus);
        _ui.OnGameEnded_PVP(NetworkIdFormat.SEND_WIN, false);
        Assert.False(_ui._RatingChip.ActiveSelf);
    }
}
