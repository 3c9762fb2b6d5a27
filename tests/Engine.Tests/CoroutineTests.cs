using System.Collections;
using BrickDuel.Engine;

namespace BrickDuel.Engine.Tests;

/// <summary>
/// When a sequence resumes relative to where it was started: from an Update, a physics step,
/// another sequence, or between frames. Frames are driven with fixed steps.
/// </summary>
public sealed class CoroutineTests
{
    private readonly GameEngine _engine;
    private readonly Scene _scene;

    public CoroutineTests()
    {
        _engine = new GameEngine();
        _scene = _engine.UseScene("Test");
    }

    /// <summary>Starts <see cref="Routine"/> from the step named in <see cref="StartIn"/> on one chosen frame.</summary>
    private sealed class Starter : Component
    {
        public string StartIn = "update";
        public long StartOnFrame = -1;
        public Func<Starter, IEnumerator> Routine = s => s.Frames();
        /// <summary>Frame number of each step of the sequence, in order.</summary>
        public readonly List<long> Steps = new();
        public float WaitSeconds;

        protected internal override void Update() { if (StartIn == "update") Maybe(); }
        protected internal override void FixedUpdate() { if (StartIn == "fixed") Maybe(); }

        private void Maybe()
        {
            if (Time.FrameCount != StartOnFrame) return;
            StartOnFrame = -1;  // once, even if a frame has several physics steps
            StartCoroutine(Routine(this));
        }

        public IEnumerator Frames()
        {
            Steps.Add(Time.FrameCount);
            yield return null;
            Steps.Add(Time.FrameCount);
            yield return null;
            Steps.Add(Time.FrameCount);
        }

        public IEnumerator Wait()
        {
            Steps.Add(Time.FrameCount);
            yield return new WaitForSeconds(WaitSeconds);
            Steps.Add(Time.FrameCount);
        }

        public IEnumerator StartsAnother()
        {
            yield return null;
            StartCoroutine(Frames());  // started from inside the tick pass
        }
    }

    private Starter Make(string startIn = "update")
    {
        var s = new GameObject("o", _scene).AddComponent<Starter>();
        _engine.Frame(0.02f);   // frame 1: Start runs
        s.StartIn = startIn;
        s.StartOnFrame = 2;
        return s;
    }

    private void Frames(int n, float dt)
    {
        for (int i = 0; i < n; i++) _engine.Frame(dt);
    }

    [Theory]
    [InlineData("update")]
    [InlineData("fixed")]
    public void YieldNullStartedInAStepResumesOnTheNextFrameNotTheSameOne(string startIn)
    {
        var s = Make(startIn);
        Frames(4, 0.02f);
        Assert.Equal(new long[] { 2, 3, 4 }, s.Steps);
    }

    [Fact]
    public void ASequenceStartedByAnotherSequenceRunsItsFirstPartAtOnceAndTheRestNextFrame()
    {
        var s = Make();
        s.Routine = x => x.StartsAnother();
        Frames(5, 0.02f);
        // the outer one resumes on frame 3 and starts the inner one there
        Assert.Equal(new long[] { 3, 4, 5 }, s.Steps);
    }

    [Fact]
    public void ASequenceStartedBetweenFramesResumesOnTheNextFrame()
    {
        var s = Make();
        s.StartOnFrame = -1;
        s.StartCoroutine(s.Frames());   // after frame 1 ended
        Frames(3, 0.02f);
        Assert.Equal(new long[] { 1, 2, 3 }, s.Steps);
    }

    // A wait started in the Update of frame 2 counts only the frames after it.
    [Theory]
    [InlineData(0.1f, 0.01f, 12)]    // ten 0.01 s frames after frame 2, not nine
    [InlineData(0.1f, 0.02f, 7)]
    [InlineData(0.1f, 0.03f, 6)]     // 0.09 s is short: a fourth frame is needed
    [InlineData(0.1f, 0.1f, 3)]
    [InlineData(0.05f, 0.1f, 3)]     // shorter than a frame: still the next frame, never the same one
    [InlineData(0f, 0.02f, 3)]
    [InlineData(-1f, 0.02f, 3)]
    [InlineData(1f, 1f / 60, 62)]    // a second at 60 frames a second
    public void AWaitLastsAtLeastItsTimeAndAtLeastUntilTheNextFrame(float seconds, float dt, long resumeFrame)
    {
        var s = Make();
        s.Routine = x => x.Wait();
        s.WaitSeconds = seconds;
        Frames((int)resumeFrame + 1, dt);
        Assert.Equal(new long[] { 2, resumeFrame }, s.Steps);
    }

    [Fact]
    public void AWaitStartedInAPhysicsStepIsNotChargedForItsOwnFrame()
    {
        var s = Make("fixed");
        s.Routine = x => x.Wait();
        s.WaitSeconds = 0.04f;
        Frames(5, 0.02f);
        Assert.Equal(new long[] { 2, 4 }, s.Steps);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Marks = new();
        public IEnumerator Inner() { yield return null; Marks.Add($"inner {Time.FrameCount}"); }
        public IEnumerator Outer()
        {
            yield return StartCoroutine(Inner());
            Marks.Add($"outer {Time.FrameCount}");
        }
        public IEnumerator OnFinished(Coroutine done)
        {
            yield return done;
            Marks.Add($"after finished {Time.FrameCount}");
        }
    }

    [Fact]
    public void WaitingOnAnotherSequenceResumesWhenItEndsAndNeverInTheFrameItWasStarted()
    {
        var w = new GameObject("w", _scene).AddComponent<Waiter>();
        _engine.Frame(0.02f);                // frame 1
        w.StartCoroutine(w.Outer());
        var done = w.StartCoroutine(w.Inner());
        _engine.Frame(0.02f);                // frame 2: both inners end, the outer sees it
        w.StartCoroutine(w.OnFinished(done)); // already over: still waits for a frame
        _engine.Frame(0.02f);
        _engine.Frame(0.02f);
        Assert.Equal(new[] { "inner 2", "outer 2", "inner 2", "after finished 3" }, w.Marks);
    }
}
