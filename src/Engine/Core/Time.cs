namespace BrickDuel.Engine;

/// <summary>One engine's frame clock: plain and smoothed frame time, the fixed physics step and the frame target.</summary>
public sealed class Time
{
    public const float FixedDeltaTime = 0.02f;
    /// <summary>A long frame (a stall, a debugger) never simulates more than this much game time.</summary>
    public const float MaximumDeltaTime = 0.1f;
    private const int SmoothWindow = 11;
    private readonly float[] _recent = new float[SmoothWindow];
    private int _count, _next;

    public float DeltaTime { get; private set; }
    public float SmoothDeltaTime { get; private set; }
    /// <summary>Game time since the current scene started.</summary>
    public float TimeSinceLevelLoad { get; private set; }
    public float RealTime { get; private set; }
    public long FrameCount { get; private set; }
    public int TargetFrameRate { get; set; } = 60;
    public bool RunInBackground { get; set; }
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float rawDt)
    {
        RealTime += rawDt;
        float dt = Math.Clamp(rawDt, 0f, MaximumDeltaTime);
        DeltaTime = dt;
        _recent[_next] = dt;
        _next = (_next + 1) % SmoothWindow;
        if (_count < SmoothWindow) _count++;
        float sum = 0;
        for (int i = 0; i < _count; i++) sum += _recent[i];
        SmoothDeltaTime = sum / _count;
        TimeSinceLevelLoad += dt;
        FrameCount++;
    }

    internal void SceneLoaded() => TimeSinceLevelLoad = 0;

    /// <summary>Back to a fresh clock (tests).</summary>
    public void Reset()
    {
        Array.Clear(_recent);
        _count = _next = 0;
        DeltaTime = SmoothDeltaTime = TimeSinceLevelLoad = RealTime = 0;
        FrameCount = 0;
        TargetFrameRate = 60;
        RunInBackground = false;
    }
}
