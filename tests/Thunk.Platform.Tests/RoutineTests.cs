/*
 * Tests when routines start, resume and end. TestWorld runs frames of 1/60 second, and the Probe
 * component supplies the routines and logs to Events, mostly as a label with the frame number at
 * which it went on. Expected numbers follow from that: a wait of 0.5 seconds takes 30 frames,
 * counted from the frame in which the routine was started. StartRoutine runs a routine up to its
 * first yield at once, and the frames after it do the rest.
 */
using Thunk.Platform;

namespace Thunk.Platform.Tests;

public sealed class RoutineTests
{
    [Fact]
    public void FirstStepRunsInsideTheStartCall()
    {
        var world = new TestWorld();
        var probe = world.Add<Probe>("p");
        probe.StartRoutine(probe.Ticker());
        // The tick comes from the start call itself, as no frame has run yet; three frames then
        // bring the count to 4.
        Assert.Equal(new[] { "tick" }, probe.Events);
        world.Frames(3);
        Assert.Equal(4, probe.Events.Count);
    }

    /// <summary>
    /// The flag tells whether the routine survives: switching off the component leaves it running,
    /// while losing the active object ends it.
    /// </summary>
    public static TheoryData<string, bool> OwnershipCases => new()
    {
        { "switched off", true },
        { "deactivated", false },
        { "parent deactivated", false },
        { "destroyed", false },
        { "scene loaded", false },
    };

    [Theory]
    [MemberData(nameof(OwnershipCases))]
    public void RoutineBelongsToItsComponentsObject(string change, bool keepsRunning)
    {
        var world = new TestWorld();
        // Assigned inside the callback, which Add runs before it returns.
        Probe probe = null!;
        var parent = world.Add("parent", o =>
        {
            var child = world.Engine.CreateObject("child", o.Transform);
            probe = child.AddComponent<Probe>();
        });
        world.Frames(1);
        var routine = probe.StartRoutine(probe.Ticker());
        world.Frames(2);

        switch (change)
        {
            case "switched off":
                probe.Enabled = false;
                break;
            case "deactivated":
                probe.SceneObject.SetActive(false);
                break;
            case "parent deactivated":
                parent.SetActive(false);
                break;
            case "destroyed":
                world.Engine.Destroy(probe.SceneObject);
                break;
            case "scene loaded":
                world.Engine.Scenes.Reload();
                break;
        }
        // One frame lets the change take effect before counting, so the result does not depend on
        // whether that frame still ticked.
        world.Frames(1);
        int before = probe.Events.Count;
        world.Frames(5);

        Assert.Equal(keepsRunning, !routine.IsDone);
        Assert.Equal(keepsRunning ? before + 5 : before, probe.Events.Count);
        // An ended routine must also leave the engine's list, not just stop ticking.
        if (!keepsRunning)
            Assert.Equal(0, world.Engine.Routines.Count);
    }

    [Fact]
    public void AtTimeScaleZeroScaledWaitsStandStillWhileRealWaitsAndFramesGoOn()
    {
        var world = new TestWorld();
        var probe = world.Add<Probe>("p");
        world.Frames(1);
        // Both waits start in frame 1 with game time stopped, so the real one ends in frame 1 + 30
        // = 31 and the scaled one makes no progress.
        world.Engine.Time.TimeScale = 0f;
        probe.StartRoutine(probe.After(Wait.ForSeconds(0.5f), "scaled"));
        probe.StartRoutine(probe.After(Wait.ForRealSeconds(0.5f), "real"));
        int stepsBefore = probe.StepCalls;

        world.Frames(120);
        Assert.Equal(new[] { "real@31" }, probe.Events);
        // Frame handlers still run at scale zero, 1 + 120 times, with a delta of 0; physics steps
        // do not.
        Assert.Equal(121, probe.FrameCalls);
        Assert.Equal(stepsBefore, probe.StepCalls);
        Assert.Equal(0f, probe.FrameDeltas[^1]);

        world.Engine.Time.TimeScale = 1f;
        // The scaled wait starts counting at frame 121: after 29 more frames it is still short of
        // 0.5 seconds, and the 30th, frame 151, ends it.
        world.Frames(29);
        Assert.Single(probe.Events);
        world.Frames(1);
        Assert.Equal(new[] { "real@31", "scaled@151" }, probe.Events);
        Assert.True(probe.StepCalls > stepsBefore);
    }

