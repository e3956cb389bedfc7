/*
 * Checks how two rotation components turn a target: TrunkRotate, which moves through its pattern
 * by elapsed time, and TrunkRotate2, which moves on one element after a tap. World builds a fresh
 * world with the component under test, and Turns runs the engine one fixed step per frame,
 * returning the angle of each frame. The tests compare those angles with lists of expected speeds,
 * since one step at speed s turns the target by s degrees. A world keeps its state between calls
 * to Turns, so successive calls in a test continue the same run.
 */
using Thunk.Platform;

namespace Thunk.Game.Tests;

public sealed class RotationTests
{
    /// <summary>A frame one fixed step long runs exactly one physics step.</summary>
    private const double Step = GameTime.DefaultFixedStep;

    private static readonly InputFrame TapInput = new() { PrimaryDown = true };

    private static TrunkRotate.RotationElement E(float speed, float duration) => new() { Speed = speed, Duration = duration };

    private static TrunkRotate2.RotationElement E2(float speed) => new() { Speed = speed };

    /// <summary>
    /// The callback runs inside Add, so a test can capture the component it creates in a local
    /// variable and use it once this method returns.
    /// </summary>
    private static (TestWorld World, Transform Target) World(Action<SceneObject> fill)
    {
        var world = new TestWorld();
        var target = world.Add("Trunk", fill);
        return (world, target.Transform);
    }

