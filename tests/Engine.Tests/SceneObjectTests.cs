/*
 * Steps an engine by hand and checks what its scenes, stores of layers and particle bursts do in
 * response. Scene tests build objects in a shared scene, call Frame with a chosen time step, then
 * read back the state or the callbacks a Probe recorded; engine time moves on only through those
 * Frame calls. Coroutine timing is read the same way from the marks a Sequencer leaves. The
 * sorting-layer test changes static state and puts it back, while the burst test builds its own
 * engine so it can seed the random numbers.
 */
using System.Collections;
using System.Numerics;
using BrickDuel.Engine;

namespace BrickDuel.Engine.Tests;

/// <summary>A component that records what the engine told it.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Entries stand in call order, so tests can compare whole sequences or positions. Instantiate
    /// copies the contents into a new list, so a clone's history begins with its template's.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// This and PartnerProbe give Instantiate an object reference and a component reference to
    /// remap or keep.
    /// </summary>
    public GameObject? Partner;
    public Probe? PartnerProbe;
    public Action? Listener;
    protected override void Awake() => Calls.Add("awake");
    protected override void OnEnable() => Calls.Add("enable");
    protected override void OnDisable() => Calls.Add("disable");
    protected override void Start() => Calls.Add("start");
    protected internal override void Update() => Calls.Add("update");
    protected internal override void FixedUpdate() => Calls.Add("fixed");
    /// <summary>
    /// The flag becomes two different words so that pauses and resumes can be counted apart.
    /// </summary>
    protected internal override void OnApplicationPause(bool paused) => Calls.Add(paused ? "pause" : "resume");
    protected override void OnDestroy() => Calls.Add("destroy");
    public int Count(string c) => Calls.Count(x => x == c);
}

public sealed class SceneObjectTests
{
    private readonly GameEngine _engine;
    private readonly Scene _scene;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so no objects or elapsed time carry over
    /// between tests. No frame has run yet when a test body begins.
    /// </summary>
    public SceneObjectTests()
    {
        _engine = new GameEngine();
        _scene = _engine.UseScene("Test");
    }

    [Fact]
    public void ActiveInHierarchyFollowsTheParents()
    {
        var root = new GameObject("root", _scene);
        var child = new GameObject("child", root);
        var probe = child.AddComponent<Probe>();
        root.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        root.SetActive(true);
        // Awake appears once although the component was enabled twice, and "start" is missing
        // because no frame was run.
        Assert.Equal(new[] { "awake", "enable", "disable", "enable" }, probe.Calls);
    }

    [Fact]
    public void WorldPositionFollowsParentPositionRotationAndScale()
    {
        // Scale applies first, then rotation, then translation: the child's (1, 0) doubles to (2,
        // 0), turns 90 degrees to (0, 2), and moves by (1, 2) to (1, 4).
        var root = new GameObject("root", _scene) { LocalPosition = new Vector3(1, 2, 0), LocalRotationZ = 90, LocalScale = new Vector3(2, 2, 1) };
        var child = new GameObject("child", root) { LocalPosition = new Vector3(1, 0, 0) };
        Assert.Equal(1f, child.Position.X, 4);
        Assert.Equal(4f, child.Position.Y, 4);
        // Setting the world position goes back through the parent's transform; the parent's own
        // position therefore comes out as local zero.
        child.Position = new Vector3(1, 2, 0);
        Assert.Equal(Vector3.Zero, child.LocalPosition);
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdate()
    {
        var p = new GameObject("o", _scene).AddComponent<Probe>();
        // Two frames are needed to tell a start that runs once from one that runs every frame.
        _engine.Frame(0.02f);
        _engine.Frame(0.02f);
        Assert.Equal(1, p.Count("start"));
        Assert.True(p.Calls.IndexOf("start") < p.Calls.IndexOf("update"));
        Assert.Equal(2, p.Count("update"));
    }

    [Fact]
    public void AComponentOfAnInactiveObjectStartsOnceWhenItIsFirstActive()
    {
        var o = new GameObject("pooled", _scene);
        // Switched off before the component is added, so the component has never been active when
        // the first frame runs.
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        _engine.Frame(0.02f);
        Assert.Equal(0, p.Count("start"));
        o.SetActive(true);
        o.SetActive(false);   // off again before its turn came
        _engine.Frame(0.02f);
        Assert.Equal(0, p.Count("start"));
        o.SetActive(true);
        _engine.Frame(0.02f);
        // Toggling after the start has run must not queue a second one.
        o.SetActive(false);
        o.SetActive(true);
        _engine.Frame(0.02f);
        Assert.Equal(1, p.Count("start"));
        Assert.True(p.Calls.IndexOf("start") < p.Calls.IndexOf("update"));
    }

    /// <summary>
    /// The rows fit a step of 0.02 s: 0.05 s gives two steps with 0.01 s left over, and 10 s would
    /// give 500 without the clamp.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0)]      // short frame: the accumulator carries it
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(10f, 5)]        // a stall is clamped, not replayed
    public void FixedStepsPerFrameComeFromTheAccumulator(float dt, int steps)
    {
        var p = new GameObject("o", _scene).AddComponent<Probe>();
        // A zero-length frame gets the start call over with and adds no time to the accumulator,
        // so the count below comes from dt alone.
        _engine.Frame(0);       // start
        p.Calls.Clear();
        _engine.Frame(dt);
        Assert.Equal(steps, p.Count("fixed"));
    }

