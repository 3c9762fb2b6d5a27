using System.Collections;

namespace BrickDuel.Engine;

/// <summary>Yield this to wait a number of seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public readonly float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>A running timed sequence (an iterator stepped once per frame on the main thread).</summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();
    private float _waitLeft;
    private Coroutine? _waitFor;
    // Frame in which the sequence last stopped at a yield. A step that yields mid-frame (in an Update,
    // a physics step or another sequence) must not be resumed, nor have its wait charged, by the
    // tick pass of that same frame: that frame's time had already passed when the wait began.
    private long _yieldedInFrame = -1;
    public Component Owner { get; }
    public bool Finished { get; internal set; }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    /// <summary>One frame's worth of progress; dt is the frame's game time.</summary>
    internal void Tick(float dt)
    {
        if (Finished) return;
        if (_yieldedInFrame == Owner.Context.Time.FrameCount) return;
        if (_waitFor != null)
        {
            if (!_waitFor.Finished) return;
            _waitFor = null;
        }
        if (_waitLeft > 0)
        {
            _waitLeft -= dt;
            if (_waitLeft > 1e-5f) return;  // float sums of frame times land a hair short
            _waitLeft = 0;
        }
        Advance();
    }

    internal void Advance()
    {
        while (!Finished && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"sequence of {Owner.GetType().Name} failed: {e}");
                Finish();
                return;
            }
            if (Finished) return; // stopped from inside
            if (!more) { _stack.Pop(); continue; }
            _yieldedInFrame = Owner.Context.Time.FrameCount;
            switch (top.Current)
            {
                case null: return;
                case WaitForSeconds w: _waitLeft = w.Seconds; if (_waitLeft <= 0) _waitLeft = 1e-6f; return;
                case IEnumerator nested: _stack.Push(nested); continue;
                case Coroutine other: _waitFor = other; if (other.Finished) { _waitFor = null; return; } return;
                default: return;
            }
        }
        if (_stack.Count == 0) Finish();
    }

    private void Finish()
    {
        Finished = true;
        Owner.CoroutineEnded(this);
    }
}
