/*
 * Checks the pause menu script and the effect script, which both write to the engine's one time
 * scale, so the state under test is that scale, the fixed physics step beside it, and which menu
 * objects are active. The nested fixture builds a small world with a menu and effects and runs one
 * frame, so that both have had their first activation before a test acts. Tests then either send
 * escape edges through frames or call the scripts directly. The later tests attach the same
 * scripts to a full play world, to see what a stopped or slowed clock does to countdown, knives
 * and target.
 */
using Thunk.Platform;

namespace Thunk.Game.Tests;

/// <summary>The pause menu and the time-scale effects on their own: a bar, a close button, a panel with its slides.</summary>
public sealed class PauseMenuTests
{
    private static readonly InputFrame EscapeDown = new() { EscapeDown = true };
    private static readonly InputFrame EscapeUp = new() { EscapeUp = true };

    private sealed class Menu
    {
        public Menu(float startScale = 1f)
        {
            World = new TestWorld();
            // The scale is set before any script exists, so that a first activation meets it as it
            // would meet one left over from earlier play.
            World.Engine.Time.TimeScale = startScale;
            Script = AddMenu(World.Engine, out var panel);
            Animator = panel.GetComponent<Animator>()!;
            Bar = Script.NavigationBar;
            Close = Script.CloseButton;
            Effects = World.Add("Effects", o => o.AddComponent<EffectScript>()).GetComponent<EffectScript>()!;
            World.Frames(1);
        }

        public TestWorld World { get; }

        public GameTime Time => World.Engine.Time;

        public SceneObject Bar { get; }

        public SceneObject Close { get; }

        public Animator Animator { get; }

        public PauseMenuScript Script { get; }

        public EffectScript Effects { get; }

        /// <summary>
        /// Leaves the animator unchecked because it differs between running states: disabled until
        /// the first slide, enabled from then on.
        /// </summary>
        public void AssertRunning(float scale = 1f)
        {
            Assert.False(Script.IsPaused);
            Assert.Equal((true, false), (Bar.ActiveSelf, Close.ActiveSelf));
            Assert.Equal(scale, Time.TimeScale);
        }

        public void AssertPaused()
        {
            Assert.True(Script.IsPaused);
            Assert.Equal((false, true), (Bar.ActiveSelf, Close.ActiveSelf));
            Assert.Equal(0f, Time.TimeScale);
            Assert.True(Animator.Enabled);
        }
    }

    [Fact]
    public void FirstActivationStartsUnpausedWithTheSlidesSwitchedOff()
    {
        // Starting from 0 proves that the 1 seen afterwards was written by the menu's first
        // activation and is not just the default.
        var menu = new Menu(startScale: 0f);
        menu.AssertRunning();
        Assert.False(menu.Animator.Enabled);
        Assert.Equal("", menu.Animator.CurrentState);
    }

    [Fact]
    public void EscapeTogglesOnReleaseOnlyOnceARelease()
    {
        var menu = new Menu();
        // The press alone, even with 20 frames after it, must change nothing; the toggle hangs on
        // the release edge.
        menu.World.Frames(1, EscapeDown);
        menu.World.Frames(20);
        menu.AssertRunning();

        menu.World.Frames(1, EscapeUp);
        menu.AssertPaused();
        Assert.Equal("PauseMenuSlideIn", menu.Animator.CurrentState);

        menu.World.Frames(1, EscapeDown);
        menu.World.Frames(20);
        menu.AssertPaused();
        menu.World.Frames(1, EscapeUp);
        menu.AssertRunning();
        Assert.Equal("PauseMenuSlideOut", menu.Animator.CurrentState);
        Assert.True(menu.Animator.Enabled);

        // No press comes before this release, so the script may not wait for a matching pair: each
        // release edge toggles.
        menu.World.Frames(1, EscapeUp);
        menu.AssertPaused();
    }

    [Fact]
    public void EachCallInTheStateItLeadsToActsAgain()
    {
        var menu = new Menu();
        menu.Script.UnpauseGame();
        menu.AssertRunning();
        Assert.Equal("PauseMenuSlideOut", menu.Animator.CurrentState);

        menu.Script.PauseGame();
        menu.World.Frames(12);
        // With the time scale at 0, only an animator on unscaled time can get past 0.15 s here.
        Assert.True(menu.Animator.StateTime > 0.15f, "the slide runs in real time while paused");
        // Pausing while paused must rewind the slide. Its state time was above 0.15 and reads 0 a
        // frame later; an ignored call would have let it go on growing.
        menu.Script.PauseGame();
        menu.World.Frames(1);
        menu.AssertPaused();
        Assert.Equal(("PauseMenuSlideIn", 0f), (menu.Animator.CurrentState, menu.Animator.StateTime));
    }