    [Fact]
    public void DestroyStopsStepsAtOnceAndRemovesAtFrameEnd()
    {
        var root = new GameObject("root", _scene);
        var p = root.AddComponent<Probe>();
        _engine.Frame(0.02f);
        GameObject.Destroy(root);
        Assert.True(root.IsDestroyed);
        Assert.Contains(root, _scene.Roots);   // still there until the frame ends
        _engine.Frame(0.02f);
        Assert.DoesNotContain(root, _scene.Roots);
        // The single update dates from the frame before Destroy; the second frame removed the
        // object without updating it.
        Assert.Equal(1, p.Count("update"));
        Assert.Equal(1, p.Count("destroy"));
    }

    [Fact]
    public void InstantiateCopiesTheTreeAndRemapsInnerReferences()
    {
        var outside = new GameObject("outside", _scene);
        var t = new GameObject("template", _scene);
        var inner = new GameObject("inner", t) { LocalPosition = new Vector3(3, 0, 0) };
        var tp = t.AddComponent<Probe>();
        var ip = inner.AddComponent<Probe>();
        tp.Partner = inner;
        tp.PartnerProbe = ip;
        // The one reference that leaves the template's tree, so there is no copy for it to be
        // remapped to.
        ip.Partner = outside;
        tp.Listener = () => { };

        var copy = GameObject.Instantiate(t);
        var cp = copy.GetComponent<Probe>()!;
        var cinner = copy.Find("inner")!;
        Assert.NotSame(inner, cinner);
        Assert.Same(cinner, cp.Partner);
        Assert.Same(cinner.GetComponent<Probe>(), cp.PartnerProbe);
        Assert.Same(outside, cinner.GetComponent<Probe>()!.Partner);  // outside the tree: kept
        Assert.Null(cp.Listener);                                      // a copy starts with no listeners
        Assert.Equal(new Vector3(3, 0, 0), cinner.LocalPosition);
        // the copy's list is its own: its lifecycle calls do not show up in the template
        Assert.NotSame(tp.Calls, cp.Calls);
        Assert.Equal(new[] { "awake", "enable" }, tp.Calls);
        // The first pair was copied from the template's list; the second pair is the copy's own
        // awake and enable.
        Assert.Equal(new[] { "awake", "enable", "awake", "enable" }, cp.Calls);
    }

    [Fact]
    public void PauseAndResumeReachActiveComponents()
    {
        var p = new GameObject("o", _scene).AddComponent<Probe>();
        var off = new GameObject("off", _scene);
        var q = off.AddComponent<Probe>();
        off.SetActive(false);
        _engine.SetApplicationPaused(true);
        // Repeating the state already set must not notify again, hence one "pause" below despite
        // two calls.
        _engine.SetApplicationPaused(true);
        _engine.SetApplicationPaused(false);
        Assert.Equal(1, p.Count("pause"));
        Assert.Equal(1, p.Count("resume"));
        Assert.Equal(0, q.Count("pause"));
    }

    /// <summary>
    /// Leaves a mark after each wait, so the last mark tells how far the sequence has come.
    /// </summary>
    private sealed class Sequencer : Component
    {
        public readonly List<string> Marks = new();
        public IEnumerator Waits()
        {
            Marks.Add("begin");
            yield return null;
            Marks.Add("frame");
            yield return new WaitForSeconds(0.5f);
            Marks.Add("half");
            // A yielded enumerator runs to its end before the outer sequence goes on, here one
            // frame later.
            yield return Nested();
            Marks.Add("end");
        }
        private IEnumerator Nested() { Marks.Add("nested"); yield return null; }
    }

    [Fact]
    public void TimedSequencesWaitFramesAndGameTime()
    {
        var s = new GameObject("o", _scene).AddComponent<Sequencer>();
        _engine.Frame(0);
        s.StartCoroutine(s.Waits());
        Assert.Equal(new[] { "begin" }, s.Marks);  // first part runs right away
        _engine.Frame(0.1f);
        Assert.Equal("frame", s.Marks.Last());
        // The 0.5 s wait began in the previous frame, so these four frames bring it to 0.4 s. The
        // fifth passes "half" and enters Nested in the same frame, which is why "nested" is the
        // last mark then.
        for (int i = 0; i < 4; i++) _engine.Frame(0.1f);
        Assert.Equal("frame", s.Marks.Last());      // 0.4 s of 0.5
        _engine.Frame(0.1f);
        Assert.Equal("nested", s.Marks.Last());
        _engine.Frame(0.1f);
        Assert.Equal("end", s.Marks.Last());
    }

