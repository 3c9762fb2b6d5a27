/*
 * Checks the collection shop: buying, owning and wearing looks, what is kept in the store, and how
 * own balls and bricks are drawn. The nested Shop joins a wallet, a small table and a shop manager
 * on a game's store and records their events in order. Building another Shop on the same store
 * stands for a restart or a second window, because what was saved there is read again. The last
 * two tests use the full game through BallRig and BrickRig and buy from its own shop before they
 * look at balls and bricks.
 */
using BrickDuel.Engine;
using BrickDuel.Game;
using BrickDuel.Game.Tests.Ball;
using BrickDuel.Game.Tests.Brick;

namespace BrickDuel.Game.Tests.Collection;

public class CollectionShopTests
{
    /// <summary>
    /// A row with both prices empty is free and owned from the start. A row without a look, such as
    /// Double, Star or Crown, can be owned but not worn. Crown's gold price is a word instead of a
    /// number, which makes it an item that is neither free nor for sale.
    /// </summary>
    private const string Table =
        "id,tabname,itemname,itemspritepath,gold,superball,look\n" +
        "0,Balls,Mint,p,,,ball:mint\n" +
        "1,Balls,Rose,p,150,,ball:rose\n" +
        "2,Balls,Moon,p,600,5,ball:moon\n" +
        "3,Trails,Streak,p,,,trail:streak\n" +
        "4,Trails,Wave,p,,2,trail:wave\n" +
        "5,Bricks,Classic,p,,,brick:classic\n" +
        "6,Bricks,Glass,p,250,,brick:glass\n" +
        "7,Bricks,Double,p,,,\n" +
        "8,Badges,Star,p,100,,\n" +
        "9,Badges,Crown,p,lots,,\n";

    /// <summary>A wallet and a shop over the fixture table in the game's store.</summary>
    private sealed class Shop
    {
        public readonly GoldMng Wallet;
        public readonly OwnLooks Looks = new();
        public readonly CollectionShopMng Mng;
        public readonly List<string> Events = new();

        public Shop(HeadlessGame game, int gold = 100, int superBall = 0)
        {
            // The gold and super balls given here only count for a store without saved ones; a
            // wallet over a used store starts with the saved counters.
            Wallet = new GoldMng(game.Context, gold, superBall, 100, 50, 20, 20, 100, 20, 20, 50);
            var data = new CollectionTabData();
            data.LoadRows(CSVReader.Parse(Table));
            Mng = new CollectionShopMng(game.Context, data, Wallet, Looks);
            // The handlers are attached after the shop is built, so looks put on during
            // construction are not recorded and a test starts with an empty list.
            Wallet._UpdateGoldAndSuperBallText += (g, s) => Events.Add($"wallet {g} {s}");
            Mng._ItemUnlocked += i => Events.Add("unlocked " + i.Name);
            Mng._LookEquipped += i => Events.Add("wearing " + i.Name);
        }

        /// <summary>
        /// Throws when the name is missing or appears twice, so item names in the table must be
        /// unique across tabs.
        /// </summary>
        public ShopItem Item(string name) => Mng._Items.Single(i => i.Name == name);
    }

    /// <summary>
    /// Rose costs 150 gold, so 200 leaves 50, 150 leaves 0 and 149 is refused. The payment stays in
    /// the chosen currency: the Moon at 100 gold is refused although the 5 super balls would pay
    /// for it. A refusal leaves both counters as they were.
    /// </summary>
    public static TheoryData<string, string, Currency, int, int, BuyResult, int, int> Buys => new()
    {
        // case, item, currency, gold, super balls, result, gold after, super balls after
        { "enough gold", "Rose", Currency.Gold, 200, 0, BuyResult.Bought, 50, 0 },
        { "exactly enough gold", "Rose", Currency.Gold, 150, 0, BuyResult.Bought, 0, 0 },
        { "not enough gold", "Rose", Currency.Gold, 149, 9, BuyResult.NotEnough, 149, 9 },
        { "super balls pay a super-ball price", "Wave", Currency.SuperBall, 500, 3, BuyResult.Bought, 500, 1 },
        { "not enough super balls", "Wave", Currency.SuperBall, 500, 1, BuyResult.NotEnough, 500, 1 },
        { "an item of two prices, paid in super balls", "Moon", Currency.SuperBall, 100, 5, BuyResult.Bought, 100, 0 },
        { "an item of two prices, short of gold", "Moon", Currency.Gold, 100, 5, BuyResult.NotEnough, 100, 5 },
        { "no price in that currency", "Rose", Currency.SuperBall, 0, 50, BuyResult.NotForSale, 0, 50 },
        { "a broken price is not for sale", "Crown", Currency.Gold, 5000, 0, BuyResult.NotForSale, 5000, 0 },
        { "a free item is owned already", "Mint", Currency.Gold, 500, 0, BuyResult.AlreadyOwned, 500, 0 },
        { "a free keepsake is owned already", "Double", Currency.Gold, 500, 0, BuyResult.AlreadyOwned, 500, 0 },
    };

