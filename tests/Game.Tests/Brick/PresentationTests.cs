/*
 * Checks the timing and reuse of what the player sees: turn banners, pooled effects and shaking
 * objects. Time passes only through Frames, at 60 frames a second, so frame counts stand for exact
 * moments in a fade or a shake. Banner tests take the popup from a running HeadlessGame, effect
 * tests go through BrickRig's effect manager, and shake tests build a small object pair of their
 * own. State is read between steps, so the order of Pop, Shake or PlayEffect and Frames is part of
 * what each test means.
 */
using System.Numerics;
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Brick;

public class BannerTests
{
    /// <summary>
    /// The game must run before the popup is looked up through its UI manager. The caller takes
    /// over the game and has to dispose it, which the tests do with a using on the returned value.
    /// </summary>
    private static (HeadlessGame game, IngameTextPopup pop) Start()
    {
        var game = new HeadlessGame();
        game.Frames(2);
        return (game, game.Find<GameMng>()._UIMng._IngameTextPopup!);
    }

    [Fact]
    public void ABannerHoldsTwoSecondsThenFadesOutInAThirdMore()
    {
        var (game, pop) = Start();
        using var _ = game;
        game.Find<GameMng>()._UIMng.SetIngameTextPopup(IngameTextPopupType.EnemyDisconnected, GameTypeName._Versus);
        var banner = pop._EnemyDisconnected!;
        Assert.Same(banner, pop.NowImage);
        Assert.True(banner.GameObject.ActiveSelf);

        game.Frames(114);   // 1.9 s
        Assert.True(banner.Tint.A >= 0.999f);
        game.Frames(30);    // 2.4 s: fading
        // The fade runs from 2 s to 3⅓ s, so at 2.4 s the alpha is about 1 - 0.4 / 1.33 = 0.7.
        Assert.InRange(banner.Tint.A, 0.6f, 0.75f);
        // The frames add up: 114 + 30 + 54 = 198, or 3.3 s, just before the end. Four more make
        // 202, or 3.37 s, just after it.
        game.Frames(54);    // 3.3 s
        Assert.True(banner.GameObject.ActiveSelf);
        game.Frames(4);     // past 3⅓ s
        Assert.False(banner.GameObject.ActiveSelf);
        Assert.False(pop.IsPop);
        Assert.Equal(0f, pop.ElapsedTime);
    }

    [Theory]
    [InlineData(IngameTextPopupType.MyTurn, true)]
    [InlineData(IngameTextPopupType.SameTurn, true)]
    [InlineData(IngameTextPopupType.EnemyTurn, false)]
    public void ATurnCueIsGoneWithinAboutASecondAndOwnShotsChime(IngameTextPopupType type, bool chimes)
    {
        var (game, pop) = Start();
        using var _ = game;
        var played = new List<string>();
        // The listener is attached before Pop, because the chime belongs to the moment the cue
        // appears.
        game.Context.Audio.OneShotPlayed += (c, _) => played.Add(c.Name);
        pop.Pop(type, GameTypeName._Versus);
        var banner = pop.NowImage!;
        // The running totals are 22, 52 and 74 frames, or 0.37 s, 0.87 s and 1.23 s: before,
        // during and after the fade.
        game.Frames(22);    // under 0.4 s: full
        Assert.True(banner.Tint.A >= 0.999f);
        game.Frames(30);    // fading
        Assert.InRange(banner.Tint.A, 0.1f, 0.9f);
        game.Frames(22);    // past 1.2 s
        Assert.False(banner.GameObject.ActiveSelf);
        Assert.Equal(chimes ? new[] { "turn" } : Array.Empty<string>(), played);
    }

