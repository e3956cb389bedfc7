using Thunk.Game.Content.Levels;
using Thunk.Platform;

namespace Thunk.Game.Tests;

/// <summary>
/// Taps that advance a tap-driven pattern or throw a trigger knife are tested in physics steps, which run at 50 a
/// second whatever the display's rate: at a faster display most frames run none, and at a slower one some run two.
/// Every tap must count once all the same.
/// </summary>
public sealed class TapRateTests
{
    private const int Taps = 12;

    /// <summary>The frame of each tap: a third of a second apart, each a frame later than the last in its step, so the taps fall in frames with and without a step.</summary>
    private static IEnumerable<long> TapFrames(int rate)
    {
        for (int i = 0; i < Taps; i++)
            yield return (long)Math.Round(i * rate / 3.0) + i;
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(60, false)]
    [InlineData(120, false)]
    [InlineData(144, false)]
    [InlineData(240, false)]
    [InlineData(144, true)]
    [InlineData(240, true)]
    public void EveryTapAdvancesATapDrivenPattern(int rate, bool jitter)
    {
        // A real display's frames wander: with jitter each lasts from half to one and a half of its nominal time.
        var random = new Random(rate);
        TrunkRotate2 rotate = null!;
        var world = new TestWorld();
        var pattern = new TrunkRotate2.RotationElement[Taps + 1];
        for (int i = 0; i < pattern.Length; i++)
            pattern[i] = new TrunkRotate2.RotationElement { Speed = i + 1 };
        world.Add("Trunk", o => rotate = o.AddComponent(new TrunkRotate2 { rotationPattern = pattern }));

        var taps = new HashSet<long>(TapFrames(rate));
        long last = taps.Max() + rate;
        for (long frame = 0; frame <= last; frame++)
        {
            double length = jitter ? (0.5 + random.NextDouble()) / rate : 1.0 / rate;
            world.Engine.RunFrame(length, taps.Contains(frame) ? new InputFrame { PrimaryDown = true } : default);
        }

        Assert.Equal(Taps, rotate.rotationIndex);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(144)]
    [InlineData(240)]
    public void EveryTapOfATriggerKnifeGreysOneIcon(int rate)
    {
        var play = new PlayWorld(new PlayOptions { Knife = KnifeKind.Trigger });
        play.UntilFirstKnife();
        // A tap for each of the four icons, a tenth of a second apart while knives wait or fly: each greys one, none two.
        var taps = new HashSet<long>();
        for (int i = 0; i < 4; i++)
            taps.Add((long)Math.Round(i * rate / 10.0) + i);
        for (long frame = 0; frame <= taps.Max() + rate / 10; frame++)
            play.Engine.RunFrame(1.0 / rate, taps.Contains(frame) ? new InputFrame { PrimaryDown = true } : default);

        Assert.Equal(4, play.IconCount);
        Assert.Equal(4, play.GreyIcons());
    }
}
