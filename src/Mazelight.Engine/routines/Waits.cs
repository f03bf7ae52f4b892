namespace Mazelight.Engine;

/// <summary>Something a routine yields to wait on. Plain <c>null</c> waits for the next frame.</summary>
public abstract class RoutineWait
{
    /// <summary>Called once when the routine yields this wait.</summary>
    internal virtual void Begin(World world) { }

    /// <summary>Checked on each later frame; true lets the routine go on.</summary>
    internal abstract bool IsOver(World world);
}

/// <summary>Waits a number of game seconds. Zero or less resumes on the next frame.</summary>
public sealed class WaitSeconds : RoutineWait
{
    double until;

    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    internal override void Begin(World world) => until = world.Clock.Time + Seconds;

    // A little slack so that sums of fixed steps (60 × 1/60) land on the intended frame.
    internal override bool IsOver(World world) => world.Clock.Time >= until - 1e-6;
}

/// <summary>Waits real seconds, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds : RoutineWait
{
    double until;

    public WaitRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    internal override void Begin(World world) => until = world.Clock.UnscaledTime + Seconds;

    internal override bool IsOver(World world) => world.Clock.UnscaledTime >= until - 1e-6;
}

/// <summary>Waits until a condition holds, checked once per frame from the next frame on.</summary>
public sealed class WaitUntil : RoutineWait
{
    readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition) => this.condition = condition;

    internal override bool IsOver(World world) => condition();
}

/// <summary>Waits while a condition holds, checked once per frame from the next frame on.</summary>
public sealed class WaitWhile : RoutineWait
{
    readonly Func<bool> condition;

    public WaitWhile(Func<bool> condition) => this.condition = condition;

    internal override bool IsOver(World world) => !condition();
}

/// <summary>Waits a number of frames.</summary>
public sealed class WaitFrames : RoutineWait
{
    readonly int frames;
    long until;

    public WaitFrames(int frames) => this.frames = Math.Max(1, frames);

    internal override void Begin(World world) => until = world.Clock.FrameCount + frames;

    internal override bool IsOver(World world) => world.Clock.FrameCount >= until;
}
