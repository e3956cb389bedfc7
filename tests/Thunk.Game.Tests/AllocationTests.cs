/*
 * Brings a play scene into one of five states, lets it settle, then requires that stepping it
 * further allocates zero bytes. The state picks the world's options and the throws made before
 * measuring, and the assertions around the measurement prove that the scene really was in that
 * state.
 */
namespace Thunk.Game.Tests;

public sealed class AllocationTests
{
    public enum PlayState
    {
        KnifeWaiting,
        KnifeFlying,
        KnivesStuck,
        LostOnTime,
        TargetBroken,
    }

    [Theory]
    [InlineData(PlayState.KnifeWaiting)]
    [InlineData(PlayState.KnifeFlying)]
    [InlineData(PlayState.KnivesStuck)]
    [InlineData(PlayState.LostOnTime)]
    [InlineData(PlayState.TargetBroken)]
    public void SteadyPlayFramesAllocateNothing(PlayState state)
    {
        // With 1.2 s left, the 3 s settling run below outlasts the clock. Health 3 is used up by
        // the three knives thrown below, while 100 leaves the target whole.
        var play = new PlayWorld(new PlayOptions
        {
            TimeLeft = state == PlayState.LostOnTime ? 1.2f : 100f,
            TrunkHealth = state == PlayState.TargetBroken ? 3 : 100,
        });
        play.UntilFirstKnife();
        play.Rotate.Enabled = true;
        if (state is PlayState.KnivesStuck or PlayState.TargetBroken)
        {
            // Three of the level's four knives, far enough apart on the turning target not to meet one another.
            for (int i = 0; i < 3; i++)
            {
                play.FlyIntoTrunk();
                play.World.Seconds(1.5);
            }
        }

        double measured = 2;
        if (state == PlayState.KnifeFlying)
        {
            // The flight to the target takes about 0.4 s: measure its first part, before the knife nears the target.
            play.Tap();
            play.World.Frames(2);
            measured = 0.2;
        }
        else
        {
            play.World.Seconds(3);
        }
        Assert.Equal(state == PlayState.LostOnTime, play.RestartButton.ActiveSelf);
        Assert.Equal(state == PlayState.TargetBroken, play.Health.health == 0);
        // A broken target has no children left, although three knives were thrown at it.
        Assert.Equal(state == PlayState.KnivesStuck ? 3 : 0, play.Trunk.Transform.ChildCount);

        float from = play.CurrentKnife.Transform.Position.Y;
        Assert.Equal(0, AllocationMeter.BytesAllocatedBy(() => play.World.Seconds(measured)));
        Assert.Null(play.CurrentKnife.Transform.Parent);
        // Only a flying knife may climb more than one unit while measured.
        Assert.Equal(state == PlayState.KnifeFlying, play.CurrentKnife.Transform.Position.Y > from + 1f);
    }
}
