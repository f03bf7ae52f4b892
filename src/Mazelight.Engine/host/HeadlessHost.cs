using System.Numerics;
using Mazelight.Engine;

namespace Mazelight.Host;

/// <summary>
/// Runs the same frame loop as the window, with a fixed time step, no window and no native library:
/// for tests and tools. Time advances exactly, so routine timings replay.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world, float stepSeconds = 1f / 60f, int width = 1280, int height = 720)
    {
        World = world;
        StepSeconds = stepSeconds;
        world.ScreenWidth = width;
        world.ScreenHeight = height;
    }

    public World World { get; }
    public float StepSeconds { get; }

    /// <summary>Runs frames; play being caught up (<see cref="World.CatchUp"/>) is caught up first, as the window's host does between two drawn frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.RunCatchUp(TimeSpan.MaxValue);
            World.Tick(StepSeconds);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / StepSeconds - 1e-4f));

    /// <summary>Runs frames until a condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / StepSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            World.Tick(StepSeconds);
        }
        return condition();
    }

    /// <summary>A quick tap at a screen point: pressed and released within one frame.</summary>
    public void Tap(Vector2 screen)
    {
        World.Input.Tap(screen);
        Step();
        Step();
    }

    public void PressKey(Key key)
    {
        World.Input.SetKey(key, true);
        Step();
        World.Input.SetKey(key, false);
    }
}
