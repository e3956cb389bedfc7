/*
 * Checks when the events on animator states fire: once per pass, in time order, on scaled or real
 * time, and correctly when a handler changes what is playing. WorldWith lets a test define its
 * states around a shared log, adds one animator and runs a frame, after which the test plays a
 * state and compares the log. A frame lasts 1/60 s, and the first frame after Play shows time
 * zero, so n seconds need 1 + 60n frames.
 */
using Thunk.Platform;

namespace Thunk.Platform.Tests.Presentation;

public sealed class AnimationEventTests
{
    private static (TestWorld World, Animator Animator, List<string> Fired) WorldWith(Action<AnimatorController, List<string>> define, bool unscaled = false)
    {
        var fired = new List<string>();
        var controller = new AnimatorController("Events");
        define(controller, fired);
        var world = new TestWorld();
        Animator animator = null!;
        world.Add("Animated", o => animator = o.AddComponent(new Animator { Controller = controller, UnscaledTime = unscaled }));
        world.Frames(1);
        return (world, animator, fired);
    }

    [Fact]
    public void EventsFireOnceEachWhenTheirTimeIsReachedInOrderAdded()
    {
        // The events are added out of time order on purpose; order of adding decides only between
        // a and b, which share a time.
        var (world, animator, fired) = WorldWith((c, log) => c.AddState("Burst")
            .Event(0.5f, _ => log.Add("late"))
            .Event(0f, _ => log.Add("start"))
            .Event(0.25f, _ => log.Add("a"))
            .Event(0.25f, _ => log.Add("b")));
        animator.Play("Burst");
        world.Frames(1);
        Assert.Equal(["start"], fired);
        // Fourteen more frames reach 14/60, about 0.233 s, just short of 0.25; the next one lands
        // on it.
        world.Frames(14);
        Assert.Equal(["start"], fired);
        world.Frames(1);
        Assert.Equal(["start", "a", "b"], fired);
        world.Frames(30);
        Assert.Equal(["start", "a", "b", "late"], fired);
        Assert.False(animator.IsPlaying);

        animator.Play("Burst");
        world.Frames(40);
        // Playing the state again re-arms its four events, making eight in all.
        Assert.Equal(8, fired.Count);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void ScaledEventsWaitWhilePausedAndUnscaledOnesDoNot(bool unscaled, int expected)
    {
        var (world, animator, fired) = WorldWith((c, log) => c.AddState("Burst").Event(0.1f, _ => log.Add("due")), unscaled);
        world.Engine.Time.TimeScale = 0f;
        animator.Play("Burst");
        // Twenty frames reach about 0.32 s of real time, well past 0.1, while scaled time stands
        // still.
        world.Frames(20);
        Assert.Equal(expected, fired.Count);
    }

    [Fact]
    public void AHandlerThatPlaysAnotherStateEndsTheEventsOfItsOwn()
    {
        var (world, animator, fired) = WorldWith((c, log) =>
        {
            // Both events are due in the same frame, but the first handler leaves the state, so
            // the second must not fire.
            c.AddState("First").Event(0f, a => { log.Add("first"); a.Play("Second"); }).Event(0f, _ => log.Add("skipped"));
            c.AddState("Second").Event(0f, _ => log.Add("second"));
        });
        animator.Play("First");
        world.Frames(3);
        Assert.Equal(["first", "second"], fired);
        Assert.Equal("Second", animator.CurrentState);
    }

    [Fact]
    public void ALoopingStateFiresItsEventsEveryRound()
    {
        var (world, animator, fired) = WorldWith((c, log) => c.AddState("Spin", loop: true).Event(0.2f, _ => log.Add("tick")).Position(0.5f, 0f, 0f));
        animator.Play("Spin");
        // The last keyframe sets the round to 0.5 s. Ninety frames after the first make 1.5 s,
        // with the event due at 0.2, 0.7 and 1.2.
        world.Frames(1 + 30 * 3);
        Assert.Equal(3, fired.Count);
    }

    [Fact]
    public void AnEventThatWakesOrStopsAnotherAnimatorTakesEffectInTheSameWalk()
    {
        // Three animators in registration order: the middle one's event switches the last one on and the first off.
        var log = new List<string>();
        var controller = new AnimatorController("Chain");
        Animator first = null!, last = null!;
        controller.AddState("Tick", loop: true).Event(0f, a => log.Add(a.Name)).Position(1f, 0f, 0f);
        controller.AddState("Wake").Event(0f, a => { log.Add(a.Name); last.Enabled = true; first.Enabled = false; });
        var world = new TestWorld();
        world.Add("First", o => first = o.AddComponent(new Animator { Controller = controller }));
        var middle = world.Add("Middle", o => o.AddComponent(new Animator { Controller = controller })).GetComponent<Animator>()!;
        world.Add("Last", o => last = o.AddComponent(new Animator { Controller = controller, Enabled = false }));
        world.Frames(1);
        first.Play("Tick");
        // Play is accepted while the animator is off, so Last has Tick ready but logs nothing
        // until Middle wakes it.
        last.Play("Tick");
        world.Frames(1);
        Assert.Equal(["First"], log);

        middle.Play("Wake");
        world.Frames(1);
        // Last comes after Middle in the walk and so fires in this very frame. First had its turn
        // before it was switched off.
        Assert.Equal(["First", "Middle", "Last"], log);
        world.Frames(70);
        // Seventy frames are about 1.17 s, so the 1 s loop of Last comes round once more, while
        // First stays silent.
        Assert.Equal(["First", "Middle", "Last", "Last"], log);
    }
}
