/*
 * Runs two components in a headless engine and reads their results from the game log:
 * OnTriggerEnterCounter, which counts knives entering a trigger box, and WaitForSecondsExample,
 * which logs the time before and after a wait. LoggedWorld owns the engine and the captured log,
 * Gate and Mover build the objects, and Place moves a mover in or out of the box. A move is
 * noticed only when frames run, so the tests place objects, run frames and then read the lines.
 */
using System.Globalization;
using System.Numerics;
using Thunk.Platform;
using Thunk.Platform.Hosting;

namespace Thunk.Game.Tests;

public sealed class CounterTests
{
    /// <summary>A frame one fixed step long runs exactly one physics step, so 3D overlaps are tested every frame.</summary>
    private const double Step = GameTime.DefaultFixedStep;

    /// <summary>A headless engine whose game log is kept for the test.</summary>
    private sealed class LoggedWorld
    {
        public LoggedWorld()
        {
            Engine = new Engine(new EngineServices { Log = new GameLog(Output) });
            Engine.Scenes.Add(new SceneDefinition("Test", _ => { }));
            Engine.LoadSceneNow(0);
        }

        public StringWriter Output { get; } = new();

        public Engine Engine { get; }

        public string[] Lines => Output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

        public SceneObject Add(string name, Action<SceneObject> fill)
        {
            using var batch = Engine.BeginBuild();
            var o = Engine.CreateObject(name);
            fill(o);
            return o;
        }

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++)
                Engine.RunFrame(Step, default);
        }

        /// <summary>
        /// Rounded because a quotient such as 4.9 / 0.02 can fall just below the whole number, and
        /// a plain cast would then lose a frame.
        /// </summary>
        public void Seconds(double seconds) => Frames((int)Math.Round(seconds / Step));
    }

    /// <summary>
    /// Add runs the fill action before it returns, so counter is set by the time it is handed back.
    /// </summary>
    private static (LoggedWorld World, OnTriggerEnterCounter Counter) Gate(int required)
    {
        var world = new LoggedWorld();
        OnTriggerEnterCounter counter = null!;
        world.Add("Gate", o =>
        {
            o.AddComponent(new BoxCollider3D { Size = new Vector3(1f, 1f, 1f), IsTrigger = true });
            counter = o.AddComponent(new OnTriggerEnterCounter { requiredCounter = required });
        });
        return (world, counter);
    }

    /// <summary>A knife-like object with a 3D collider, placed away from the gate.</summary>
    private static SceneObject Mover(LoggedWorld world, string tag = "Knife") => world.Add(tag, o =>
    {
        o.Tag = tag;
        o.Transform.Position = new Vector3(5f, 0f, 0f);
        o.AddComponent(new BoxCollider3D { Size = new Vector3(0.2f, 0.2f, 0.2f) });
    });

    private static void Place(SceneObject o, float x) => o.Transform.Position = new Vector3(x, 0f, 0f);

    [Fact]
    public void CounterWithNothingRequiredRaisesTheFlagInTheFirstFrameAndLogsEveryFrame()
    {
        var (world, counter) = Gate(0);
        world.Frames(3);
        Assert.True(counter.wheelJointStart);
        Assert.Equal(["0", "0", "0"], world.Lines);
    }

    [Fact]
    public void CounterCountsKnivesEachTimeTheyEnterAndOnlyKnives()
    {
        var (world, counter) = Gate(2);
        var knife = Mover(world);
        var stone = Mover(world, "Stone");
        world.Frames(1);

        Place(stone, 0f);
        Place(knife, 0f);
        world.Frames(2);
        Assert.False(counter.wheelJointStart);

        // Leaving lowers nothing; entering again counts again.
        Place(knife, 5f);
        world.Frames(1);
        Place(knife, 0.3f);
        world.Frames(1);
        Assert.True(counter.wheelJointStart);
        // One line per frame: 0 before the knife arrives, 1 for the two frames inside and again
        // after leaving, 2 on re-entry. Staying inside isn't counted again, and the stone adds
        // nothing.
        Assert.Equal(["0", "1", "1", "1", "2"], world.Lines);

        // Once raised, the flag stays while the count grows.
        Place(knife, 5f);
        world.Frames(1);
        Place(knife, 0f);
        world.Frames(1);
        Assert.True(counter.wheelJointStart);
        Assert.Equal("3", world.Lines[^1]);
    }

    /// <summary>
    /// The count goes from 1 to 3 within one frame, so no frame ends with exactly the required 2,
    /// and the five frames show that the flag doesn't follow later.
    /// </summary>
    [Fact]
    public void TwoEntriesInOneFrameStepOverTheRequiredCountAndNeverRaiseTheFlag()
    {
        var (world, counter) = Gate(2);
        var first = Mover(world);
        var second = Mover(world);
        var third = Mover(world);
        world.Frames(1);
        Place(first, 0f);
        world.Frames(1);
        Place(second, 0f);
        Place(third, 0.2f);
        world.Frames(5);
        Assert.Equal("3", world.Lines[^1]);
        Assert.False(counter.wheelJointStart);
    }

    [Fact]
    public void WaitForSecondsExampleLogsTheGameTimeAndAgainFiveSecondsLaterNotCountingAPause()
    {
        var world = new LoggedWorld();
        world.Frames(10);
        world.Add("Example", o => o.AddComponent<WaitForSecondsExample>());
        world.Frames(1);
        Assert.Single(world.Lines);
        // Eight paused seconds exceed the wait of 5, so a wait that ignored the time scale would
        // end here.
        world.Engine.Time.TimeScale = 0f;
        world.Seconds(8);
        world.Engine.Time.TimeScale = 1f;
        world.Seconds(4.9);
        Assert.Single(world.Lines);
        world.Seconds(0.2);

        var times = Array.ConvertAll(world.Lines, line => double.Parse(line, CultureInfo.InvariantCulture));
        Assert.Equal(2, times.Length);
        // Ten frames ran before the object was added, and the first line is written in the
        // eleventh: 11 * 0.02 = 0.22.
        Assert.Equal(0.22, times[0], 0.001);
        // The tolerance is one step of 0.02 plus rounding, since the wait can only end on a frame.
        Assert.Equal(5.0, times[1] - times[0], 0.021);
    }
}