    [Theory]
    [MemberData(nameof(Buys))]
    public void ABuyPaysItsPriceInTheChosenCurrencyOrChangesNothing(string name, string item, Currency c, int gold, int superBall,
        BuyResult result, int goldAfter, int superBallAfter)
    {
        using var game = new HeadlessGame();
        var shop = new Shop(game, gold, superBall);
        var it = shop.Item(item);
        // Needed because an item can be owned without a purchase: Mint and Double answer
        // AlreadyOwned and must still be owned afterwards, while other refused items must not be.
        bool ownedBefore = shop.Mng.IsOwned(it);
        Assert.Equal(result, shop.Mng.Buy(it, c));
        // Compares the pair inside Assert.True so that the case name can be given as the failure
        // message.
        Assert.True((goldAfter, superBallAfter) == (shop.Wallet._Gold, shop.Wallet._SuperBall), name);
        Assert.Equal(result == BuyResult.Bought || ownedBefore, shop.Mng.IsOwned(it));
        if (result == BuyResult.Bought)
        {
            // the wallet announces the new counters; the look is worn at once
            Assert.Equal(new[] { $"wallet {goldAfter} {superBallAfter}", "unlocked " + item, "wearing " + item }, shop.Events);
            // A second buy of the same item must not take the price again.
            Assert.Equal(BuyResult.AlreadyOwned, shop.Mng.Buy(it, c));
            Assert.Equal((goldAfter, superBallAfter), (shop.Wallet._Gold, shop.Wallet._SuperBall));
        }
        else Assert.Empty(shop.Events);
    }

