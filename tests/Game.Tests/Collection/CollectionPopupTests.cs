/*
 * Drives the collection popup inside a headless game and checks its paging, glide, page dots,
 * placeholders, prices and gold for videos. CollectionRig starts the game, gets the connection
 * error popup out of the way, then takes the lobby's own screen or builds a second one over a
 * given table. A test opens the popup, feeds pointer, key or wheel input and runs frames so that
 * the screen can react. Settle has to come before a check of the resting position, because the
 * page number changes first and the row glides there afterwards. The using declaration in a test
 * disposes the rig and the game it owns.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Collection;

/// <summary>The lobby's game with the collection popup open; the pointer is driven frame by frame at 1/60 s.</summary>
public sealed class CollectionRig : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly HeadlessGame Game = new();
    public readonly CollectionMng Mng;

    /// <summary>The shipped table, or the given one loaded into a second screen built the same way.</summary>
    public CollectionRig(CollectionTabData? data = null)
    {
        // no server in tests: the connection error popup would sit over everything
        var ui = Game.Find<UIMng>();
        // each connect attempt runs off the frame: let it finish before the next, or on a busy machine the
        // popup comes up later, in the middle of a drag
        var root = Game.Find<GameMng>();
        // Gives up after 300 rounds, so a popup that never appears ends in the assert below with a
        // clear message instead of a hang. One round is one frame plus the wait for a running
        // connect attempt.
        for (int i = 0; i < 300 && !ui._NetworkErrorPopup!.ActiveSelf; i++)
        {
            Game.Frames(1);
            Net.NetRig.WaitFor(() => root._NetworkMng is not { IsConnecting: true });
        }
        Assert.True(ui._NetworkErrorPopup!.ActiveSelf, "the connection error popup never came up");
        ui._NetworkErrorPopup.SetActive(false);
        // With a table given, the lobby's own screen stays in the scene and a second one is built
        // beside it. The table must be assigned before the frame that follows, so the new screen's
        // first frame already sees it.
        Mng = data == null ? Game.Find<GameMng>()._CollectionMng! : CollectionPopupBuilder.Build(Game.Scene);
        if (data != null) Mng._TabData = data;
        Game.Frames(1);
    }

    public Input Input => Game.Input;
    public ScrollGridTabs Row => Mng._ScrollGridTabs!;
    /// <summary>
    /// Centre of the mask the pages show through. Drags start here, and the dot positions are
    /// measured from it, so the tests don't depend on where the popup sits on the canvas.
    /// </summary>
    public Vector2 Window => Pos(Mng._GridMask!.GameObject);
    public static Vector2 Pos(GameObject o) => new(o.Position.X, o.Position.Y);

    public void Open()
    {
        Mng.OnPopup();
        Game.Frames(1);
    }

    /// <summary>Presses at the window's centre, moves <paramref name="dx"/> evenly over the frames and lets go.</summary>
    public float Drag(float dx, int frames, float dy = 0)
    {
        var start = Window;
        float furthest = 0;
        Input.PressPointer(start);
        Game.Frames(1, Dt);
        for (int i = 1; i <= frames; i++)
        {
            // Moves by equal shares: -400 over 30 frames is about 13.3 pixels a frame, and the
            // last step lands exactly on the release point, so letting go adds no extra movement.
            Input.SetPointer(start + new Vector2(dx, dy) * i / frames);
            Game.Frames(1, Dt);
            // Measures the distance between the row and the place it should rest at, not the
            // distance the pointer moved. It is sampled only while the pointer is down, because
            // the glide after the release also moves the row away from its target and would hide
            // whether it followed the drag.
            furthest = MathF.Max(furthest, MathF.Abs(Row.GameObject.LocalPosition.X - Row.Target.X));
        }
        Input.ReleasePointer(start + new Vector2(dx, dy));
        Game.Frames(1, Dt);
        return furthest;
    }

    /// <summary>
    /// Allows 600 frames, ten seconds of game time, and fails the test if the row is still gliding
    /// by then.
    /// </summary>
    public void Settle() => Assert.True(Game.RunUntil(() => !Row._IsLerping, 600, Dt));

    /// <summary>
    /// Waits for the glide to end, so a drag that follows starts from a row at rest on the page.
    /// </summary>
    public void GoTo(int page)
    {
        Row.SlideTo(page);
        Settle();
    }

    public void Dispose() => Game.Dispose();
}

public class CollectionPopupTests
{
    [Fact]
    public void TheLobbyButtonOpensThePopupWithAPageOfPicturesPerTab()
    {
        using var rig = new CollectionRig();
        var lobby = rig.Game.Find<UIMng>()._CollectionButton!;
        Assert.False(rig.Mng.IsOpen);
        var at = CollectionRig.Pos(lobby.GameObject);
        // Presses and releases at the button's own position with a frame between them, so the
        // click has to pass through the pointer handling instead of calling the button directly.
        rig.Input.PressPointer(at);
        rig.Game.Frames(1);
        rig.Input.ReleasePointer(at);
        rig.Game.Frames(2);
        Assert.True(rig.Mng.IsOpen);

        var data = rig.Mng._TabData!;
        Assert.Equal(data.GetDataCount(), rig.Row._MaxTabCount);
        for (int t = 0; t < data.GetDataCount(); t++)
        {
            var items = rig.Row._GridTabs[t].GameObject.Children.Select(c => c.GetComponent<CollectionItem>()!).ToList();
            // Compares whole sequences, so the cells must match the table in number and in order,
            // not only by name.
            Assert.Equal(data.GetItemsNameArray(t), items.Select(i => i._NameText!.Text));
            Assert.All(items, i => Assert.NotNull(i._CollectionItemImage.Picture));
            Assert.All(items, i => Assert.False(i._Placeholder!.ActiveSelf));
        }
        Assert.Equal(data.GetTabName(0), rig.Mng._TabTitle!.Text);

        // Escape closes it and the page stays for the next time
        rig.GoTo(1);
        rig.Input.PressKey(Key.Escape);
        rig.Game.Frames(1);
        Assert.False(rig.Mng.IsOpen);
        rig.Open();
        Assert.Equal(1, rig.Row._NowTab);
    }

    /// <summary>
    /// At 60 frames a second, 30 frames are half a second and 4 frames about 0.07 s. The rows show
    /// two ways to turn a page: far enough (400 turns, 200 does not) or short but fast (60 in 4
    /// frames). Movement below 40 pixels counts as a click, even when it is quick.
    /// </summary>
    public static TheoryData<string, int, float, int, int, string?> Drags => new()
    {
        // case, start page, drag x, frames (1/60 s), page after, log line expected
        { "400 left in half a second turns", 0, -400, 30, 1, null },
        { "400 right in half a second turns back", 2, 400, 30, 1, null },
        { "200 left in half a second keeps", 0, -200, 30, 0, null },
        { "a quick flick left turns", 0, -60, 4, 1, null },
        { "a quick flick right turns back", 1, 60, 4, 0, null },
        { "a quick flick right on the first page stays", 0, 60, 4, 0, null },
        { "400 left on the last page stays", 3, -400, 30, 3, null },
        { "a short slow drag is a click", 1, -30, 30, 1, "Clicked" },
        // a tap never turns a page, however quick
        { "a quick tap without movement stays", 1, 0, 3, 1, "Clicked" },
        { "a quick tap that wobbles a little stays", 2, 12, 2, 2, "Clicked" },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void TheDragDecidesThePageWhenLetGo(string name, int from, float dx, int frames, int to, string? logged)
    {
        using var rig = new CollectionRig();
        rig.Open();
        // The cases go up to page index 3, so with fewer than four tabs they would start from
        // pages that don't exist.
        Assert.True(rig.Row._MaxTabCount >= 4, "the shipped table has four tabs");
        rig.GoTo(from);
        int before = rig.Game.LogLines.Count;
        float furthest = rig.Drag(dx, frames);
        // Checked before the row settles: the page is chosen on release, and the glide only
        // carries it out.
        Assert.Equal(to, rig.Row._NowTab);
        rig.Settle();
        // Pages are 900 apart and the row moves left to show later ones, so page 3 rests at -2700.
        Assert.Equal(-to * 900f, rig.Row.GameObject.LocalPosition.X);
        if (logged != null) Assert.Contains(logged, rig.Game.LogLines.Skip(before));
        // under the 40-pixel limit the pages never follow the pointer
        if (MathF.Abs(dx) < 40) Assert.Equal(0, furthest);
        else Assert.True(furthest > 0, name);
    }

    [Fact]
    public void TheRowFollowsThePointerSidewaysOnly()
    {
        using var rig = new CollectionRig();
        rig.Open();
        var start = rig.Window;
        rig.Input.PressPointer(start);
        rig.Game.Frames(1);
        rig.Input.SetPointer(start + new Vector2(-150, 120));
        rig.Game.Frames(1);
        // The pointer also moved 120 vertically, yet Y stays 0, and X equals the pointer's full
        // offset after a single frame, without smoothing.
        Assert.Equal(new Vector3(-150, 0, 0), rig.Row.GameObject.LocalPosition);
        // held past the flick time, 150 is too short to turn
        rig.Game.Frames(10);
        Assert.Equal(new Vector3(-150, 0, 0), rig.Row.GameObject.LocalPosition);
        rig.Input.ReleasePointer(start + new Vector2(-150, 120));
        rig.Game.Frames(1);
        rig.Settle();
        Assert.Equal(0, rig.Row._NowTab);
    }

    /// <summary>
    /// Runs its own model of the glide beside the game, one step per frame. From 0 to -900 it gives
    /// -270, -459, -591.3 and so on. The gap shrinks to 70 percent each frame: about 12.5 after 12
    /// frames and 8.7 after 13, which is under 10, so the thirteenth frame snaps to the end.
    /// </summary>
    [Fact]
    public void TheGlideCoversThirtyPercentAFrameAndSnapsWithinTen()
    {
        using var rig = new CollectionRig();
        rig.Open();
        rig.Row.SlideTo(1);
        float x = 0;
        var seen = new List<float>();
        var expected = new List<float>();
        while (true)
        {
            x += (-900 - x) * 0.3f;
            if (MathF.Abs(-900 - x) < 10) x = -900;
            expected.Add(x);
            rig.Game.Frames(1);
            seen.Add(rig.Row.GameObject.LocalPosition.X);
            if (x == -900) break;
        }
        Assert.Equal(expected.Count, seen.Count);
        // Compares to two decimals, since rounding of floats may differ slightly between the model
        // and the game; the last value must match exactly.
        for (int i = 0; i < seen.Count; i++) Assert.Equal(expected[i], seen[i], 2);
        Assert.Equal(-900f, seen[^1]);
        Assert.False(rig.Row._IsLerping);
        Assert.InRange(seen.Count, 10, 14);
    }

    /// <summary>
    /// Builds a table of the given number of tabs with six items each. The name list is emptied
    /// first so that it holds just Tab0, Tab1 and so on. Item names repeat from tab to tab, and the
    /// cells share one picture path.
    /// </summary>
    private static CollectionTabData Tabs(int count, string path = "Assets/Resources/CollectionIcons/ball_mint.png")
    {
        var data = new CollectionTabData();
        data._TabNames.Clear();
        for (int t = 0; t < count; t++)
        {
            data._TabNames.Add("Tab" + t);
            var items = new CollectionItemData();
            for (int i = 0; i < 6; i++) items.AddData("Item" + i, path);
            data._ItemList.Add(items);
        }
        return data;
    }

    /// <summary>
    /// Three dots span 70, so they start at -35. Four span 105, whose half is 52.5; the expected
    /// row starts at -52 and therefore sits half a pixel right of the true centre.
    /// </summary>
    [Theory]
    [InlineData(3, new float[] { -35, 0, 35 })]
    [InlineData(4, new float[] { -52, -17, 18, 53 })]
    public void TheDotsSitThirtyFiveApartCentredUnderTheWindowAndLightTheCurrentPage(int pages, float[] xs)
    {
        using var rig = new CollectionRig(Tabs(pages));
        rig.Open();
        var window = rig.Window;
        var dots = rig.Row._TabDotsParent.Children;
        Assert.Equal(xs, dots.Select(d => CollectionRig.Pos(d).X - window.X));
        Assert.All(dots, d => Assert.Equal(-450 + rig.Mng._TabDotsAddPos.Y, CollectionRig.Pos(d).Y - window.Y));
        rig.GoTo(2);
        // the dots stay put while the pages move
        Assert.Equal(xs, dots.Select(d => CollectionRig.Pos(d).X - window.X));
        // The third dot alone is lit. With four pages the expected list gets one more false at its
        // end, with three pages none.
        Assert.Equal(new[] { false, false, true }.Concat(Enumerable.Repeat(false, pages - 3)), rig.Row._OnDots.Select(o => o.ActiveSelf));
    }

    [Fact]
    public void WithOnePageNoDragKeyOrWheelChangesIt()
    {
        using var rig = new CollectionRig(Tabs(1));
        rig.Open();
        // Covers both ways of turning a page, the long drag and the quick flick, in both
        // directions, because each could step off a single page.
        foreach (var (dx, frames) in new[] { (-400f, 30), (400f, 30), (-60f, 3), (60f, 3) })
        {
            rig.Drag(dx, frames);
            Assert.Equal(0, rig.Row._NowTab);
            rig.Settle();
            Assert.Equal(0f, rig.Row.GameObject.LocalPosition.X);
        }
        rig.Input.PressKey(Key.Right);
        rig.Input.Scroll(-1);
        rig.Game.Frames(1);
        rig.Settle();
        Assert.Equal(0, rig.Row._NowTab);
        Assert.False(rig.Mng._NextButton!.Interactable);
    }

    [Fact]
    public void ArrowKeysTheWheelAndThePageButtonsTurnPagesWithinTheEnds()
    {
        using var rig = new CollectionRig(Tabs(3));
        rig.Open();
        // Runs one frame and checks the page number at once, without settling, so later steps
        // arrive while the row may still be gliding from the one before.
        void Step(Action act, int page)
        {
            act();
            rig.Game.Frames(1);
            Assert.Equal(page, rig.Row._NowTab);
        }
        Step(() => rig.Input.PressKey(Key.Right), 1);
        Step(() => rig.Input.Scroll(-1), 2);
        Step(() => rig.Input.PressKey(Key.Right), 2);
        Step(() => rig.Input.Scroll(1), 1);
        // small touchpad steps add up to one page
        Step(() => rig.Input.Scroll(-0.5f), 1);
        // The second half step completes a whole one: -0.5 and -0.5 make -1, which turns one page
        // forward like the full notch above.
        Step(() => rig.Input.Scroll(-0.5f), 2);
        Step(() => rig.Mng._PrevButton!.Click(), 1);
        Step(() => rig.Input.PressKey(Key.Left), 0);
        Step(() => rig.Input.PressKey(Key.Left), 0);
        Assert.False(rig.Mng._PrevButton!.Interactable);
        Assert.Equal("Tab0", rig.Mng._TabTitle!.Text);
    }

    [Fact]
    public void AMissingTableShowsOneDefaultPageWithAPlaceholderAndOneWarning()
    {
        using var rig = new CollectionRig(null);
        // Remembers the log length after the rig is up, so lines from the first screen, which
        // loaded the shipped table, don't count below.
        int before = rig.Game.LogLines.Count;
        var mng = CollectionPopupBuilder.Build(rig.Game.Scene);
        // Has to be set before the new screen's first frame, so that the table it looks for is the
        // missing one.
        mng._TabDataTemplate._FileName = "NoSuchCollectionTable";
        rig.Game.Frames(1);
        mng.OnPopup();
        rig.Game.Frames(1);
        Assert.True(mng.IsOpen);
        var item = Assert.Single(mng._ScrollGridTabs!._GridTabs.Single().GameObject.Children).GetComponent<CollectionItem>()!;
        Assert.Equal("New Collection Item", item._NameText!.Text);
        Assert.True(item._Placeholder!.ActiveSelf);
        Assert.Null(item._CollectionItemImage.Picture);
        // Keeps only lines about the table or a picture. The exact match also proves that the
        // default item, which has no picture, adds no warning of its own.
        Assert.Equal(new[] { "CSV NoSuchCollectionTable File Empty" }, rig.Game.LogLines.Skip(before).Where(l => l.Contains("CSV") || l.Contains("picture")));
    }

    [Fact]
    public void AMissingPictureIsAPlaceholderInItsCellOnly()
    {
        var data = Tabs(2);
        // Tab 1, item 2. With six cells a tab this is index 6 + 2 = 8 in the flattened list below,
        // and 11 of the 12 cells keep their picture.
        data.GetNowSelectedItem(1).EditItemSpritePath(2, "Assets/Resources/CollectionIcons/not_drawn_yet.png");
        using var rig = new CollectionRig(data);
        rig.Open();
        var items = rig.Row._GridTabs.SelectMany(g => g.GameObject.Children).Select(c => c.GetComponent<CollectionItem>()!).ToList();
        Assert.Equal(11, items.Count(i => i._CollectionItemImage.Picture == "CollectionIcons/ball_mint"));
        Assert.True(items[8]._Placeholder!.ActiveSelf);
        Assert.Single(rig.Game.LogLines, l => l.Contains("not_drawn_yet"));
        Assert.Contains("item \"Item2\" not found", rig.Game.LogLines.Single(l => l.Contains("not_drawn_yet")));
        // the broken cell drags like any other
        rig.Drag(-400, 30);
        Assert.Equal(1, rig.Row._NowTab);
    }

    [Fact]
    public void TheAdButtonPaysTheCollectionGoldOnlyForAVideoWatchedToTheEnd()
    {
        using var rig = new CollectionRig();
        rig.Open();
        var gm = rig.Game.Find<GameMng>();
        int gold = gm._GoldMng._Gold;
        int reward = gm._GoldDatas._WatchCollectionTabAdsGetGold;
        Assert.Equal($"▶  +{reward} gold with a video", rig.Mng._AdsLabel!.Text);
        var ad = rig.Mng._AdsLabel.GameObject.Parent!.GetComponent<UIButton>()!;
        ad.Click();
        var video = ((StandInAdService)gm._AdsMng._Service).Video!;
        Assert.True(video.IsPlaying);
        // Lets the video play out by itself within 1800 frames, about 30 seconds at 60 frames a
        // second.
        Assert.True(rig.Game.RunUntil(() => !video.IsPlaying, 60 * 30));
        Assert.Equal(gold + reward, gm._GoldMng._Gold);

        // closed early: nothing paid
        ad.Click();
        video.Finish(false);
        rig.Game.Frames(2);
        Assert.Equal(gold + reward, gm._GoldMng._Gold);
    }

    [Fact]
    public void ALockedTileShowsEveryPriceItHas()
    {
        using var rig = new CollectionRig();
        rig.Open();
        // Cells follow the table's order, so the indexes 7, 6 and 1 below depend on the order of
        // the balls in the shipped table.
        var balls = rig.Row._GridTabs[0].GameObject.Children.Select(c => c.GetComponent<CollectionItem>()!).ToList();
        // the Moon costs 600 gold or 5 super balls, the Planet 3 super balls only, the Rose 150 gold only
        var moon = balls[7];
        Assert.True(moon._GoldIcon!.ActiveSelf && moon._SuperBallIcon!.ActiveSelf);
        Assert.Equal(("600", "5"), (moon._PriceText!.Text, moon._SuperBallPriceText!.Text));
        Assert.True(moon._SuperBallPriceText.GameObject.ActiveSelf);
        Assert.Equal(CollectionItem.BothPricesWidth, moon._PriceTag!.GetComponent<UIImage>()!.Size.X);
        var planet = balls[6];
        Assert.False(planet._GoldIcon!.ActiveSelf);
        Assert.True(planet._SuperBallIcon!.ActiveSelf);
        // A single price goes into the first label, whatever its currency, and the second label is
        // hidden. Only a tile with two prices uses both, gold first.
        Assert.Equal("3", planet._PriceText!.Text);
        Assert.False(planet._SuperBallPriceText!.GameObject.ActiveSelf);
        var rose = balls[1];
        Assert.True(rose._GoldIcon!.ActiveSelf);
        Assert.False(rose._SuperBallIcon!.ActiveSelf);
        Assert.Equal(CollectionItem.OnePriceWidth, rose._PriceTag!.GetComponent<UIImage>()!.Size.X);
    }

    /// <summary>
    /// The missing amount is the price less the balance, worked out for each currency: 600 - 100 =
    /// 500 gold, 5 - 4 = 1 super ball. The word ball loses its plural at exactly one, in the
    /// balance as in the note.
    /// </summary>
    [Theory]
    // the Moon: 600 gold or 5 super balls
    [InlineData(100, 0, "You have 100 gold and 0 super balls", "500 more gold or 5 more super balls needed")]
    [InlineData(100, 4, "You have 100 gold and 4 super balls", "500 more gold or 1 more super ball needed")]
    [InlineData(100, 1, "You have 100 gold and 1 super ball", "500 more gold or 4 more super balls needed")]
    // one of the two is enough: nothing is missing
    [InlineData(700, 0, "You have 700 gold and 0 super balls", "")]
    public void TheOfferSaysHowMuchIsMissingInEachCurrency(int gold, int superBalls, string balance, string note)
    {
        using var rig = new CollectionRig();
        var gm = rig.Game.Find<GameMng>();
        gm._GoldMng.SetGold(gold);
        gm._GoldMng.SetSuperBall(superBalls);
        rig.Open();
        // Tab 0, item 7 is the Moon, the tile that has both prices.
        rig.Mng.OnItemTapped(0, 7);
        var offer = rig.Mng._Offer!;
        Assert.True(offer.IsOpen);
        Assert.Equal(balance, offer._Balance.Text);
        Assert.Equal(note, offer._Note.Text);
    }

    [Fact]
    public void TheAdButtonPaysAFewTimesADayKeptInTheStore()
    {
        using var rig = new CollectionRig();
        var day = new DateTime(2027, 1, 2);
        // The lambda reads the local variable each time it is called, so assigning a new value to
        // day later moves the screen's date on without replacing the function.
        rig.Mng._Today = () => day;
        rig.Open();
        var gm = rig.Game.Find<GameMng>();
        int gold = gm._GoldMng._Gold;
        int reward = gm._GoldDatas._WatchCollectionTabAdsGetGold;
        var ad = rig.Mng._AdsButton!;
        var video = () => ((StandInAdService)gm._AdsMng._Service).Video!;
        for (int i = 0; i < CollectionMng.AdsGoldPerDay; i++)
        {
            ad.Click();
            // Ends the video at once as watched to the end, so no frames are needed and the
            // payment must already be in the wallet when the loop is over.
            video().Finish(true);
        }
        Assert.Equal(gold + reward * CollectionMng.AdsGoldPerDay, gm._GoldMng._Gold);
        Assert.Equal(CollectionMng.AdsGoldDoneLine, rig.Mng._AdsLabel!.Text);
        Assert.False(ad.Interactable);
        // a video started before the cap was reached pays nothing once it is
        rig.Mng.WatchAds();
        Assert.Equal(gold + reward * CollectionMng.AdsGoldPerDay, gm._GoldMng._Gold);

        // the count lives in the store, by date: the next day starts over
        Assert.Equal(CollectionMng.AdsGoldPerDay, rig.Game.Context.Prefs.GetInt(CollectionMng.AdsGoldCountKey));
        // Closes the popup before the date moves and opens it afterwards, so the button and its
        // label are checked on a fresh opening.
        rig.Mng.SetPopupActive(false);
        day = day.AddDays(1);
        rig.Mng.SetPopupActive(true);
        Assert.True(ad.Interactable);
        Assert.Equal($"▶  +{reward} gold with a video", rig.Mng._AdsLabel.Text);
        Assert.Equal(CollectionMng.AdsGoldPerDay, rig.Mng.AdsGoldLeftToday);
    }
}
