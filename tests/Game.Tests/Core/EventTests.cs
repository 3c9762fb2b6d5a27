/*
 * Pins down how ActionAutoSetter.Setting adds and removes handlers on delegate-typed events. One
 * form takes the current delegate and returns the new one, which the caller must store back; the
 * ref form writes the field or local itself. With true the handler goes to the end of the list,
 * with false the last equal entry goes, and an emptied list is null. The later tests change the
 * list, or destroy the component that holds it, from inside a handler, and check that the running
 * raise still finishes the list it began with.
 */
using BrickDuel.Engine;
using BrickDuel.Game;

namespace BrickDuel.Game.Tests.Core;

public class EventTests
{
    /// <summary>
    /// Writes its name into a log that several receivers share, so the log shows the order in which
    /// the handlers ran.
    /// </summary>
    private sealed class Receiver
    {
        public readonly string Name;
        public readonly List<string> Log;
        public Receiver(string name, List<string> log) { Name = name; Log = log; }
        public void On() => Log.Add(Name);
        public void OnArg(int v) => Log.Add($"{Name}{v}");
        public int Query() => Name.Length;
    }

    [Fact]
    public void AddAppendsEvenWhenPresentAndRemoveTakesTheLastEqualEntry()
    {
        var log = new List<string>();
        var a = new Receiver("a", log);
        var b = new Receiver("b", log);
        Action? e = null;
        e = ActionAutoSetter.Setting(e, a.On, true);
        e = ActionAutoSetter.Setting(e, b.On, true);
        e = ActionAutoSetter.Setting(e, a.On, true);
        e!.Invoke();
        Assert.Equal(new[] { "a", "b", "a" }, log);

        log.Clear();
        // The method group makes a new delegate here, yet it matches the stored ones because
        // delegates compare by target and method: a, b, a becomes a, b.
        e = ActionAutoSetter.Setting(e, a.On, false);
        e!.Invoke();
        Assert.Equal(new[] { "a", "b" }, log);   // the last "a" went, the first stays
    }

    [Fact]
    public void RemovingAbsentOrLastLeavesTheRightList()
    {
        var log = new List<string>();
        var a = new Receiver("a", log);
        var other = new Receiver("a", log);  // same name, different receiver: not equal
        Action<int>? e = ActionAutoSetter.Setting<int>(null, a.OnArg, true);
        // Both receivers log the same name, but delegate equality needs the same target object, so
        // nothing is removed and e keeps its one handler.
        e = ActionAutoSetter.Setting(e, other.OnArg, false);
        Assert.NotNull(e);
        e = ActionAutoSetter.Setting(e, a.OnArg, false);
        Assert.Null(e);  // empty: a raise is skipped
        e = ActionAutoSetter.Setting(e, a.OnArg, false);
        Assert.Null(e);
    }

    [Fact]
    public void QueriesAndTwoArgumentShapesBindTheSameWay()
    {
        var r = new Receiver("four", new List<string>());
        // Query takes no argument and returns an int, so Setting<int> binds to the Func<int> shape
        // here, where OnArg above bound to Action<int>.
        Func<int>? q = ActionAutoSetter.Setting<int>(null, r.Query, true);
        Assert.Equal(4, q!());
        var seen = new List<(string, bool)>();
        Action<string, bool>? two = ActionAutoSetter.Setting<string, bool>(null, (s, b) => seen.Add((s, b)), true);
        two!("win", true);
        Assert.Equal(("win", true), seen.Single());
        Func<int, int, int>? sum = ActionAutoSetter.Setting<int, int, int>(null, (x, y) => x + y, true);
        Assert.Equal(5, sum!(2, 3));
    }

    private sealed class Holder
    {
        public Action? Event;
        public void Raise() => Event?.Invoke();
    }

    [Fact]
    public void ARaiseWalksTheListAsItWasWhenItBegan()
    {
        var h = new Holder();
        var log = new List<string>();
        Action late = () => log.Add("late");
        Action second = () => log.Add("second");
        // Delegates are immutable: each Setting call stores a new list in h.Event, while Raise
        // goes on invoking the one it read at the start. After the first raise the field holds
        // first, late.
        Action first = () =>
        {
            log.Add("first");
            h.Event = ActionAutoSetter.Setting(h.Event, late, true);     // added during the raise: not this time
            h.Event = ActionAutoSetter.Setting(h.Event, second, false);  // removed during the raise: still runs
        };
        h.Event = ActionAutoSetter.Setting(h.Event, first, true);
        h.Event = ActionAutoSetter.Setting(h.Event, second, true);
        h.Raise();
        Assert.Equal(new[] { "first", "second" }, log);
        log.Clear();
        // This raise appends late once more, but it walks first, late, so late is logged once.
        h.Raise();
        Assert.Equal(new[] { "first", "late" }, log);
    }

    [Fact]
    public void TheRefFormNamesTheEventOnceWithTheSameRules()
    {
        var h = new Holder();
        var log = new List<string>();
        Action a = () => log.Add("a");
        Action b = () =>
        {
            log.Add("b");
            ActionAutoSetter.Setting(ref h.Event, a, false);  // the last "a" goes, but this raise still runs it
        };
        ActionAutoSetter.Setting(ref h.Event, a, true);
        ActionAutoSetter.Setting(ref h.Event, b, true);
        ActionAutoSetter.Setting(ref h.Event, a, true);   // present already: appended again
        h.Raise();
        Assert.Equal(new[] { "a", "b", "a" }, log);
        log.Clear();
        // Walks a, b; b then removes the remaining a, so only b is left for the calls below.
        h.Raise();
        Assert.Equal(new[] { "a", "b" }, log);
        ActionAutoSetter.Setting(ref h.Event, b, false);
        ActionAutoSetter.Setting(ref h.Event, b, false);  // absent: nothing changes
        ActionAutoSetter.Setting(ref h.Event, a, false);
        Assert.Null(h.Event);

        Func<int, int, int>? sum = null;
        ActionAutoSetter.Setting(ref sum, (x, y) => x + y, true);
        Assert.Equal(5, sum!(2, 3));
    }

    private sealed class Owner : Component
    {
        public Action<string, bool>? _GameEnded_Delay;
        public int Steps;
        protected override void Update() => Steps++;
    }

    [Fact]
    public void AHandlerThatDestroysTheEventOwnerLetsTheRaiseFinish()
    {
        // the match end: the last handler unbinds and destroys the mode manager mid-raise
        var engine = new GameEngine();
        engine.UseScene(new Scene("t"));
        var obj = new GameObject("root");
        var mode = obj.AddComponent<Owner>();
        var log = new List<string>();
        mode._GameEnded_Delay = ActionAutoSetter.Setting(mode._GameEnded_Delay, (r, m) => log.Add("popup " + r), true);
        mode._GameEnded_Delay = ActionAutoSetter.Setting(mode._GameEnded_Delay, (r, m) =>
        {
            log.Add("unbind");
            Component.Destroy(mode);
        }, true);
        mode._GameEnded_Delay = ActionAutoSetter.Setting(mode._GameEnded_Delay, (r, m) => log.Add("after"), true);
        engine.Frame(0.02f);
        mode._GameEnded_Delay?.Invoke("win", false);
        Assert.Equal(new[] { "popup win", "unbind", "after" }, log);
        // Read through the reference kept here, since the component is already destroyed; the next
        // frame must neither call its Update nor leave it on obj.
        int steps = mode.Steps;
        engine.Frame(0.02f);
        Assert.Equal(steps, mode.Steps);  // no steps after the frame it was destroyed in
        Assert.Null(obj.GetComponent<Owner>());
    }
}
