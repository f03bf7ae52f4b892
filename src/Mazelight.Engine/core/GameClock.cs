namespace Mazelight.Engine;

/// <summary>Frame timing: advanced by the host once per frame, by a fixed step in the headless host.</summary>
public sealed class GameClock
{
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Scales game time; 0 freezes waits and motion while real-time waits go on.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Longest step a frame may take, so a stall does not teleport everything.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    internal void Advance(float realSeconds)
    {
        var dt = Math.Clamp(realSeconds, 0f, MaxDeltaTime);
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        UnscaledTime += dt;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>The current world's frame timing, for game code.</summary>
public static class GameTime
{
    public static float DeltaTime => World.Current.Clock.DeltaTime;
    public static float UnscaledDeltaTime => World.Current.Clock.UnscaledDeltaTime;
    public static float Time => (float)World.Current.Clock.Time;
    public static float UnscaledTime => (float)World.Current.Clock.UnscaledTime;
    public static long FrameCount => World.Current.Clock.FrameCount;

    public static float TimeScale
    {
        get => World.Current.Clock.TimeScale;
        set => World.Current.Clock.TimeScale = value;
    }
}