    [Fact]
    public void ANewBannerReplacesTheOldAndRestartsTheTiming()
    {
        var (game, pop) = Start();
        using var _ = game;
        pop.Pop(IngameTextPopupType.MyTurn, GameTypeName._Co_oP);
        // One second in, the first cue is already fading, so the replacement interrupts it
        // halfway.
        game.Frames(60);
        pop.Pop(IngameTextPopupType.EnemyTurn, GameTypeName._Co_oP);
        Assert.False(pop._MyTurn!.GameObject.ActiveSelf);
        Assert.Equal(0f, pop._MyTurn.Tint.A);
        // Twenty frames are 0.33 s, still inside the full-strength phase. Had the old time run on,
        // the total would be 80 frames, or 1.33 s, and the new banner would be gone.
        game.Frames(20);
        // in co-op the other player's turn is the partner's banner
        Assert.Same(pop._PartnerTurn, pop.NowImage);
        Assert.True(pop.NowImage!.Tint.A >= 0.999f);
        Assert.True(pop.NowImage.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("pve", 406f)]
    [InlineData("pvp", 0f)]
    public void BannerHeightFollowsTheMatchType(string type, float y)
    {
        var (game, pop) = Start();
        using var _ = game;
        pop.Pop(IngameTextPopupType.EnemyTurn, type);
        Assert.Equal(new Vector3(0, y, 0), pop.NowImage!.GameObject.LocalPosition);
        // 77 is a height that neither match type sets. A type that is neither pve nor pvp must
        // leave the position alone, so the value has to survive the Pop.
        pop._SameTurn!.GameObject.LocalPosition = new Vector3(0, 77, 0);
        pop.Pop(IngameTextPopupType.SameTurn, "other");
        Assert.Equal(new Vector3(0, 77, 0), pop._SameTurn.GameObject.LocalPosition);
    }

    [Fact]
    public void ThePaddleCoverComesWithTheAttackBannerAndGoesWithTheNextOne()
    {
        var (game, pop) = Start();
        using var _ = game;
        pop.Pop(IngameTextPopupType.AttackEnemyPaddle, GameTypeName._Versus);
        var cover = pop._EnemyPaddle_Black!;
        Assert.True(cover.GameObject.ActiveSelf);
        Assert.Same(cover, pop.NowSprite);
        // 150 frames are 2.5 s, past the two-second hold but short of the end, so the cover is
        // neither full nor gone.
        game.Frames(150);
        Assert.InRange(cover.Tint.A, 0.01f, 0.99f);   // fading along
        pop.Pop(IngameTextPopupType.MyTurn, GameTypeName._Versus);
        Assert.False(cover.GameObject.ActiveSelf);
        // The popup has to let go of the cover too, or the next banner's fade would go on driving
        // its tint.
        Assert.Null(pop.NowSprite);
    }

    [Fact]
    public void BannersNeverTakeThePointer()
    {
        var (game, pop) = Start();
        using var _ = game;
        foreach (var img in pop.GameObject.GetComponentsInChildrenForTest<UIImage>()) Assert.False(img.RaycastTarget);
    }
}

internal static class TreeWalk
{
    /// <summary>
    /// Yields the object's own components first and then descends into its children. It does not
    /// look at the active state, so banners that are hidden at the moment are checked as well.
    /// </summary>
    public static IEnumerable<T> GetComponentsInChildrenForTest<T>(this GameObject o) where T : class
    {
        foreach (var c in o.GetComponents<T>()) yield return c;
        foreach (var ch in o.Children)
            foreach (var c in ch.GetComponentsInChildrenForTest<T>()) yield return c;
    }
}

public class EffectPoolTests
{
    [Fact]
    public void TheTwentyFirstSmallHitMakesTwentyMoreCopies()
    {
        using var rig = new BrickRig();
        var hits = rig.Effects(EffectId.SmallBrickHit);
        var parent = rig.Mng._MyBrickParent;
        for (int i = 0; i < 20; i++) rig.Fx.PlayEffect(EffectId.SmallBrickHit, parent, new Vector2(1, 1), true);
        // The pool starts with 20 copies, and 20 plays use them up. The next play adds 20 and
        // takes one, leaving 19 free and 21 in use.
        Assert.Equal(0, hits.FreeCount);
        rig.Fx.PlayEffect(EffectId.SmallBrickHit, parent, new Vector2(1, 1), true);
        Assert.Equal(19, hits.FreeCount);
        Assert.Equal(21, hits.UsingEffects.Count);
    }

