/*
 * Tests the limits of GameTime, the stepping of the engine and the draws of GameRandom. The time
 * tests set values or run single frames and read what Probe logged. To test the ends of a range
 * without waiting for a rare draw, SetNextOutput works backwards from a wanted output to the
 * generator state that yields it, using the two Undo methods, and Peek confirms it and puts the
 * state back.
 */
using Thunk.Platform;

namespace Thunk.Platform.Tests;

public sealed class TimeAndRandomTests
{
    /// <summary>
    /// NaN needs a case of its own because it compares false with both limits; it falls back to
    /// normal speed, not to an end of the range.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1000f, GameTime.MaxTimeScale)]
    [InlineData(float.PositiveInfinity, GameTime.MaxTimeScale)]
    [InlineData(float.NaN, 1f)]
    public void TimeScaleIsClamped(float set, float read)
    {
        var time = new GameTime { TimeScale = set };
        Assert.Equal(read, time.TimeScale);
    }

    [Theory]
    [InlineData(0f, GameTime.MinFixedStep)]
    [InlineData(-0.02f, GameTime.MinFixedStep)]
    [InlineData(0.01f, 0.01f)]
    [InlineData(5f, GameTime.MaxFixedStep)]
    [InlineData(float.NaN, GameTime.DefaultFixedStep)]
    public void FixedStepIsClamped(float set, float read)
    {
        var time = new GameTime { FixedStep = set };
        Assert.Equal(read, time.FixedStep);
    }

    [Fact]
    public void AStalledFrameCountsAsATenthOfASecond()
    {
        var world = new TestWorld();
        var probe = world.Add<Probe>("p");
        world.Engine.RunFrame(5.0, default);
        Assert.Equal(GameTime.MaxFrameDelta, world.Engine.Time.UnscaledDeltaTime);
        Assert.Equal(GameTime.MaxFrameDelta, probe.FrameDeltas[0]);
        // Five steps fill the capped frame; the 5 seconds passed in would need far more.
        Assert.Equal(5, probe.StepCalls);
        Assert.All(probe.StepDeltas, d => Assert.Equal(GameTime.DefaultFixedStep, d));
    }

    [Fact]
    public void StepsPerFrameAreCappedAndTheBacklogDropped()
    {
        var world = new TestWorld();
        var probe = world.Add<Probe>("p");
        world.Engine.Time.TimeScale = GameTime.MaxTimeScale;
        world.Engine.RunFrame(0.1, default);
        Assert.Equal(Engine.MaxStepsPerFrame, probe.StepCalls);

        world.Engine.Time.TimeScale = 1f;
        world.Engine.RunFrame(TestWorld.Frame, default);
        // The ordinary frame adds a single step, so the time left over by the capped frame was not
        // carried along.
        Assert.Equal(Engine.MaxStepsPerFrame + 1, probe.StepCalls);
        Assert.Equal((float)(TestWorld.Frame * 1f), probe.FrameDeltas[1], 6);
    }

    [Fact]
    public void FloatRangeReachesBothEndsAndNeverPassesThem()
    {
        // Most of these ends have no exact float form, so scaling and adding can round past the
        // upper end unless the result is held back.
        var random = new GameRandom();
        (float Min, float Max)[] ranges = [(0.1f, 0.7f), (-3.3f, 7.9f), (0f, 1f), (-1f, 0.3f), (100.1f, 100.7f)];
        foreach (var (min, max) in ranges)
        {
            SetNextOutput(random, ulong.MaxValue);
            Assert.Equal(max, random.Range(min, max));
            SetNextOutput(random, 0);
            Assert.Equal(min, random.Range(min, max));
        }

        // Needed after the crafted states: the last one is all zeros, which a xorshift generator
        // does not leave.
        random.Seed(7);
        for (int i = 0; i < 100_000; i++)
            Assert.InRange(random.Range(-3.3f, 7.9f), -3.3f, 7.9f);
    }

    [Fact]
    public void IntRangeExcludesTheUpperEnd()
    {
        var random = new GameRandom(42);
        var seen = new int[4];
        // Draws of -2..1 map to indexes 0..3, so a draw of 2 would throw. About 2500 are expected
        // in each.
        for (int i = 0; i < 10_000; i++)
            seen[random.Range(-2, 2) + 2]++;
        Assert.All(seen, count => Assert.True(count > 2000));
        Assert.Equal(5, random.Range(5, 5));

        // The width here is 2^32 - 1, too large for an int. The largest offset, 2^32 - 2, added to
        // int.MinValue gives 2147483646.
        SetNextOutput(random, (1UL << 32) - 2);
        Assert.Equal(int.MaxValue - 1, random.Range(int.MinValue, int.MaxValue));
    }

    [Fact]
    public void SameSeedSameDraws()
    {
        var a = new GameRandom(123);
        var b = new GameRandom(123);
        for (int i = 0; i < 100; i++)
            Assert.Equal(a.NextUInt64(), b.NextUInt64());
        Assert.NotEqual(new GameRandom(1).NextUInt64(), new GameRandom(2).NextUInt64());
    }

    /// <summary>Crafts the generator's state so that its next output is exactly <paramref name="output"/>.</summary>
    private static void SetNextOutput(GameRandom random, ulong output)
    {
        // With s1 = 0 the output is x' ^ (x' >> 17) where x' = s0 ^ (s0 << 23); undo both shifts.
        ulong x1 = UndoXorShiftRight(output, 17);
        ulong s0 = UndoXorShiftLeft(x1, 23);
        random.SetState(s0, 0);
        Assert.Equal(output, Peek(random, s0));
    }

    /// <summary>
    /// Drawing advances the state, so it is set again for the caller's own draw; the second half is
    /// 0, as in SetNextOutput.
    /// </summary>
    private static ulong Peek(GameRandom random, ulong s0)
    {
        ulong next = random.NextUInt64();
        random.SetState(s0, 0);
        return next;
    }

    /// <summary>
    /// Solves y = x ^ (x &gt;&gt; shift) for x. The top shift bits of y are already right, and each
    /// round corrects that many more: for 17 it goes 17, 34, 51, 68, past all 64. The shift must be
    /// from 1 to 63.
    /// </summary>
    private static ulong UndoXorShiftRight(ulong y, int shift)
    {
        ulong x = y;
        for (int i = 0; i < 64 / shift + 1; i++)
            x = y ^ (x >> shift);
        return x;
    }

    /// <summary>
    /// The mirror case: the low bits are right first, and for 23 they grow 23, 46, 69.
    /// </summary>
    private static ulong UndoXorShiftLeft(ulong y, int shift)
    {
        ulong x = y;
        for (int i = 0; i < 64 / shift + 1; i++)
            x = y ^ (x << shift);
        return x;
    }
}
