/*
 * Checks how routines advance by running them on a headless host, frame by frame, and comparing
 * what they logged or counted. Each test gets a fresh world from Setup, whose one scene holds a
 * single Owner component, and starts its routines on that component. A routine runs up to its
 * first yield inside StartRoutine, before any frame is stepped, so counts are one higher than the
 * number of steps.
 */
using System.Collections;
using Mazelight.Engine;
using Mazelight.Host;

namespace Mazelight.Tests.Engine;

public class RoutineTests
{
    sealed class Owner : Component { }

    static (HeadlessHost host, Owner owner) Setup()
    {
        var world = new World();
        world.RegisterScene("A", _ => new SceneObject("o").AddComponent<Owner>());
        world.LoadSceneNow("A");
        return (new HeadlessHost(world), world.FindComponent<Owner>()!);
    }

    /// <summary>
    /// Each entry carries the frame it was written on, so the log shows both order and timing.
    /// Yielding Nested's enumerator runs it at once: after a 1 s wait it logs on frame 60, the same
    /// frame as the line before it, and the end is logged on frame 61, the frame on which Nested
    /// finishes.
    /// </summary>
    static IEnumerator Timeline(List<string> log, float wait)
    {
        log.Add("start@" + GameTime.FrameCount);
        yield return new WaitSeconds(wait);
        log.Add("after wait@" + GameTime.FrameCount);
        yield return Nested(log);
        log.Add("end@" + GameTime.FrameCount);
    }

    static IEnumerator Nested(List<string> log)
    {
        log.Add("nested@" + GameTime.FrameCount);
        yield return null;
        log.Add("nested done@" + GameTime.FrameCount);
    }

    [Theory]
    // 60 frames a second: a 1 s wait resumes on frame 60; a zero wait on the next frame.
    [InlineData(1f, new[] { "start@0", "after wait@60", "nested@60", "nested done@61", "end@61" })]
    [InlineData(0f, new[] { "start@0", "after wait@1", "nested@1", "nested done@2", "end@2" })]
    public void Waits_resume_on_the_expected_frames(float wait, string[] expected)
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        var routine = owner.StartRoutine(Timeline(log, wait));
        host.Step(70);
        Assert.Equal(expected, log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Condition_and_routine_waits()
    {
        var (host, owner) = Setup();
        var flag = false;
        var log = new List<string>();
        IEnumerator Waiter()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
        }
        // Yielding a Routine that was started on its own waits for it without running it a second
        // time, so "flag" is logged once.
        IEnumerator Outer(Routine inner)
        {
            yield return inner;
            log.Add("inner finished");
        }
        var inner = owner.StartRoutine(Waiter());
        owner.StartRoutine(Outer(inner));
        host.Step(5);
        Assert.Empty(log);
        flag = true;
        host.Step(3);
        Assert.Equal(new[] { "flag", "inner finished" }, log);
    }

    [Fact]
    public void Stopping_one_all_and_by_deactivation()
    {
        var (host, owner) = Setup();
        var ticks = new int[3];
        IEnumerator Forever(int i)
        {
            while (true)
            {
                ticks[i]++;
                yield return null;
            }
        }
        var a = owner.StartRoutine(Forever(0));
        owner.StartRoutine(Forever(1));
        host.Step(2);
        owner.StopRoutine(a);
        host.Step(2);
        // One run at the start plus two steps make 3; the second routine has two further steps and
        // reaches 5.
        Assert.Equal(3, ticks[0]);
        Assert.Equal(5, ticks[1]);

        owner.StopAllRoutines();
        owner.StartRoutine(Forever(2));
        // Deactivation ends a routine rather than pausing it: after reactivation the third count
        // is still the 1 from its start.
        owner.Owner.SetActive(false);
        host.Step(3);
        owner.Owner.SetActive(true);
        host.Step(3);
        Assert.Equal(5, ticks[1]);
        Assert.Equal(1, ticks[2]);
        Assert.Equal(0, host.World.Routines.Count);
    }

    [Fact]
    public void Destroyed_owner_stops_its_routines_and_delayed_calls()
    {
        var (host, owner) = Setup();
        var called = false;
        // The call is due at 0.5 s, so the full second run below would have reached it.
        owner.Invoke(() => called = true, 0.5f);
        host.World.Destroy(owner.Owner);
        host.Run(1f);
        Assert.False(called);
    }
}