    [Fact]
    public void AWindowBuyingWhatAnotherBoughtOrSpentFirstIsToldSoAndPaysNothing()
    {
        var dir = Directory.CreateTempSubdirectory("brickduel-shop").FullName;
        try
        {
            // Two games over the same folder act as two windows of one player: each keeps its own
            // counters and owned items in memory, while the store below them is shared.
            using var a = new HeadlessGame(store: TestContext.SharedStore(dir));
            using var b = new HeadlessGame(store: TestContext.SharedStore(dir));
            var first = new Shop(a);
            // Has to come before the second shop is built, because a wallet picks up the saved
            // gold when it is constructed.
            first.Wallet.SetGold(400);
            var second = new Shop(b);   // reads 400, owns nothing
            var offer = CollectionPopupBuilder.BuildOffer(new GameObject("Canvas", null, b.Scene));

            Assert.Equal(BuyResult.Bought, first.Mng.Buy(first.Item("Rose"), Currency.Gold));
            offer.Show(second.Item("Rose"), null, second.Mng);
            // The second window still believes in 400 gold and an unowned Rose, so the refusal can
            // only come from looking at the store during the buy.
            offer._BuyGold.OnClick!();
            // nothing paid here; the answer stays on the open offer, the counters show what the other window left
            Assert.True(offer.IsOpen);
            Assert.Equal(ShopTexts.AlreadyYours, offer._Note.Text);
            Assert.Equal("Rose is yours", offer._Title.Text);
            Assert.False(offer._BuyGold.GameObject.ActiveSelf);
            Assert.True(second.Mng.IsOwned(second.Item("Rose")));
            // 400 - 150 = 250, the balance the first window left after paying for Rose.
            Assert.Equal(250, second.Wallet._Gold);

            Assert.Equal(BuyResult.Bought, first.Mng.Buy(first.Item("Glass"), Currency.Gold));
            // Writes the field directly, because SetGold would also save the 250 and the store
            // would no longer differ from this window's memory. The store holds 250 - 250 = 0
            // after Glass.
            second.Wallet._Gold = 250;   // this window has not looked at the store since
            offer.Show(second.Item("Star"), null, second.Mng);
            Assert.Equal("Unlock Star?", offer._Title.Text);
            offer._BuyGold.OnClick!();
            // Star costs 100 and the store has 0, so 100 are missing, even though the 250 in
            // memory would have covered it.
            Assert.Equal(100, second.Mng.LastShortfall);
            Assert.Equal(0, second.Wallet._Gold);
            Assert.StartsWith("100 more gold needed", offer._Note.Text);
            Assert.False(second.Mng.IsOwned(second.Item("Star")));

            // the other window's unlocks show when the screen is opened again
            Assert.False(second.Mng.IsOwned(second.Item("Glass")));
            second.Mng.RefreshOwned();
            Assert.True(second.Mng.IsOwned(second.Item("Glass")));
            first.Wallet.Refresh();
            // Reads the store again: still 0, so the outdated 250 of the second window was not
            // written back by the refused buy.
            Assert.Equal(0, first.Wallet._Gold);
            ((SqliteStore)a.Prefs.Store).Dispose();
            ((SqliteStore)b.Prefs.Store).Dispose();
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AKeepsakeIsOwnedButNeverWornAndTheFirstOfEachLookIsWornFromTheStart()
    {
        using var game = new HeadlessGame();
        var shop = new Shop(game, gold: 100);
        // Slots run ball, trail, brick, and the free first row of each kind in the table is worn
        // without any purchase.
        Assert.Equal(new[] { "Mint", "Streak", "Classic" }, CollectionShopMng.Slots.Select(s => shop.Mng.Equipped(s)!.Name));
        Assert.Equal((CollectionLooks.DefaultBall, CollectionLooks.DefaultTrail, CollectionLooks.DefaultBrick), (shop.Looks.Ball, shop.Looks.Trail, shop.Looks.Brick));

        Assert.Equal(BuyResult.Bought, shop.Mng.Buy(shop.Item("Star"), Currency.Gold));
        // There is no "wearing" entry, unlike after buying a ball, trail or brick look.
        Assert.Equal(new[] { "wallet 0 0", "unlocked Star" }, shop.Events);
        Assert.False(shop.Mng.Equip(shop.Item("Star")));
        Assert.False(shop.Mng.Equip(shop.Item("Double")));
        // a look not owned cannot be worn
        Assert.False(shop.Mng.Equip(shop.Item("Glass")));
        Assert.Equal(CollectionLooks.DefaultBrick, shop.Looks.Brick);
    }

    [Fact]
    public void UnlocksChoicesAndTheWalletSurviveARestartOfTheStore()
    {
        var dir = Directory.CreateTempSubdirectory("brickduel-shop").FullName;
        try
        {
            using (var game = new HeadlessGame(store: SqliteStore.InFolder(dir)))
            {
                var shop = new Shop(game, gold: 1000, superBall: 4);
                Assert.Equal(BuyResult.Bought, shop.Mng.Buy(shop.Item("Rose"), Currency.Gold));
                Assert.Equal(BuyResult.Bought, shop.Mng.Buy(shop.Item("Wave"), Currency.SuperBall));
                Assert.Equal(BuyResult.Bought, shop.Mng.Buy(shop.Item("Glass"), Currency.Gold));
                // back to the free brick look: Glass stays owned
                Assert.True(shop.Mng.Equip(shop.Item("Classic")));
                ((SqliteStore)game.Prefs.Store).Dispose();
            }
            using (var game = new HeadlessGame(store: SqliteStore.InFolder(dir)))
            {
                // Passes the same 1000 gold and 4 super balls as the first run, but the saved
                // counters win: 1000 - 150 - 250 = 600 gold and 4 - 2 = 2 super balls.
                var shop = new Shop(game, gold: 1000, superBall: 4);
                Assert.Equal((600, 2), (shop.Wallet._Gold, shop.Wallet._SuperBall));
                Assert.All(new[] { "Rose", "Wave", "Glass", "Mint" }, n => Assert.True(shop.Mng.IsOwned(shop.Item(n)), n));
                Assert.False(shop.Mng.IsOwned(shop.Item("Moon")));
                // Glass was bought last and is still owned, yet Classic is worn, so the choice is
                // saved apart from the ownership.
                Assert.Equal(new[] { "Rose", "Wave", "Classic" }, CollectionShopMng.Slots.Select(s => shop.Mng.Equipped(s)!.Name));
                Assert.Equal(("ball:rose", "trail:wave", "brick:classic"), (shop.Looks.Ball.Id, shop.Looks.Trail.Id, shop.Looks.Brick.Id));
                Assert.DoesNotContain(game.LogLines, l => l.Contains("[warn]") || l.Contains("look is not"));
                ((SqliteStore)game.Prefs.Store).Dispose();
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AStoredChoiceThatIsNoOwnedLookIsOneWarningAndTheDefault()
    {
        using var game = new HeadlessGame();
        var first = new Shop(game, gold: 1000);
        // Buying also puts the look on, so this one call saves both the ownership entry and the
        // choice that the next step pulls apart.
        first.Mng.Buy(first.Item("Rose"), Currency.Gold);
        // the store says Rose is worn, but the ownership entry is gone (edited by hand, say)
        game.Prefs.DeleteKey(BinaryConvertor.StringToBinaryString("collection/owned/Balls/Rose"));
        // The key is encoded as the shop expects it, but the value is plain text, so the entry is
        // found and cannot be read as a choice.
        game.Prefs.SetString(BinaryConvertor.StringToBinaryString("collection/equipped/trail"), "not an encoded entry");
        int before = game.LogLines.Count;
        var again = new Shop(game, gold: 1000);
        Assert.Equal(("Mint", "Streak"), (again.Mng.Equipped(LookSlot.Ball)!.Name, again.Mng.Equipped(LookSlot.Trail)!.Name));
        // One warning for the ball and one for the trail. The brick slot was left alone and adds
        // none.
        Assert.Equal(2, game.LogLines.Skip(before).Count(l => l.Contains("look is not an owned item")));
    }

    [Fact]
    public void OwnBallsTrailsAndBricksWearTheEquippedLooksAndTheOpponentsNever()
    {
        using var rig = new BallRig();
        var shop = rig.Root._CollectionShopMng;
        rig.Root._GoldMng.AddGold(5000);
        rig.Root._GoldMng.AddSuperBall(10);
        ShopItem Named(string n) => shop._Items.Single(i => i.Name == n);
        // The two purchases fill different slots, ball and trail, and each is worn at once, so
        // both looks have to show on the same flying ball.
        Assert.Equal(BuyResult.Bought, shop.Buy(Named("Planet"), Currency.SuperBall));
        Assert.Equal(BuyResult.Bought, shop.Buy(Named("Rainbow"), Currency.Gold));

        rig.Balls.Shoot(80, 0.5f);
        rig.Frames(30);
        var flying = rig.OwnBalls.Where(b => b.GameObject.ActiveSelf).ToList();
        Assert.NotEmpty(flying);
        foreach (var b in flying)
        {
            Assert.Equal(Palette.NormalGlow, b._Image!.Color);
            var trail = b._Trail!.GetComponent<TrailRenderer>()!;
            Assert.Equal(TrailStyle.Rainbow, trail.Style);
            Assert.Equal(4, trail.Bands.Length);
            // A look's decoration is a child object named after its id. Exactly one is expected,
            // so putting the look on a ball repeatedly must not stack rings.
            Assert.Single(b.GameObject.Children, c => c.Name == OwnLooks.DecoName + "ball:planet");
        }
        rig.Balls.Shoot_RecordEnemy(new OpponentShot(2, 80, 5.4f, 0));
        rig.Frames(30);
        foreach (var b in rig.EnemyBalls.Where(b => b.GameObject.ActiveSelf))
        {
            Assert.Equal(Palette.Enemy, b._Image!.Color);
            Assert.Equal(TrailStyle.Solid, b._Trail!.GetComponent<TrailRenderer>()!.Style);
            Assert.DoesNotContain(b.GameObject.Children, c => c.Name.StartsWith(OwnLooks.DecoName));
        }

        // back to the first ball: the next ball placed drops the ring
        Assert.True(shop.Equip(Named("Mint")));
        // Changing the look does not promise to repaint balls in flight, so the test waits up to
        // 6000 frames for a landing before it looks at the head ball.
        Assert.True(rig.RunUntil(() => rig.Landings > 0, 6000));
        var head = rig.Balls.HeadBall!;
        Assert.Equal(Palette.Own, head._Image!.Color);
        // Children already marked as destroyed are left out, since they may still be listed under
        // the ball.
        Assert.DoesNotContain(head.GameObject.Children, c => c.Name.StartsWith(OwnLooks.DecoName) && !c.IsDestroyed);
    }

    [Theory]
    [InlineData("Glass", BrickPattern.Glass)]
    [InlineData("Striped", BrickPattern.Striped)]
    [InlineData("Classic", BrickPattern.Classic)]
    public void OwnBricksOfEveryKindWearTheBrickLookAndOpponentBricksDoNot(string look, BrickPattern pattern)
    {
        // With this chance at 100 the generated lines contain more than normal bricks; the later
        // check for another kind makes sure the look is tested on those too.
        using var rig = new BrickRig(doubleShotChance: 100);
        var shop = rig.Root._CollectionShopMng;
        rig.Root._GoldMng.AddGold(5000);
        rig.Root._GoldMng.AddSuperBall(10);
        var item = shop._Items.Single(i => i.Name == look);
        // Classic is free and worn from the start, so buying it would answer AlreadyOwned. The
        // other two are put on by the purchase.
        if (!shop.IsOwned(item)) Assert.Equal(BuyResult.Bought, shop.Buy(item, Currency.Gold));
        Assert.Equal(pattern, rig.Root._OwnLooks.Brick.Pattern);

        rig.Mng.OnChangedGameType(GameTypeName._Co_oP);
        for (int turn = 1; turn <= 3; turn++) rig.Mng.OnMakeBrickLine(turn, 3);
        // Opponent bricks come from a message instead of the own generator: two bricks, of types 0
        // and 2, so more than one kind is compared there as well.
        rig.Mng.OnMakeBrickLine_Enemy(new BrickMakeDataFormat { Count = 2, brickType = new[] { 0, 2 }, posx = new[] { 0.9f, 2.4f }, posy = new[] { 10.5f, 10.5f }, hp = 1 }.ToJson());
        rig.Game.Frames(1);
        Assert.Contains(rig.Own, b => b._MyType != BRICKTYPE.Normal);
        string name = OwnLooks.PatternName + "brick:" + look.ToLowerInvariant();
        // The pattern is a sibling of the brick's face, so it is searched among the children of
        // the face's parent. Classic has no pattern object at all.
        bool Patterned(Game.Brick b) => b._BodyImage!.GameObject.Parent!.Children.Any(c => c.Name == name && !c.IsDestroyed);
        Assert.All(rig.Own, b => Assert.Equal(pattern != BrickPattern.Classic, Patterned(b)));
        Assert.All(rig.Enemy, b => Assert.False(Patterned(b)));
        // glass turns the face into a dark pane; every other look keeps the kind's body
        Color Body(Game.Brick b) => b._BrickAtlas!.TryGet(b._MyType.ToString(), out var skin) ? skin.Body : Color.Clear;
        Assert.All(rig.Own, b => Assert.Equal(pattern != BrickPattern.Glass, b._BodyImage!.Color == Body(b)));
        Assert.All(rig.Enemy, b => Assert.Equal(Body(b), b._BodyImage!.Color));
    }
}