    [Theory]
    [InlineData(EffectId.SmallBrickHit, 20)]
    [InlineData(EffectId.SmallBrickCrash, 5)]
    [InlineData(EffectId.SpecialBrickHit, 10)]
    [InlineData(EffectId.SpecialBrickCrash, 5)]
    [InlineData(EffectId.BigBrickGaugeDown_Green, 10)]
    [InlineData(EffectId.BigBrickGaugeDown_Pink, 10)]
    public void EachKindGrowsByItsBatch(EffectId id, int batch)
    {
        using var rig = new BrickRig();
        var data = rig.Effects(id);
        data.RestoreAll();
        int before = data.FreeCount;
        // The loop runs before + 1 times on purpose: the last play finds the pool empty and
        // triggers the growth. With a batch of 5, five copies are added, one is taken and 4 stay
        // free.
        for (int i = 0; i <= before; i++) rig.Fx.PlayEffect(id, rig.Mng._MyBrickParent, Vector2.Zero, true);
        Assert.Equal(batch - 1, data.FreeCount);
    }

    [Fact]
    public void RestoringAKindTakesAllBackAndEachLaterPlayReturnsOnce()
    {
        using var rig = new BrickRig();
        var pink = rig.Effects(EffectId.BigBrickGaugeDown_Pink);
        pink.RestoreAll();
        var parent = rig.Mng._MyBrickParent;
        var played = Enumerable.Range(0, 3).Select(_ => rig.Fx.PlayEffect(EffectId.BigBrickGaugeDown_Pink, parent, Vector2.Zero, true)!).ToList();
        rig.Fx.RestoreEffect(EffectId.BigBrickGaugeDown_Pink);
        Assert.Empty(pink.UsingEffects);
        // A restored effect is hidden, has no return handler left and hangs under the manager
        // again, so it no longer depends on the brick parent it was played on.
        Assert.All(played, e => { Assert.False(e.GameObject.ActiveSelf); Assert.Null(e.Destroyed); Assert.Same(rig.Fx.GameObject, e.GameObject.Parent); });
        int free = pink.FreeCount;

        var again = Enumerable.Range(0, 3).Select(_ => rig.Fx.PlayEffect(EffectId.BigBrickGaugeDown_Pink, parent, Vector2.Zero, true)!).ToList();
        // The pool may hand copies out in another order, so both lists are sorted by hash code and
        // compared as sets of the same objects.
        Assert.Equal(played.OrderBy(e => e.GetHashCode()), again.OrderBy(e => e.GetHashCode()));
        // A second handler would return the same copy twice, and two later plays could then share
        // it. The free count below would also come out too high.
        Assert.All(again, e => Assert.Single(e.Destroyed!.GetInvocationList()));
        rig.Game.Frames(125);  // a little over 2 s
        Assert.Empty(pink.UsingEffects);
        Assert.Equal(free, pink.FreeCount);
        Assert.All(again, e => Assert.False(e.GameObject.ActiveSelf));
    }

    [Fact]
    public void AnEffectPlaysAtTheGivenSpotAndBurstsThere()
    {
        using var rig = new BrickRig();
        var e = (Effect)rig.Fx.PlayEffect(EffectId.SmallBrickCrash, rig.Mng._MyBrickParent, new Vector2(3.9f, 7.8f), true, Color.White)!;
        // The flag before the colour chooses the space: true places the effect relative to its
        // parent, false, as in the last two lines, in world coordinates.
        Assert.Equal(new Vector3(3.9f, 7.8f, 0), e.GameObject.LocalPosition);
        Assert.True(e._Particles!.IsAlive);
        // No frame has run since the play, so the particles must still sit at the spot itself; the
        // small tolerance only covers rounding.
        Assert.All(e._Particles.Particles, p => Assert.True(Vector2.Distance(p.Position, new Vector2(3.9f, 7.8f)) < 1e-3f));
        var world = (Effect)rig.Fx.PlayEffect(EffectId.SmallBrickCrash, rig.Mng._MyBrickParent, new Vector2(2f, 3f), false)!;
        Assert.Equal(new Vector3(2f, 3f, 0), world.GameObject.Position);
    }

