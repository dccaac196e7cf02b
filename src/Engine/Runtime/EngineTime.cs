namespace Riffmarch.Engine.Runtime;

/// <summary>
/// The frame clock. Frame time stands still while the app is in the background; real time never does.
/// </summary>
public sealed class EngineTime
{
    private readonly TimeProvider _clock;
    private readonly long _startTimestamp;
    private double _backgroundSince = -1;
    private double _timeAway;
    private double _lastFrameStart;

    public EngineTime(TimeProvider clock)
    {
        _clock = clock;
        _startTimestamp = clock.GetTimestamp();
    }

    public TimeProvider Clock => _clock;

    public int FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds since the last frame, after clamping the unscaled step to <see cref="MaximumDeltaTime"/>.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled time since start-up, at the start of this frame.</summary>
    public double TimeAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;

    /// <summary>Unscaled time at the start of this frame; excludes time spent in the background.</summary>
    public double UnscaledTimeAsDouble { get; private set; }
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Real seconds since start-up, read live from the clock.</summary>
    public double RealtimeSinceStartupAsDouble => _clock.GetElapsedTime(_startTimestamp).TotalSeconds;
    public float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    public bool InBackground => _backgroundSince >= 0;

    internal void EnterBackground()
    {
        if (_backgroundSince < 0) _backgroundSince = RealtimeSinceStartupAsDouble;
    }

    internal void ExitBackground()
    {
        if (_backgroundSince < 0) return;
        _timeAway += RealtimeSinceStartupAsDouble - _backgroundSince;
        _backgroundSince = -1;
    }

    internal void BeginFrame()
    {
        var now = RealtimeSinceStartupAsDouble - _timeAway;
        var step = Math.Max(0, now - _lastFrameStart);
        _lastFrameStart = now;
        FrameCount++;
        UnscaledTimeAsDouble = now;
        UnscaledDeltaTime = (float)step;
        var clamped = Math.Min(step, MaximumDeltaTime);
        DeltaTime = (float)(clamped * TimeScale);
        TimeAsDouble += clamped * TimeScale;
    }
}

/// <summary>Frame clock of the running engine.</summary>
public static class Time
{
    private static EngineTime T => EngineRuntime.Current.Time;
    public static int FrameCount => T.FrameCount;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float CurrentTime => T.Time;
    public static double TimeAsDouble => T.TimeAsDouble;
    public static float UnscaledTime => T.UnscaledTime;
    public static double UnscaledTimeAsDouble => T.UnscaledTimeAsDouble;
    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static double RealtimeSinceStartupAsDouble => T.RealtimeSinceStartupAsDouble;
    public static TimeProvider Clock => T.Clock;
}