    [Fact]
    public void StoppedOrDeactivatedSequencesDoNotResume()
    {
        var o = new GameObject("o", _scene);
        var s = o.AddComponent<Sequencer>();
        _engine.Frame(0);
        var co = s.StartCoroutine(s.Waits());
        s.StopCoroutine(co);
        // The first run is ended by StopCoroutine, the second by deactivation. Both had already
        // reached "begin", which explains the two marks.
        var co2 = s.StartCoroutine(s.Waits());
        o.SetActive(false);
        o.SetActive(true);
        // Two seconds is well beyond the whole sequence, so a run that was still alive would have
        // left more marks.
        for (int i = 0; i < 20; i++) _engine.Frame(0.1f);
        Assert.Equal(new[] { "begin", "begin" }, s.Marks);
        Assert.True(co.Finished && co2.Finished);
    }

    [Fact]
    public void SmoothedFrameTimeAveragesRecentFrames()
    {
        _engine.Frame(0.01f);
        _engine.Frame(0.03f);
        Assert.Equal(0.03f, _engine.Context.Time.DeltaTime, 5);
        // The mean of both frames, (0.01 + 0.03) / 2, whereas DeltaTime is the latest frame alone.
        Assert.Equal(0.02f, _engine.Context.Time.SmoothDeltaTime, 5);
    }
}

public sealed class SortingLayerTests
{
    [Fact]
    public void TheGameNamesTheLayersAndANameItLeftOutDrawsWithDefault()
    {
        // The layer order is static and outlives this test, so a snapshot is taken for the finally
        // block to restore.
        var before = SortingLayers.Order.ToArray();
        try
        {
            // Default is not named here, so it is put in front at index 0, and unknown names
            // resolve to that index.
            SortingLayers.Define("Back", "Middle", "Front");
            Assert.Equal(new[] { "Default", "Back", "Middle", "Front" }, SortingLayers.Order);
            Assert.True(SortingLayers.IndexOf("Back") < SortingLayers.IndexOf("Middle") && SortingLayers.IndexOf("Middle") < SortingLayers.IndexOf("Front"));
            Assert.Equal(0, SortingLayers.IndexOf("Nowhere"));
            // Naming Default places it where it is listed. "Middle" is no longer defined and
            // follows Default to index 1, which shows the fallback is not a fixed 0.
            SortingLayers.Define("Back", SortingLayers.Default, "Front");
            Assert.Equal(1, SortingLayers.IndexOf("Middle"));
            // a list naming one layer twice is refused and the order stays
            Assert.Throws<ArgumentException>(() => SortingLayers.Define("Back", "Front", "Back"));
            Assert.Equal(new[] { "Back", "Default", "Front" }, SortingLayers.Order);
        }
        finally
        {
            SortingLayers.Define(before);
        }
    }
}

public sealed class ParticleBurstTests
{
    /// <summary>
    /// A burst aimed one way (a broken paddle's, into the board) leaves nothing flying the other way, and takes
    /// the same random numbers as an unaimed one, so a seeded match plays on the same after it.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(0f, 1f)]
    [InlineData(3f, 4f)]
    public void AnAimedBurstFliesOnlyIntoItsHalfAndDrawsAsManyNumbers(float tx, float ty)
    {
        var engine = new GameEngine();
        var scene = engine.UseScene("Test");
        var ps = new GameObject("sparks", scene).AddComponent<ParticleSystem>();
        // The aim need not have unit length: (3, 4) is normalized below to (0.6, 0.8).
        var toward = new Vector2(tx, ty);
        engine.Context.Random.Seed(7);
        ps.Burst(new Vector2(5, 17.75f), 200, Color.White, 9f, 1f, 0.1f, toward);
        // The next number drawn reveals how far the burst advanced the generator; the unaimed
        // burst from the same seed must lead to the same one.
        float aimedNext = engine.Context.Random.Range(0f, 1f);
        var aim = Vector2.Normalize(toward);
        Assert.Equal(200, ps.Particles.Count);
        // A dot product of unit vectors above 0.5 means within 60 degrees of the aim, tighter than
        // the half-plane itself.
        Assert.All(ps.Particles, p => Assert.True(Vector2.Dot(Vector2.Normalize(p.Velocity), aim) > 0.5f, $"{p.Velocity} flies off the aim"));

        // Without clearing, the last assertion would search the aimed particles as well.
        ps.Particles.Clear();
        engine.Context.Random.Seed(7);
        ps.Burst(new Vector2(5, 17.75f), 200, Color.White, 9f, 1f, 0.1f);
        Assert.Equal(aimedNext, engine.Context.Random.Range(0f, 1f));
        // unaimed, the same burst goes every way
        Assert.Contains(ps.Particles, p => Vector2.Dot(p.Velocity, aim) < 0);
    }
}