    [Fact]
    public void WaitingForAnotherRoutineResumesInTheFrameItEnds()
    {
        var world = new TestWorld();
        var probe = world.Add<Probe>("p");
        world.Frames(1);

        var inner = probe.StartRoutine(probe.After(Wait.ForSeconds(0.5f), "inner"));
        probe.StartRoutine(probe.After(Wait.For(inner), "outer"));
        // Started the other way round: the waiter is ahead of what it waits for in the walk.
        Routine? late = null;
        probe.StartRoutine(Waiter(probe, () => late!));
        late = probe.StartRoutine(probe.After(Wait.ForSeconds(0.25f), "late"));

        world.Frames(60);
        // Frame 1 plus 15 is 16 and plus 30 is 31. The waiter goes on in frame 16 although it was
        // started before the routine it waits for, and logs after it.
        Assert.Equal(new[] { "late@16", "waiter@16", "inner@31", "outer@31" }, probe.Events);
    }

    /// <summary>
    /// Takes a function because the awaited routine does not exist yet when this one starts. The
    /// first yield puts the call to other() off until the next frame, when the variable has been
    /// set.
    /// </summary>
    private static IEnumerator<Wait> Waiter(Probe probe, Func<Routine> other)
    {
        yield return Wait.NextFrame;
        yield return Wait.For(other());
        probe.Events.Add($"waiter@{probe.Engine.Time.FrameCount}");
    }

    [Fact]
    public void WaitingForAFinishedRoutineGoesOnNextTime()
    {
        var world = new TestWorld();
        var probe = world.Add<Probe>("p");
        // A routine that yields nothing is finished before StartRoutine returns.
        var done = probe.StartRoutine(Empty());
        Assert.True(done.IsDone);
        probe.StartRoutine(probe.After(Wait.For(done), "after"));
        world.Frames(1);
        Assert.Equal(new[] { "after@1" }, probe.Events);

        static IEnumerator<Wait> Empty()
        {
            yield break;
        }
    }

    [Fact]
    public void SeveralRoutinesOfOneKindRunSideBySide()
    {
        var world = new TestWorld();
        var probe = world.Add<Probe>("p");
        var first = probe.StartRoutine(probe.After(Wait.ForSeconds(0.5f), "a"));
        world.Frames(10);
        var second = probe.StartRoutine(probe.After(Wait.ForSeconds(0.5f), "a"));
        world.Frames(50);
        // Each keeps its own wait: started at frames 0 and 10, they end at 30 and 40.
        Assert.Equal(new[] { "a@30", "a@40" }, probe.Events);
        Assert.True(first.IsDone && second.IsDone);
    }

    [Fact]
    public void StartByName()
    {
        var world = new TestWorld();
        var probe = world.Add<Probe>("p");
        // Each start by name makes its own run of the method, so both log their first step at once
        // and their second in the next frame.
        var a = probe.StartRoutine(nameof(Probe.Named));
        var b = probe.StartRoutine(nameof(Probe.Named));
        Assert.Equal(nameof(Probe.Named), a.Name);
        Assert.Equal(new[] { "named:1", "named:1" }, probe.Events);
        world.Frames(1);
        Assert.Equal(new[] { "named:1", "named:1", "named:2", "named:2" }, probe.Events);
        Assert.True(a.IsDone && b.IsDone);

        var e = Assert.Throws<ArgumentException>(() => probe.StartRoutine("Nope"));
        Assert.Contains("Nope", e.Message);
    }

    [Fact]
    public void StartingOnAnInactiveObjectIsRefused()
    {
        var world = new TestWorld();
        var probe = world.Add<Probe>("p");
        // The refusal is an exception at the start call, not a routine that silently never runs.
        probe.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => probe.StartRoutine(probe.Ticker()));
    }
}
