namespace BrickDuel.Engine;

/// <summary>Frame clock: plain and smoothed frame time, the fixed physics step and the frame target.</summary>
public static class Time
{
    public const float FixedDeltaTime = 0.02f;
    /// <summary>A long frame (a stall, a debugger) never simulates more than this much game time.</summary>
    public const float MaximumDeltaTime = 0.1f;
    private const int SmoothWindow = 11;
    private static readonly float[] Recent = new float[SmoothWindow];
    private static int _count, _next;

    public static float DeltaTime { get; private set; }
    public static float SmoothDeltaTime { get; private set; }
    /// <summary>Game time since the current scene started.</summary>
    public static float TimeSinceLevelLoad { get; private set; }
    public static float RealTime { get; private set; }
    public static long FrameCount { get; private set; }
    public static int TargetFrameRate { get; set; } = 60;
    public static bool RunInBackground { get; set; }
    public static bool InFixedStep { get; internal set; }

    internal static void BeginFrame(float rawDt)
    {
        RealTime += rawDt;
        float dt = Math.Clamp(rawDt, 0f, MaximumDeltaTime);
        DeltaTime = dt;
        Recent[_next] = dt;
        _next = (_next + 1) % SmoothWindow;
        if (_count < SmoothWindow) _count++;
        float sum = 0;
        for (int i = 0; i < _count; i++) sum += Recent[i];
        SmoothDeltaTime = sum / _count;
        TimeSinceLevelLoad += dt;
        FrameCount++;
    }

    internal static void SceneLoaded() => TimeSinceLevelLoad = 0;

    /// <summary>Back to a fresh clock (tests).</summary>
    public static void Reset()
    {
        Array.Clear(Recent);
        _count = _next = 0;
        DeltaTime = SmoothDeltaTime = TimeSinceLevelLoad = RealTime = 0;
        FrameCount = 0;
        TargetFrameRate = 60;
        RunInBackground = false;
    }
}