    [Fact]
    public void PausingDuringSlowMotionResumesAtOneAndKeepsTheSlowStep()
    {
        // Resuming writes a scale of 1 and does not restore the 0.1 from before the pause, while
        // the step shrunk from 0.02 to 0.002 is left alone. Scale and step are therefore
        // independent after a pause.
        var menu = new Menu();
        menu.Effects.slowMo();
        Assert.Equal((0.1f, 0.002f), (menu.Time.TimeScale, menu.Time.FixedStep), new ScaleAndStep());
        menu.World.Frames(1, EscapeUp);
        menu.AssertPaused();
        menu.World.Frames(1, EscapeUp);
        menu.AssertRunning();
        Assert.Equal(0.002f, menu.Time.FixedStep, 6);
    }

    /// <summary>
    /// Each row gives the calls, then the expected scale and step. The scale is replaced by each
    /// call, the step is multiplied. For slowMo, slowMo, fastMo the step goes 0.02, 0.002, stays at
    /// 0.002 because of the lower bound, then returns to 0.02; without the bound it would end at
    /// 0.002. The unPauseGame and pauseGame calls touch only the scale.
    /// </summary>
    public static TheoryData<string[], float, float> Sequences => new()
    {
        // The step is multiplied in its current value; the tenth of the default is the engine's smallest step.
        { ["slowMo"], 0.1f, 0.002f },
        { ["slowMo", "slowMo"], 0.1f, 0.002f },
        { ["slowMo", "slowMo", "fastMo"], 10f, 0.02f },
        { ["slowMo", "slowMo", "fastMo", "unPauseGame"], 1f, 0.02f },
        { ["slowMo", "unPauseGame"], 1f, 0.002f },
        { ["fastMo"], 10f, GameTime.MaxFixedStep },
        { ["unPauseGame"], 1f, GameTime.DefaultFixedStep },
        { ["pauseGame"], 0f, GameTime.DefaultFixedStep },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void SlowAndFastMotionCompoundTheFixedStepWithinItsBounds(string[] calls, float scale, float step)
    {
        var menu = new Menu();
        foreach (var call in calls)
            Invoke(menu.Effects, call);
        Assert.Equal((scale, step), (menu.Time.TimeScale, menu.Time.FixedStep), new ScaleAndStep());
    }

    [Fact]
    public void EffectsFirstActivatedWhilePausedStopTimeInsteadOfSlowingIt()
    {
        var world = new TestWorld();
        // Must come before the component's first activation, which derives both effect scales from
        // the current time scale: 0 times anything gives 0 for slow and fast alike.
        world.Engine.Time.TimeScale = 0f;
        var effects = world.Add("Effects", o => o.AddComponent<EffectScript>()).GetComponent<EffectScript>()!;
        world.Frames(1);
        Assert.Equal((0f, 0f), (effects.SlowMoTimeScale, effects.FastMoTimeScale));
        effects.fastMo();
        // Multiplying the step by 0 would leave no step at all, so the lower bound shows here as
        // MinFixedStep.
        Assert.Equal((0f, GameTime.MinFixedStep), (world.Engine.Time.TimeScale, world.Engine.Time.FixedStep));
        effects.slowMo();
        Assert.Equal(0f, world.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(10f, 0f)]
    public void CheckPausedResumesAtZeroAndPausesAboveIt(float before, float after)
    {
        var menu = new Menu();
        // Written straight to the clock, bypassing the effects, so the fixed step is still at its
        // default and the last assertion can show that CheckPaused leaves it there.
        menu.Time.TimeScale = before;
        menu.Effects.CheckPaused();
        Assert.Equal(after, menu.Time.TimeScale);
        Assert.Equal(GameTime.DefaultFixedStep, menu.Time.FixedStep);
    }

    [Fact]
    public void PausedFramesRunNoPhysicsStepAndFreezeTheCountdownWhileTheSlideMoves()
    {
        var play = new PlayWorld(new PlayOptions { TimeLeft = 10f });
        play.UntilFirstKnife();
        play.World.Seconds(0.6);
        Assert.True(play.Timer.Flag, "the countdown runs");
        var menu = AddMenu(play.Engine, out var panel);
        // The menu's first activation sets the game running, so it has to be over before
        // PauseGame; otherwise it would undo the pause.
        play.World.Frames(1);
        menu.PauseGame();
        // Added after the pause, so any step it counts was run by a paused frame.
        var counter = play.World.Add("Counter", o => o.AddComponent<StepCounter>()).GetComponent<StepCounter>()!;
        float timeLeft = play.Timer.timeLeft;
        string shown = play.TimerLabel.Text;
        var knife = play.CurrentKnife.Transform.Position;

        play.World.Frames(6);
        float early = panel.Transform.LocalPosition.Y;
        // The slide lasts 0.3 s, so two more seconds are ample for the panel to reach exactly 0,
        // while the early sample was taken on the way.
        play.World.Seconds(2);
        Assert.Equal(0, counter.Steps);
        Assert.Equal((timeLeft, shown), (play.Timer.timeLeft, play.TimerLabel.Text));
        Assert.Equal(knife, play.CurrentKnife.Transform.Position);
        Assert.NotEqual(early, panel.Transform.LocalPosition.Y);
        Assert.Equal(0f, panel.Transform.LocalPosition.Y);

        // The counterpart to the frozen part: steps and countdown move again, which shows that the
        // counter and timer were live and only held by the pause.
        menu.UnpauseGame();
        play.World.Frames(3);
        Assert.True(counter.Steps > 0);
        Assert.True(play.Timer.timeLeft < timeLeft);
    }

    [Fact]
    public void AfterTwoSlowMotionsAKnifeStillSticksAndTheTargetTurnsAtItsSpeedPerStep()
    {
        var play = new PlayWorld(new PlayOptions { Pattern = [new() { Speed = 0.5f, Duration = 100f }] });
        play.UntilFirstKnife();
        var effects = play.World.Add("Effects", o => o.AddComponent<EffectScript>()).GetComponent<EffectScript>()!;
        play.World.Frames(1);
        effects.slowMo();
        effects.slowMo();
        var time = play.Engine.Time;
        Assert.Equal(GameTime.MinFixedStep, time.FixedStep);
        play.Rotate.Enabled = true;
        play.World.Frames(1);

        // 0.5° a step: over 0.4 s of game time at 0.002 s a step, 200 steps turn it 100°.
        float from = play.Trunk.Transform.ZRotation;
        double gameFrom = time.Time;
        play.World.Seconds(4);
        // The step count is taken from the game time that really passed, not assumed to be 200, so
        // the expected angle follows the clock; the tolerance of 1° is two steps' worth.
        double steps = (time.Time - gameFrom) / time.FixedStep;
        Assert.InRange(steps, 199, 201);
        Assert.Equal(steps * 0.5, play.Trunk.Transform.ZRotation - from, 1.0);

        var knife = play.CurrentKnife;
        play.Tap();
        // The knife flies at a tenth of its speed, hence the generous limit. A knife that never
        // sticks ends the loop there and fails the parent check below.
        for (int i = 0; i < 1200 && knife.Transform.Parent is null; i++)
            play.World.Frames(1);
        Assert.Same(play.Trunk.Transform, knife.Transform.Parent);
        Assert.Equal(99, play.Health.health);
        Assert.False(play.RestartButton.ActiveSelf);
    }

    /// <summary>A pause menu over an existing scene; its panel slides in real time.</summary>
    internal static PauseMenuScript AddMenu(Engine engine, out SceneObject panel)
    {
        var slides = new AnimatorController("Pause");
        slides.AddState("PauseMenuSlideIn").Position(0f, 0f, -900f).Position(0.3f, 0f, 0f);
        slides.AddState("PauseMenuSlideOut").Position(0f, 0f, 0f).Position(0.3f, 0f, -900f);
        // The batch is disposed only after the return expression has run, so it stays open until
        // the menu script holds its bar, close button and panel.
        using var batch = engine.BeginBuild();
        var bar = engine.CreateObject("NavigationBar");
        var close = engine.CreateObject("CloseButton");
        panel = engine.CreateObject("PauseMenuPanel");
        // Unscaled time is essential: pausing sets the scale to 0, and a slide on game time would
        // never leave its first key.
        panel.AddComponent(new Animator { Controller = slides, UnscaledTime = true });
        return engine.CreateObject("PauseMenu").AddComponent(new PauseMenuScript { NavigationBar = bar, CloseButton = close, pauseMenuPanel = panel });
    }

    private static void Invoke(EffectScript effects, string call)
    {
        switch (call)
        {
            case "slowMo": effects.slowMo(); break;
            case "fastMo": effects.fastMo(); break;
            case "unPauseGame": effects.unPauseGame(); break;
            case "pauseGame": effects.pauseGame(); break;
            // A mistyped name in the table fails its test here instead of passing as a call that
            // did nothing.
            default: throw new ArgumentException(call, nameof(call));
        }
    }

    /// <summary>
    /// Counts the physics steps the engine hands out, so a test can tell a frame without steps from
    /// one where nothing happened to move.
    /// </summary>
    private sealed class StepCounter : Component, IPhysicsStepHandler
    {
        public int Steps { get; private set; }

        public void OnPhysicsStep() => Steps++;
    }

    /// <summary>Scales and steps equal within float rounding of the products.</summary>
    private sealed class ScaleAndStep : IEqualityComparer<(float, float)>
    {
        /// <summary>
        /// The step gets the tighter tolerance because its values are so small: 0.002 must not pass
        /// for a neighbouring value, while scales reach 10.
        /// </summary>
        public bool Equals((float, float) x, (float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-5f && MathF.Abs(x.Item2 - y.Item2) < 1e-7f;

        /// <summary>
        /// Two pairs can be equal within tolerance and still differ in their bits, so only a
        /// constant keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
