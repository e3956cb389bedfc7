/*
 * Runs a disc scene, with or without a joint, through the engine's whole frame and requires that
 * steady frames allocate no memory at all.
 */
using Thunk.Platform;

namespace Thunk.Platform.Tests.Physics;

public sealed class AllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SteadyPhysicsStepsAllocateNothing(bool joint)
    {
        var engine = joint ? JointDiscScene.Start() : TurningDiscScene.Start();
        Assert.Equal(joint ? JointDiscScene.StuckKnives + JointDiscScene.Coins + 2 : TurningDiscScene.StuckKnives + 3, engine.Physics.BodyCount);
        // Two seconds of warm-up, so that buffers which grow at first are not counted. The
        // measured 300 frames hold about 250 steps.
        for (int i = 0; i < 120; i++)
            engine.RunFrame(TestWorld.Frame, default);

        long allocated = AllocationMeter.BytesAllocatedBy(() =>
        {
            for (int i = 0; i < 300; i++)
                engine.RunFrame(TestWorld.Frame, default);
        });

        Assert.Equal(0, allocated);
    }
}