    /// <summary>The angle each frame turned the target by, in degrees.</summary>
    private static List<float> Turns(TestWorld world, Transform target, int frames, InputFrame first = default)
    {
        // Only frame 0 gets the given input and the rest get none, so a tap passed in is a single
        // press however many frames run.
        var turns = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            float before = target.LocalEulerAngles.Z;
            world.Engine.RunFrame(Step, i == 0 ? first : default);
            float d = target.LocalEulerAngles.Z - before;
            // Euler angles wrap at a full circle, so a raw difference can be off by 360. Going
            // from 359 to 1 gives -358, which becomes 2. This holds only while a frame turns the
            // target by less than 180 degrees.
            d = d > 180f ? d - 360f : d < -180f ? d + 360f : d;
            turns.Add(MathF.Round(d, 3));
        }
        return turns;
    }

    private static float[] Repeat(float value, int count) => Enumerable.Repeat(value, count).ToArray();

    [Fact]
    public void TrunkRotateHoldsEachSpeedForItsDurationThenStartsOver()
    {
        var (world, target) = World(o => o.AddComponent(new TrunkRotate { rotationPattern = [E(2f, 0.1f), E(-3f, 0.2f)] }));
        // The first element gets six steps on its first pass but five when the pattern repeats,
        // while the second gets ten both times. The 31 frames are 6 + 10 + 5 + 10, enough to show
        // that the extra step does not come back.
        var expected = Repeat(2f, 6).Concat(Repeat(-3f, 10)).Concat(Repeat(2f, 5)).Concat(Repeat(-3f, 10));
        Assert.Equal(expected, Turns(world, target, 31));
    }

    [Fact]
    public void TrunkRotatePatternGoesOnInRealTimeWhileThePauseHoldsTheTarget()
    {
        // The long last duration keeps the pattern from starting over during the test. The paused
        // frames outlast the first two elements, so the target resumes at 9; a pattern that
        // stopped with the pause would resume at 1 or 5.
        var (world, target) = World(o => o.AddComponent(new TrunkRotate { rotationPattern = [E(1f, 0.1f), E(5f, 0.1f), E(9f, 100f)] }));
        Assert.Equal([1f], Turns(world, target, 1));
        world.Engine.Time.TimeScale = 0f;
        Assert.Equal(Repeat(0f, 15), Turns(world, target, 15));
        world.Engine.Time.TimeScale = 1f;
        Assert.Equal(Repeat(9f, 3), Turns(world, target, 3));
    }

    [Fact]
    public void TrunkRotateWithAnEmptyPatternTurnsAtTheDefault()
    {
        var (world, target) = World(o => o.AddComponent<TrunkRotate>());
        Assert.Equal(Repeat(-1.5f, 5), Turns(world, target, 5));
    }

    [Fact]
    public void TrunkRotateSwitchedOffMakesNoTurnButItsPatternGoesOn()
    {
        TrunkRotate rotate = null!;
        var (world, target) = World(o => rotate = o.AddComponent(new TrunkRotate { rotationPattern = [E(1f, 0.1f), E(5f, 100f)] }));
        Turns(world, target, 1);
        rotate.Enabled = false;
        // These eight frames outlast the first element's tenth of a second, so the turn resumes at
        // 5 and not at 1.
        Assert.Equal(Repeat(0f, 8), Turns(world, target, 8));
        rotate.Enabled = true;
        Assert.Equal(Repeat(5f, 2), Turns(world, target, 2));
    }

    [Fact]
    public void TrunkRotate2MovesOnOneElementTheFirstStepAfterATenthOfASecond()
    {
        TrunkRotate2 rotate = null!;
        var (world, target) = World(o => rotate = o.AddComponent(new TrunkRotate2 { rotationPattern = [E2(1f), E2(2f), E2(3f)], rotationIndex = 2 }));
        // Without a tap the element is held, and the index set beforehand picks the third speed.
        Assert.Equal(Repeat(3f, 2), Turns(world, target, 2));

        // The tap's own frame and the five after it still turn at the old speed. The seventh frame
        // uses the next element, which after the last one is the first.
        Assert.Equal(Repeat(3f, 6).Append(1f).Append(1f), Turns(world, target, 8, TapInput));
        Assert.Equal(0, rotate.rotationIndex);
    }

    [Fact]
    public void TrunkRotate2MergesRequestsThatArriveBeforeTheSameStep()
    {
        TrunkRotate2 rotate = null!;
        var (world, target) = World(o => rotate = o.AddComponent(new TrunkRotate2 { rotationPattern = [E2(1f), E2(2f), E2(3f)] }));
        world.Engine.RunFrame(Step, default);

        // Two steps in the tap's frame: the first sees it.
        world.Engine.RunFrame(2 * Step, TapInput);
        // Ten frames outlast the delay between a tap and its advance, so the index read afterwards
        // is final.
        Turns(world, target, 10);
        Assert.Equal(1, rotate.rotationIndex);

        // Taps one step apart arrive before different steps.
        Turns(world, target, 1, TapInput);
        Turns(world, target, 1, TapInput);
        Turns(world, target, 10);
        // Both taps count: from 1 the index goes to 2 and then wraps to 0. Had they been merged,
        // it would be 2.
        Assert.Equal(0, rotate.rotationIndex);
    }

    [Fact]
    public void TrunkRotate2SeesATapOfAFrameWithoutAStepInTheNextStepAndNoneWhileTimeStandsStill()
    {
        TrunkRotate2 rotate = null!;
        var (world, target) = World(o => rotate = o.AddComponent(new TrunkRotate2 { rotationPattern = [E2(1f), E2(2f), E2(3f)] }));
        world.Engine.RunFrame(Step, default);
        // A display faster than the fixed step: the tap's frame runs no step, the next frame's step sees it.
        world.Engine.RunFrame(0, TapInput);
        Turns(world, target, 10);
        Assert.Equal(1, rotate.rotationIndex);

        // Paused: no step runs, and the tap does not wait for time to run again.
        world.Engine.Time.TimeScale = 0f;
        world.Engine.RunFrame(Step, TapInput);
        world.Engine.Time.TimeScale = 1f;
        Turns(world, target, 10);
        Assert.Equal(1, rotate.rotationIndex);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(3, 5, 0)]
    [InlineData(3, 1, 2)]
    public void TrunkRotate2AdvanceWrapsToTheFirstElement(int elements, int start, int next)
    {
        TrunkRotate2 rotate = null!;
        // Speeds run from 1 upwards, so element i turns at i + 1 and the measured turn tells which
        // element is in use.
        var pattern = Enumerable.Range(1, elements).Select(i => E2(i)).ToArray();
        var (world, target) = World(o => rotate = o.AddComponent(new TrunkRotate2 { rotationPattern = pattern, rotationIndex = start }));

        // An index outside the pattern makes no turn until the advance brings it back.
        float expected = start < elements ? pattern[start].Speed : 0f;
        Assert.Equal(Repeat(expected, 2), Turns(world, target, 2));
        Turns(world, target, 8, TapInput);
        Assert.Equal(next, rotate.rotationIndex);
        Assert.Equal([pattern[next].Speed], Turns(world, target, 1));
    }
}
