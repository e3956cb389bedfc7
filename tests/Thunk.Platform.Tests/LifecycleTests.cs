/*
 * Checks when the engine calls a component's moments (creation, first activation, physics step,
 * frame, routine) and when destruction and scene loads take effect. Each test builds its own
 * TestWorld, adds objects whose components log or count their calls, runs a set number of frames,
 * and compares the log or counts with exact values. Frames last 1/60 s and steps 1/50 s, so many
 * of the expected numbers depend on how many frames have already run. Changing a frame count in
 * the middle of a test therefore shifts what the later assertions must expect.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Platform.Tests;

public sealed class LifecycleTests
{
    /// <summary>
    /// Each recorder keeps its own list, and every entry has the form label:moment, so one
    /// comparison covers both which moments ran and in what order.
    /// </summary>
    private sealed class Recorder : Component, IFrameHandler, IPhysicsStepHandler
    {
        public List<string> Log { get; } = new();

        public string Label { get; set; } = "";

        protected internal override void OnCreate() => Log.Add(Label + ":create");

        protected internal override void OnFirstActivation() => Log.Add(Label + ":first");

        public void OnFrame() => Log.Add(Label + ":frame");

        public void OnPhysicsStep() => Log.Add(Label + ":step");
    }

    [Fact]
    public void MomentsRunInOrderAndFirstActivationOnce()
    {
        var world = new TestWorld();
        var log = new List<string>();
        Recorder r = null!;
        // The callback hands the new component out through r. Creation runs while the object is
        // being built, so the log already has one entry before any frame has run.
        world.Add("a", o => r = o.AddComponent(new Recorder { Label = "a" }));
        Assert.Equal(new[] { "a:create" }, r.Log);

        world.Frames(2);
        // 1/60 s frames with a 1/50 s step: the first frame runs no step, the second one.
        Assert.Equal(new[] { "a:create", "a:first", "a:frame", "a:step", "a:frame" }, r.Log);

        // The component goes off for three frames and then on again. Activation happens a second
        // time, but the first-activation moment must not.
        r.Enabled = false;
        world.Frames(3);
        r.Enabled = true;
        world.Frames(1);
        Assert.Single(r.Log, s => s == "a:first");
        // The first two entries are a:create and a:first, so skipping them leaves what was logged
        // from the first frame onwards.
        Assert.DoesNotContain("a:first", r.Log.Skip(2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHandlerThatSwitchesLaterOnesChangesTheSameWalk(bool byObject)
    {
        // The walk passes over components that do not run; one that a handler earlier in it switches off is not
        // called, one it switches on is, in the same frame, as before any steady frames were walked.
        var world = new TestWorld();
        Probe a = null!, b = null!, c = null!;
        world.Add("a", o => a = o.AddComponent<Probe>());
        world.Add("b", o => b = o.AddComponent<Probe>());
        world.Add("c", o => c = o.AddComponent<Probe>());
        world.Frames(3);
        Switch(c, false);
        world.Frames(3);
        // All three run for 3 frames, then c is off for 3 more: 3 + 3 = 6 calls for a and b, and 3
        // for c.
        Assert.Equal((6, 6, 3), (a.FrameCalls, b.FrameCalls, c.FrameCalls));

        // a was added first, so its handler runs before b and c are reached. Both switches must
        // therefore count in the frame that is under way.
        a.OnFrameDo = _ => { Switch(b, false); Switch(c, true); };
        world.Frames(1);
        // a gains its own call (7), b was switched off before its turn and stays at 6, and c was
        // switched on before its turn and goes from 3 to 4.
        Assert.Equal((7, 6, 4), (a.FrameCalls, b.FrameCalls, c.FrameCalls));
        a.OnFrameDo = null;
        world.Frames(2);
        // With the handler gone the states stay as they were left: two more frames take a to 9 and
        // c to 6, while b remains at 6.
        Assert.Equal((9, 6, 6), (a.FrameCalls, b.FrameCalls, c.FrameCalls));

        // A component can stop running in two ways, through its object or through its own flag,
        // and the walk must treat both alike.
        void Switch(Probe p, bool on)
        {
            if (byObject)
                p.SceneObject.SetActive(on);
            else
                p.Enabled = on;
        }
    }

    /// <summary>
    /// Each row holds a label for the failure message, the input of one frame, and whether that
    /// input wakes a waiting handler. A moved pointer alone does not count as an input event.
    /// </summary>
    public static TheoryData<string, InputFrame, bool> InputEvents => new()
    {
        { "primary down", new InputFrame { PrimaryDown = true }, true },
        { "primary up", new InputFrame { PrimaryUp = true }, true },
        { "secondary down", new InputFrame { SecondaryDown = true }, true },
        { "escape down", new InputFrame { EscapeDown = true }, true },
        { "escape up", new InputFrame { EscapeUp = true }, true },
        { "focus lost", new InputFrame { FocusLost = true }, true },
        { "submit", new InputFrame { SubmitDown = true }, true },
        { "navigation key", new InputFrame { KeysDown = NavigationKeys.Down }, true },
        { "wheel", new InputFrame { WheelDelta = -1f }, true },
        { "pointer only", new InputFrame { Pointer = new Vector2(10f, 20f) }, false },
    };

    [Theory]
    [MemberData(nameof(InputEvents))]
    public void AHandlerWaitingForInputIsCalledAgainInTheFrameOfAnInputEventInItsPlace(string what, InputFrame input, bool wakes)
    {
        var world = new TestWorld();
        Probe a = null!, b = null!, c = null!;
        var order = new List<string>();
        world.Add("a", o => a = o.AddComponent<Probe>());
        world.Add("b", o => b = o.AddComponent<Probe>());
        world.Add("c", o => c = o.AddComponent<Probe>());
        a.OnFrameDo = _ => order.Add("a");
        // b asks to wait in every call, so each wake-up gives it exactly one call before it sleeps
        // again.
        b.OnFrameDo = p => { order.Add("b"); p.WaitsForInput(); };
        c.OnFrameDo = _ => order.Add("c");
        world.Frames(5);
        // b was called in the first of the five frames only, since that call put it to sleep.
        Assert.Equal((5, 1, 5), (a.FrameCalls, b.FrameCalls, c.FrameCalls));

        // Clearing the list leaves only the calls of the input frame, whose order shows that b
        // returns between a and c and not at the end of the walk.
        order.Clear();
        world.Frames(1, input);
        Assert.Equal(wakes ? ["a", "b", "c"] : ["a", "c"], order);
        // Waiting again at once, it sleeps through the quiet frames after.
        world.Frames(3);
        // One call from the start, plus one more if the input woke it. A third would mean that it
        // failed to go back to sleep in the quiet frames.
        Assert.True(b.FrameCalls == (wakes ? 2 : 1), what);
    }

    [Fact]
    public void AHandlerThatEndsItsFrameCallsIsNeverCalledAgainButKeepsItsSteps()
    {
        var world = new TestWorld();
        Probe a = null!;
        world.Add("a", o => a = o.AddComponent<Probe>());
        world.Frames(3);
        // The handler is replaced after 3 calls, so the fourth call is the one that ends the frame
        // calls. Neither the input frames nor switching the component off and on may bring them
        // back.
        a.OnFrameDo = p => p.EndsFrameCalls();
        world.Frames(3);
        world.Frames(2, new InputFrame { PrimaryDown = true });
        a.Enabled = false;
        a.Enabled = true;
        world.Frames(3);
        Assert.Equal(4, a.FrameCalls);
        // 3 + 3 + 2 + 3 = 11 frames make 11/60 s, about 0.183 s, which holds 9 whole steps of 0.02
        // s. Steps go on after the frame calls have ended.
        Assert.Equal(9, a.StepCalls);
    }

    [Fact]
    public void DisabledComponentFirstActivatesWhenSwitchedOn()
    {
        var world = new TestWorld();
        Recorder r = null!;
        // The component is switched off inside the build callback, before any frame could activate
        // it, but after its creation has already been logged.
        world.Add("a", o => { r = o.AddComponent(new Recorder { Label = "a" }); r.Enabled = false; });
        world.Frames(5);
        Assert.Equal(new[] { "a:create" }, r.Log);
        r.Enabled = true;
        world.Frames(1);
        // Entry 0 is the creation, so first activation must be the very next thing logged, ahead
        // of any step or frame.
        Assert.Equal("a:first", r.Log[1]);
    }

    [Fact]
    public void DestructionDuringChildWalkTakesEffectAfterFrame()
    {
        var world = new TestWorld();
        var parent = world.Add("p", o =>
        {
            for (int i = 0; i < 5; i++)
                world.Engine.CreateObject("c" + i, o.Transform);
        });
        // The loop walks by index while destroying, which works only because the children stay
        // attached until the frame ends. If each were detached at once, the indices would shift
        // and the loop would reach only c0, c2 and c4.
        for (int i = 0; i < parent.Transform.ChildCount; i++)
            world.Engine.Destroy(parent.Transform.GetChild(i).SceneObject);
        Assert.Equal(5, parent.Transform.ChildCount);
        world.Frames(1);
        // The frame carries out the pending destructions: the children leave their parent and can
        // no longer be found by name, while the parent itself stays.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(world.Engine.Find("c3"));
        Assert.NotNull(world.Engine.Find("p"));
    }

    [Fact]
    public void SceneLoadTakesEffectAfterFrameAndEndsOldObjects()
    {
        var second = false;
        var world = new TestWorld(e => e.CreateObject("first"), ("Second", e => { second = true; e.CreateObject("second"); }));
        // Load only records the request here. The old scene's object can still be found until a
        // frame has run.
        world.Engine.Scenes.Load("Second");
        Assert.NotNull(world.Engine.Find("first"));
        world.Frames(1);
        Assert.True(second);
        Assert.Null(world.Engine.Find("first"));
        Assert.NotNull(world.Engine.Find("second"));
        // The scenes are numbered in the order given to TestWorld, from zero, so the second one
        // has index 1.
        Assert.Equal(1, world.Engine.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void ObjectsMadeMidFrameOrInactiveFirstActivateBeforeTheirFirstCall()
    {
        var world = new TestWorld();
        Recorder late = null!;
        Recorder hidden = null!;
        var hiddenObject = world.Add("hidden", o =>
        {
            // The object is made inactive right after the component is added, so it gets its
            // creation but must wait for its first activation until the object is switched on.
            hidden = o.AddComponent(new Recorder { Label = "h" });
            o.SetActive(false);
        });
        world.Add<Probe>("spawner", p => p.OnFrameDo = self =>
        {
            // FrameCalls already includes the call in progress, so the object is made in the
            // spawner's first call and only then.
            if (self.FrameCalls == 1)
                world.Add("late", o => late = o.AddComponent(new Recorder { Label = "l" }));
        });

        world.Frames(1);
        // An object made by a frame handler is not activated in that same frame. Its first
        // activation waits for the next one.
        Assert.Equal(new[] { "l:create" }, late.Log);
        Assert.Equal(new[] { "h:create" }, hidden.Log);

        world.Frames(1);
        // Two frames add up to 2/60 s, more than one step of 1/50 s, so the second frame runs a
        // step, and first activation has to come before it.
        Assert.Equal(new[] { "l:create", "l:first", "l:step", "l:frame" }, late.Log);

        world.Frames(10);
        // Ten frames of an inactive object add nothing to its log.
        Assert.Equal(new[] { "h:create" }, hidden.Log);
        hiddenObject.SetActive(true);
        world.Frames(1);
        Assert.Equal("h:first", hidden.Log[1]);
        // Switching the object off and on between frames must not repeat the first activation.
        hiddenObject.SetActive(false);
        hiddenObject.SetActive(true);
        world.Frames(1);
        Assert.Single(hidden.Log, s => s == "h:first");
    }

    [Fact]
    public void DelayedDestructionCountsGameTime()
    {
        var world = new TestWorld();
        var doomed = world.Add("doomed", _ => { });
        // Half a second is 30 frames of 1/60 s, so the object must outlive 29 of them and go in
        // the next one that counts.
        world.Engine.Destroy(doomed, 0.5f);

        world.Frames(29);
        Assert.NotNull(world.Engine.Find("doomed"));
        // With a time scale of zero game time stands still, so these 100 frames use up none of the
        // delay. If real time counted, the object would be gone long before they ended.
        world.Engine.Time.TimeScale = 0f;
        world.Frames(100);
        Assert.NotNull(world.Engine.Find("doomed"));
        world.Engine.Time.TimeScale = 1f;
        world.Frames(1);
        Assert.True(doomed.IsDestroyed);
        Assert.Null(world.Engine.Find("doomed"));
    }

    [Fact]
    public void SceneLoadAskedInAFrameLetsTheRestOfThatFrameRunOnTheOldScene()
    {
        SceneObject? foundAfterRequest = null;
        Probe later = null!;
        var world = new TestWorld(
            e => { },
            ("Second", e => e.CreateObject("second")));
        world.Add<Probe>("asker", p => p.OnFrameDo = self =>
        {
            // The request is made in the middle of the frame walk. The lookup right after it must
            // still find the asker in the old scene.
            self.Engine.Scenes.Load("Second");
            foundAfterRequest = self.FindObject("asker");
        });
        // Added after the asker, so its frame call comes after the load request and shows that the
        // rest of the walk still runs.
        later = world.Add<Probe>("later");
        var routine = later.StartRoutine(later.Ticker());

        world.Frames(1);
        Assert.NotNull(foundAfterRequest);
        Assert.Equal(1, later.FrameCalls);
        Assert.Equal(new[] { "tick", "tick" }, later.Events);
        // The routine also runs to its end in this frame, before the old scene goes, so pending
        // routines are not cut off by the request.
        Assert.True(routine.IsDone);
        Assert.Null(world.Engine.Find("asker"));
        Assert.NotNull(world.Engine.Find("second"));
    }

    /// <summary>
    /// The ways of setting up the one frame under test. Each puts a first activation, or a routine,
    /// at a different place in the frame.
    /// </summary>
    public enum FrameCase
    {
        BuiltBetweenFramesAndAButtonClicked,
        BuiltInTheFirstStep,
        BuiltInTheLastStep,
        RoutineWaitingANextFrame,
    }

    /// <summary>Writes its moments into a log shared by every object of the case.</summary>
    private sealed class Moments : Component, IFrameHandler, IPhysicsStepHandler
    {
        /// <summary>
        /// Must be set when the component is made, since each moment writes to it without a null
        /// check.
        /// </summary>
        public List<string> Log { get; init; } = null!;

        public Action<Moments>? OnStep { get; set; }

        public int Steps { get; private set; }

        protected internal override void OnFirstActivation() => Log.Add(Name + ":first");

        public void OnPhysicsStep()
        {
            // Counted before OnStep is called, so a callback comparing with 1 acts during the
            // first step.
            Steps++;
            Log.Add(Name + ":step");
            OnStep?.Invoke(this);
        }

        public void OnFrame() => Log.Add(Name + ":frame");

        /// <summary>
        /// Never ends by itself. It writes one entry each time it is resumed, so the single
        /// r:routine expected shows that one frame resumes it once.
        /// </summary>
        public IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                Log.Add(Name + ":routine");
                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>
    /// One frame of two physics steps, set up between frames: where first activations run (before the click, inside
    /// the step loop, before the frame handlers) and that routines resume after the frame handlers.
    /// </summary>
    [Theory]
    [InlineData(FrameCase.BuiltBetweenFramesAndAButtonClicked, "a:first click a:step a:step a:frame")]
    [InlineData(FrameCase.BuiltInTheFirstStep, "s:first s:step b:first s:step b:step s:frame b:frame")]
    [InlineData(FrameCase.BuiltInTheLastStep, "s:first s:step s:step c:first s:frame c:frame")]
    [InlineData(FrameCase.RoutineWaitingANextFrame, "r:first r:step r:step r:frame r:routine")]
    public void AFrameRunsItsStepsInOrder(FrameCase frameCase, string expected)
    {
        var world = new TestWorld();
        var log = new List<string>();
        var input = default(InputFrame);
        void Spawn(string name) => world.Add(name, o => o.AddComponent(new Moments { Log = log }));
        void SpawnAtStep(int step, string name) => world.Add("s", o => o.AddComponent(new Moments
        {
            Log = log,
            OnStep = self =>
            {
                // An equality test, so the object is made once, in that step, and not again in
                // later steps.
                if (self.Steps == step)
                    Spawn(name);
            },
        }));
        switch (frameCase)
        {
            case FrameCase.BuiltBetweenFramesAndAButtonClicked:
                world.Add("Canvas", o =>
                {
                    o.AddComponent<Canvas>();
                    var button = world.Engine.CreateObject("Button", o.Transform);
                    button.AddComponent(new UiRect { Size = new Vector2(100f, 100f) });
                    button.AddComponent<Button>().AddClickHandler(() => log.Add("click"));
                });
                Spawn("a");
                // The press is at the middle of the canvas and falls on the 100 by 100 button.
                // PrimaryDown alone is enough for the click, with no release needed.
                input = new InputFrame { PrimaryDown = true, Pointer = Thunk.Platform.Presentation.CanvasSize / 2f };
                break;
            case FrameCase.BuiltInTheFirstStep:
                SpawnAtStep(1, "b");
                break;
            case FrameCase.BuiltInTheLastStep:
                SpawnAtStep(2, "c");
                break;
            default:
                Spawn("r");
                var r = world.Engine.Find("r")!.GetComponent<Moments>()!;
                r.StartRoutine(r.EveryFrame());
                break;
        }
        // Drops whatever was logged during the set-up, so the comparison sees nothing but the one
        // frame.
        log.Clear();

        // Two and a half fixed steps: two steps, whatever the rounding of the accumulator.
        world.Engine.RunFrame(2.5 * world.Engine.Time.FixedStep, input);

        Assert.Equal(expected, string.Join(' ', log));
    }
}
