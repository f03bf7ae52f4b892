using System.Collections;

namespace Mazelight.Engine;

/// <summary>
/// A sequence that lasts longer than a frame, driven by the engine once per frame after the per-frame calls.
///
/// Things to be aware of when writing routines:
/// - Starting one runs its first part at once, inside the caller, up to its first yield.
/// - Every yield resumes on a later frame, never the same one: a zero wait is one frame.
/// - Yielding an IEnumerator runs it nested, at once; yielding a <see cref="Routine"/> waits for it to end.
/// - Deactivating or destroying the owner's object stops its routines for good; disabling the component does not.
/// - An exception inside a routine ends that routine only, and is logged.
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    RoutineWait? wait;
    Routine? waitingFor;
    long notBeforeFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
        wait = null;
        waitingFor = null;
    }

    internal bool Ready(World world)
    {
        if (world.Clock.FrameCount < notBeforeFrame) return false;
        if (waitingFor != null) return !waitingFor.IsRunning;
        return wait == null || wait.IsOver(world);
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step(World world)
    {
        wait = null;
        waitingFor = null;
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine of {Owner.GetType().Name} on '{Owner.OwnerOrNull?.Name}' failed: {e}");
                Stop();
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Routine other:
                    waitingFor = other;
                    break;
                case RoutineWait w:
                    wait = w;
                    w.Begin(world);
                    break;
            }
            notBeforeFrame = world.Clock.FrameCount + 1;
            return;
        }
        IsRunning = false;
    }
}

/// <summary>All running routines of a world, stepped once per frame in the order they were started.</summary>
public sealed class RoutineRunner
{
    readonly World world;
    readonly List<Routine> routines = new();

    internal RoutineRunner(World world) => this.world = world;

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.OwnerOrNull is not { ActiveInHierarchy: true })
        {
            Log.Warning($"Routine not started: '{owner.OwnerOrNull?.Name}' is inactive.");
            r.Stop();
            return r;
        }
        routines.Add(r);
        owner.StartedRoutines = true;
        r.Step(world);
        return r;
    }

    // Tearing a scene down asks this of every component: most never started a routine, and need no look at the list.
    internal void StopAll(Component owner)
    {
        if (!owner.StartedRoutines) return;
        for (var i = 0; i < routines.Count; i++)
            if (routines[i].Owner == owner) routines[i].Stop();
    }

    internal void StopAllOf(SceneObject o)
    {
        var any = false;
        foreach (var c in o.Components) any |= c.StartedRoutines;
        if (!any) return;
        for (var i = 0; i < routines.Count; i++)
            if (routines[i].Owner.OwnerOrNull == o) routines[i].Stop();
    }

    internal void Tick()
    {
        // Routines started during this pass are appended and wait for the next frame on their own.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            var o = r.Owner.OwnerOrNull;
            if (o == null || !o.ActiveInHierarchy || r.Owner.Destroyed)
            {
                r.Stop();
                continue;
            }
            if (r.Ready(world)) r.Step(world);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }
}
