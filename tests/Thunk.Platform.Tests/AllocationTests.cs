using Thunk.Platform;

namespace Thunk.Platform.Tests;

public sealed class AllocationTests
{
    private sealed class Busy : Component, IFrameHandler, IPhysicsStepHandler
    {
        public float Turned;

        public int Loops;

        protected internal override void OnFirstActivation() => StartRoutine(Loop());

        public void OnFrame() => Transform.Rotate(0f, 0f, 90f * Time.DeltaTime);

        public void OnPhysicsStep() => Turned += Time.DeltaTime;

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.ForSeconds(0.1f);
                Loops++;
            }
        }
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        var busy = new List<Busy>();
        var world = new TestWorld(e =>
        {
            for (int i = 0; i < 100; i++)
                busy.Add(e.CreateObject("busy" + i).AddComponent<Busy>());
        });
        world.Frames(120);

        long allocated = AllocationMeter.BytesAllocatedBy(() => world.Frames(1000));

        Assert.Equal(0, allocated);
        Assert.All(busy, b => Assert.InRange(b.Loops, 185, 187));
        Assert.Equal(100, world.Engine.Routines.Count);
    }
}
