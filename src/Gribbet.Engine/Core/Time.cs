namespace Gribbet.Engine;

/// <summary>The clock of one world. The host advances it once per frame with the real frame length.</summary>
public sealed class WorldTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the fixed step inside FixedUpdate).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the world started.</summary>
    public double Now { get; internal set; }
    public double UnscaledNow { get; internal set; }
    public double FixedNow { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest scaled frame the world simulates in one go; longer frames are cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 0.3333333f;
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }
}

/// <summary>Static access to the current world's clock, in the style of engine scripting APIs.</summary>
public static class Time
{
    private static WorldTime T => World.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float Now => (float)T.Now;
    public static float UnscaledNow => (float)T.UnscaledNow;
    public static long FrameCount => T.FrameCount;
}
