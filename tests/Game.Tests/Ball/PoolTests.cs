/*
 * Covers the two object pools and the array that places values in random free slots. Factory grows
 * in batches and reuses what is returned, while IndexFactory has a fixed size and hands out its
 * copies in turn. Both copy a template and place the copies under a given parent.
 * RandomLinearArray takes its random choice as a function, so most tests pass a constant to know
 * the slot in advance.
 */
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Ball;

public class PoolTests : IDisposable
{
    private readonly GameEngine _engine = new(TestContext.New());
    private readonly Scene _scene;
    private readonly GameObject _parent;
    private readonly RecycleObject _template;

    public PoolTests()
    {
        _scene = _engine.UseScene("pools");
        var holder = new GameObject("Templates", _scene);
        // The template sits under an inactive holder and so stays out of play itself.
        holder.SetActive(false);
        _template = new GameObject("Item", holder).AddComponent<RecycleObject>();
        _parent = new GameObject("Parent", _scene);
    }

    public void Dispose() => _engine.Shutdown();

    [Fact]
    public void FactoryMakesBatchesOnDemandAndHandsOutTheLastReturnedFirst()
    {
        var f = new Factory(_template, _parent, 10);
        Assert.Equal(0, f.HaveCount);
        var first = f.Get();
        // Nothing is made until the first Get, which creates ten, hands out one and keeps nine.
        Assert.Equal(9, f.HaveCount);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Equal(_parent, first.GameObject.Parent);
        for (int i = 0; i < 9; i++) f.Get();
        Assert.Equal(0, f.HaveCount);
        f.Get(); // eleventh: a second batch
        Assert.Equal(9, f.HaveCount);
        // Waiting copies stay under the parent as well as those handed out, so two batches give 20
        // children.
        Assert.Equal(20, _parent.Children.Count);

        f.Restore(first);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Same(first, f.Get());
    }

    [Fact]
    public void IndexFactoryIsARingThatIgnoresReturns()
    {
        var f = new IndexFactory(_template, _parent, 3);
        Assert.Equal(3, f.Size);
        Assert.All(f.List, i => Assert.False(i.GameObject.ActiveSelf));
        var got = new[] { f.Get(), f.Get(), f.Get(), f.Get() };
        Assert.Equal(new[] { f.List[0], f.List[1], f.List[2], f.List[0] }, got);

        // Four calls have wrapped round to slot 0, so slot 1 is next. Restoring slot 2 only hides
        // it.
        f.Restore(f.List[2]);
        Assert.False(f.List[2].GameObject.ActiveSelf);
        Assert.Same(f.List[1], f.Get()); // the index did not move back

        f.IndexReset();
        Assert.Same(f.List[0], f.Get());
        // Hides all copies and also restarts the ring: without that the next Get would give slot
        // 1.
        f.RestoreAll();
        Assert.All(f.List, i => Assert.False(i.GameObject.ActiveSelf));
        Assert.Same(f.List[0], f.Get());
    }

    [Fact]
    public void PoolCopiesKeepTheirOwnComponentType()
    {
        var holder = _template.GameObject.Parent!;
        var ball = new GameObject("B", holder).AddComponent<Game.Ball>();
        var f = new IndexFactory(ball, _parent, 2);
        // The copies must be real Ball objects, since callers cast the pool's items to that type.
        Assert.All(f.List, i => Assert.IsType<Game.Ball>(i));
        Assert.NotSame(ball, f.List[0]);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    public void InsertWalksToTheRthFreeSlot(int r, int expectedSlot)
    {
        // Slots 0 and 2 get occupied, leaving 1, 3 and 4 free. The choice r counts among these
        // only, so r = 1 lands in slot 3.
        var a = new RandomLinearArray<int>(5, _ => r);
        a.InsertAt(7, 0);
        a.InsertAt(7, 2);
        Assert.Equal(3, a.GetEmptyCount());
        a.Insert(9);
        Assert.Equal(9, a.GetArray()[expectedSlot]);
        Assert.True(a.IsOccupied(expectedSlot));
        Assert.Equal(2, a.GetCapacity());
    }

    [Fact]
    public void InsertOnAFullArrayChangesNothing()
    {
        var a = new RandomLinearArray<int>(2, _ => 0);
        a.Insert(1);
        a.Insert(2);
        Assert.Equal(new[] { 1, 2 }, a.GetArray());
        a.Insert(3);
        Assert.Equal(new[] { 1, 2 }, a.GetArray());
        Assert.Equal(0, a.GetEmptyCount());
    }

    [Fact]
    public void DefaultValuesLeaveEverySlotFreeAndRemoveFreesOne()
    {
        // The second argument fills the slots with 5 but does not occupy them.
        var a = new RandomLinearArray<int>(4, 5, _ => 0);
        Assert.Equal(a.Length, a.GetEmptyCount());
        Assert.All(a.GetArray(), v => Assert.Equal(5, v));
        a.InsertAt(1, 3);
        a.RemoveAt(3);
        // A removed slot holds 0, the default of int, and not the 5 it was filled with.
        Assert.Equal(0, a.GetArray()[3]);
        Assert.Equal(4, a.GetEmptyCount());
    }

    [Fact]
    public void RandomInsertionFillsEverySlotOnce()
    {
        var random = new GameRandom();
        random.Seed(7);
        var a = new RandomLinearArray<int>(7, n => random.Range(0, n));
        for (int i = 1; i <= 7; i++) a.Insert(i);
        // Sorted before comparing, because the order depends on the random choice; a value lost or
        // overwritten would still show.
        Assert.Equal(Enumerable.Range(1, 7), a.GetArray().OrderBy(v => v));
    }
}
