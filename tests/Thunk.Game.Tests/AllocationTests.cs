namespace Thunk.Game.Tests;

public sealed class AllocationTests
{
    public enum PlayState
    {
        KnifeWaiting,
        KnifeFlying,
        LostOnTime,
        TargetBroken,
    }

    [Theory]
    [InlineData(PlayState.KnifeWaiting)]
    [InlineData(PlayState.KnifeFlying)]
    [InlineData(PlayState.LostOnTime)]
    [InlineData(PlayState.TargetBroken)]
    public void SteadyPlayFramesAllocateNothing(PlayState state)
    {
        var play = new PlayWorld(new PlayOptions
        {
            TimeLeft = state == PlayState.LostOnTime ? 1.2f : 100f,
            TrunkHealth = state == PlayState.TargetBroken ? 1 : 100,
        });
        play.UntilFirstKnife();
        play.Rotate.Enabled = true;
        if (state == PlayState.KnifeFlying)
            play.Tap();
        if (state == PlayState.TargetBroken)
        {
            play.Tap();
            play.HitTrunk();
        }
        play.World.Seconds(3);
        Assert.Equal(state == PlayState.LostOnTime, play.RestartButton.ActiveSelf);
        Assert.Equal(state == PlayState.TargetBroken, play.Health.health == 0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        play.World.Seconds(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