    [Fact]
    public void ASecondEffectManagerRemovesItselfAndTheFirstStaysShared()
    {
        using var rig = new BrickRig();
        var first = EffectMng.Data(rig.Game.Context);
        var obj = new GameObject("SecondEffects", null, rig.Game.Scene);
        var second = obj.AddComponent<EffectMng>();
        Assert.Same(first, EffectMng.Data(rig.Game.Context));
        // The extra manager's object is already gone when AddComponent returns, without a frame in
        // between, so it never takes over the shared data.
        Assert.True(obj.IsDestroyed);
        Assert.NotSame(second, EffectMng.Data(rig.Game.Context));
    }

    [Fact]
    public void AKindWithoutTemplatePlaysNothing()
    {
        var data = new EffectData(null, null!, 5);
        Assert.False(data.HasPool);
        // With no pool, Play returns before it needs a parent, so the null does no harm. Callers
        // have to expect null as a result.
        Assert.Null(data.Play(null!, Vector2.Zero, true));
        data.RestoreAll();
        Assert.Empty(data.UsingEffects);
    }
}

public class ShakeTests
{
    private static (HeadlessGame game, ObjectShake shake, GameObject body) Make()
    {
        var game = new HeadlessGame();
        game.Frames(1);
        var root = new GameObject("Shaken", null, game.Scene);
        // The body sits away from zero, so the tests can tell a return to its own place from a
        // reset to the origin.
        var body = new GameObject("Body", root) { LocalPosition = new Vector3(0.5f, 0.25f, 0) };
        var shake = root.AddComponent<ObjectShake>();
        shake._ShakeObject = body;
        return (game, shake, body);
    }

    [Fact]
    public void QuickHitsGrowTheRadiusUpToItsMaximum()
    {
        var (game, shake, _) = Make();
        using var _g = game;
        // The arguments are maximum, minimum, growth per shake and duration in seconds.
        shake.Init(0.3f, 0.02f, 0.1f, 0.1f);
        shake.Init(0.3f, 0.02f, 0.1f, 0.1f);   // the second placement starts from the minimum
        Assert.Equal(0.02f, shake.NowShakeAmount, 5);
        var radii = new List<float>();
        // The radius grows from 0.02 by 0.1 a shake: 0.12, 0.22, then 0.32, which is cut to 0.3.
        // One frame between shakes is shorter than the 0.1 s duration, so no decay sets in.
        for (int i = 0; i < 3; i++) { shake.Shake(); radii.Add(shake.NowShakeAmount); game.Frames(1); }
        Assert.Equal(new[] { 0.12f, 0.22f, 0.3f }, radii.Select(r => MathF.Round(r, 4)));
    }

    [Fact]
    public void BrickShakesHaveTheRadiusOfTheirMaximum()
    {
        var (game, shake, body) = Make();
        using var _g = game;
        shake.Init(Game.Brick.ShakeMax, Game.Brick.ShakeMin, Game.Brick.ShakeAmount, Game.Brick.ShakeTime);
        shake.Shake();
        Assert.Equal(0.08f, shake.NowShakeAmount, 5);
        var origin = new Vector3(0.5f, 0.25f, 0);
        for (int i = 0; i < 5; i++)
        {
            // The offset is checked before the frame advances, so the first pass covers the
            // position right after Shake. Five frames, or 0.083 s, stay inside the shake.
            Assert.True(Vector3.Distance(origin, body.LocalPosition) <= 0.08f + 1e-5f);
            game.Frames(1);
        }
        game.Frames(4);   // past 0.1 s
        Assert.False(shake.NowShaking);
        Assert.Equal(origin, body.LocalPosition);
        // Thirty frames could take off 0.3, far more than the 0.06 between 0.08 and 0.02, so this
        // also proves that the decay stops at the minimum.
        game.Frames(30);  // decays at 0.6 per second down to the minimum
        Assert.Equal(0.02f, shake.NowShakeAmount, 4);
    }

    [Fact]
    public void AHiddenObjectDoesNotShake()
    {
        var (game, shake, body) = Make();
        using var _g = game;
        shake.Init(0.1f, 0.02f, 0.1f, 0.1f);
        body.SetActive(false);
        shake.Shake();
        Assert.False(shake.NowShaking);
        // The switch goes off before the body is shown again, so the second refusal can only come
        // from _ShakeOn.
        shake._ShakeOn = false;
        body.SetActive(true);
        shake.Shake();
        Assert.False(shake.NowShaking);
    }
}
