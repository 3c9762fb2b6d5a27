using System.Collections;
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>
/// Every screen and popup of the main scene by name, opened the way the game opens it: the host's
/// --show flag (for screenshots) and the language tests walk this one list.
/// </summary>
public static class ScreenGallery
{
    public static readonly IReadOnlyList<(string Name, Action<GameMng> Show)> Screens = new (string, Action<GameMng>)[]
    {
        ("lobby", _ => { }),
        ("options", g => g._UIMng.SetOptionPopup(true)),
        ("credits", g => g._UIMng.SetCreditPopup(true)),
        ("remove-ads", g => g._UIMng.SetRemoveAdsPopup(true)),
        ("quit", g => g._UIMng.SetQuitPopup(true)),
        ("no-connection", g => g._UIMng.SetNetworkErrorPopup(true)),
        ("search", g => g._UIMng.MatchStart(GameTypeName._Versus)),
        ("collection", g => g._UIMng._OpenCollection?.Invoke()),
        ("offer", g =>
        {
            g._UIMng._OpenCollection?.Invoke();
            // the Moon ball: a price in gold and in super balls, more than a new player has
            g._CollectionMng?.OnItemTapped(0, 7);
        }),
        ("result-win", g => Result(g, GameTypeName._Versus, NetworkIdFormat.SEND_WIN, 40)),
        ("result-lose", g => Result(g, GameTypeName._Versus, NetworkIdFormat.SEND_LOSE, 10)),
        ("result-draw", g => Result(g, GameTypeName._Versus, NetworkIdFormat.DRAW, 20)),
        ("result-boss-down", g => Result(g, GameTypeName._Co_oP, NetworkIdFormat.DRAW, 60)),
        ("result-line-broke", g => Result(g, GameTypeName._Co_oP, NetworkIdFormat.SEND_WIN, 20)),
        // a knock-out: the match plays its last volleys, each side told what is left
        ("knock-out", g => InPlay(g, () => g._UIMng.EnemyPaddleHPTextUpdate(0))),
        ("last-shot", g => InPlay(g, () => g._UIMng.MyPaddleHPTextUpdate(0))),
        ("turn-cue", g => InPlay(g, () => g._UIMng.SetIngameTextPopup(IngameTextPopupType.SameTurn, GameTypeName._Versus))),
        ("video", g =>
        {
            g._AdsMng.ShowRewardedVideo(_ => { });
            // the stand-in's video is short: long enough here to be on screen when the picture is taken
            if (g._AdsMng._Service is StandInAdService s) s.Video?.Play(30f, _ => { });
        }),
        ("review", g => g.ShowReviewPopup()),
        ("ranks", Ranks),
        ("room", g =>
        {
            g._UIMng.SetRoomPopup(true);
            g._RoomMng.Preview(new RoomStatus(RoomState.None, "", "", RoomTexts.NoRoom("K7RW2Q")));
        }),
        ("room-open", g =>
        {
            g._UIMng.SetRoomPopup(true);
            g._RoomMng.Preview(new RoomStatus(RoomState.Hosting, "K7RW2Q", GameTypeName._Versus, ""));
        }),
        ("rematch", g =>
        {
            g._RoomMng.PreviewRematch(new RematchStatus(true, false, true, 14, ""));
            Result(g, GameTypeName._Versus, NetworkIdFormat.SEND_WIN, 100);
        }),
        ("collection-trails", g => CollectionPage(g, 1)),
        ("collection-bricks", g => CollectionPage(g, 2)),
        ("collection-badges", g => CollectionPage(g, 3)),
        ("store-reset", g => g._UIMng.ShowStoreReset(new StoreRecovery(StoreDamage.Damaged, 12,
            "/home/player/.local/share/brickduel/prefs.db.corrupt-20270102-073300"))),
    };

    public static bool IsKnown(string? name) => name != null && Screens.Any(s => s.Name == name);

    public static string Names => string.Join(", ", Screens.Select(s => s.Name));

    /// <summary>The ranks card as a ranked player sees it: the top 20, then the rows around its own.</summary>
    private static void Ranks(GameMng g)
    {
        string[] names = ["Nova", "Ricochet Rae", "Mint & Pink", "Paddle Pro", "Zed", "Volley Queen", "Orbit", "Kiwi", "Bouncer", "Maple",
            "Quartz", "Lumen", "Pixel", "Ember", "Nimbus", "Tango", "Echo", "Fable", "Gizmo", "Harbor"];
        var top = names.Select((n, i) => new RankRow(i + 1, n, 1850 - 8 * i, 140 - 3 * i, false)).ToList();
        var around = Enumerable.Range(39, 5).Select(r => new RankRow(r, r == 41 ? g._UserNameMng.GetUserName() : $"Lark {r}", 1548 - 8 * (r - 39), 30, r == 41)).ToList();
        g._UIMng.SetLadderStanding(new LadderStanding(false, 1532, 80, false, 41, 28, null));
        g._UIMng.SetRanksPopup(true);
        g._UIMng.SetRanks(new RankBoard(top, around));
    }

    /// <summary>The collection turned to one of its pages, as its arrow buttons turn it.</summary>
    private static void CollectionPage(GameMng g, int page)
    {
        g._UIMng._OpenCollection?.Invoke();
        g._CollectionMng?._ScrollGridTabs?.SlideTo(page);
    }

    /// <summary>Game time a match moment waits after its match starts: both arrays are up and the own shot is open.</summary>
    public const float InPlaySeconds = 1f;

    /// <summary>
    /// A moment of a versus match in play: a real mirror match starts (its bricks, paddles, ball and timer), and
    /// <paramref name="moment"/> comes <see cref="InPlaySeconds"/> later, always at the same frame under fixed steps.
    /// </summary>
    private static void InPlay(GameMng g, Action moment)
    {
        g._UIMng.MatchStart(GameTypeName._Versus);
        g.SetMirrorPlayMode();
        g.StartCoroutine(Later());
        IEnumerator Later()
        {
            yield return new WaitForSeconds(InPlaySeconds);
            moment();
        }
    }

    /// <summary>A match's end as the player meets it: the result card over the board, then the reward card.</summary>
    private static void Result(GameMng g, string type, string result, int gold)
    {
        var ui = g._UIMng;
        ui.MatchStart(type);
        ui.SetEnemyUserName("Ricochet Rae");
        ui.MyPaddleHPTextUpdate(5);
        ui.EnemyPaddleHPTextUpdate(5);
        ui.OnGameStarted();
        if (result == NetworkIdFormat.SEND_WIN && type == GameTypeName._Versus) ui.EnemyPaddleHPTextUpdate(0);
        if (result == NetworkIdFormat.SEND_LOSE) ui.MyPaddleHPTextUpdate(0);
        if (type == GameTypeName._Versus)
        {
            ui.OnGameEnded_PVP(result, false);
            // what the server's rating line adds to a rated versus result
            int change = result == NetworkIdFormat.SEND_WIN ? 14 : result == NetworkIdFormat.SEND_LOSE ? -12 : 0;
            ui.SetLadderStanding(new LadderStanding(false, 1532 + change, 80, false, 41, 28, change));
        }
        else ui.OnGameEnded_PVE(result, true);
        if (type == GameTypeName._Co_oP && result == NetworkIdFormat.DRAW) ui.IsMVP();
        ui.OnRewardPopup(gold);
    }

    /// <summary>Opens the named screen (unknown names are refused by the host before this).</summary>
    public static void Show(GameMng game, string name)
    {
        // nothing of the network may cover the screen asked for
        if (name != "no-connection") game._UIMng._HoldNetworkNotice = true;
        Screens.First(s => s.Name == name).Show(game);
        Log.Info($"screen shown: {name} (frame {game.Context.Time.FrameCount})");
    }
}

/// <summary>Opens the host's --show screen once the lobby has settled.</summary>
public sealed class ScreenGalleryShow : Component
{
    public const int SettleFrames = 3;
    public string Screen = "";
    private int _frames;

    protected override void Update()
    {
        if (++_frames < SettleFrames) return;
        if (GameObject.GetComponent<GameMng>() is GameMng game && game.IsStarted) ScreenGallery.Show(game, Screen);
        SetEnabled(false);
    }
}
