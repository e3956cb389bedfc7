/*
 * Mounts a disc of radius 1 on a motorised wheel joint at (0, 1) and checks how the motor turns
 * it, what switching the joint off does and when a new motor counts. MountedDisc builds the world
 * for each test and hands back the StepTurner, which the tests pass to world.Steps to advance
 * physics by an exact number of steps. The joint is anchored either to a static body or, with no
 * connected body, to the world itself.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Platform.Tests.Physics;

public sealed class WheelJointTests
{
    private static (TestWorld World, SceneObject Disc, WheelJoint2D Joint, StepTurner Steps) MountedDisc(float speed, bool connected)
    {
        var world = new TestWorld();
        Body2D? stand = null;
        if (connected)
            stand = world.Body("Stand", new Vector2(0f, 1f), BodyType2D.Static).GetComponent<Body2D>();
        WheelJoint2D joint = null!;
        StepTurner steps = null!;
        var disc = world.Add("Disc", o =>
        {
            o.Transform.Position = new Vector3(0f, 1f, 0f);
            o.AddComponent<Body2D>();
            o.AddComponent(new CircleCollider2D { Radius = 1f });
            joint = o.AddComponent(new WheelJoint2D { ConnectedBody = stand, Motor = new JointMotor2D(speed, 10000f) });
            steps = o.AddComponent<StepTurner>();
        });
        return (world, disc, joint, steps);
    }

    /// <summary>Degrees turned about z from one angle to the next, across the 360 wrap.</summary>
    private static float Turned(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;

    [Theory]
    [InlineData(90f, false)]
    [InlineData(-120f, false)]
    [InlineData(60f, true)]
    public void MotorTurnsTheDiscInPlaceAtItsSpeed(float speed, bool connected)
    {
        var (world, disc, _, steps) = MountedDisc(speed, connected);
        // Ten steps let the disc reach motor speed, so the second measured below has no run-up in
        // it.
        world.Steps(steps, 10);

        float turned = 0f;
        float last = disc.Transform.ZRotation;
        for (int i = 0; i < 50; i++)
        {
            world.Steps(steps, 1);
            // Summing wrapped differences keeps the total right past 360. From 350 to 10 the raw
            // difference is -340; adding 540 gives 200, and taking 180 leaves 20 degrees forward.
            turned += Turned(last, disc.Transform.ZRotation);
            last = disc.Transform.ZRotation;
        }

        // 50 steps of 0.02 s are one second.
        Assert.Equal(speed, turned, 0.5f);
        Assert.Equal(speed, disc.GetComponent<Body2D>()!.AngularVelocity, 0.5f);
        Assert.True(Vector2.Distance(new Vector2(0f, 1f), disc.XY()) < 0.01f, $"drifted to {disc.XY()}");
    }

    [Fact]
    public void SwitchedOffJointStopsDrivingAndHolding()
    {
        var (world, disc, joint, steps) = MountedDisc(90f, connected: false);
        var body = disc.GetComponent<Body2D>()!;
        world.Steps(steps, 20);
        Assert.True(joint.IsActive);

        joint.Enabled = false;
        // The new speed is set while the joint is off, so a spin still at 90 shows that the motor
        // no longer acts.
        joint.Motor = new JointMotor2D(360f, 10000f);
        world.Steps(steps, 25);

        Assert.False(joint.IsActive);
        Assert.Equal(90f, body.AngularVelocity, 0.5f);
        Assert.True(disc.XY().Y < 0.5f, "falls once nothing holds it");

        joint.Enabled = true;
        // Switching back on picks up the motor that was set meanwhile.
        world.Steps(steps, 5);
        Assert.Equal(360f, body.AngularVelocity, 0.5f);
    }

    [Fact]
    public void NewMotorTakesEffectAtTheNextStep()
    {
        var (world, disc, joint, steps) = MountedDisc(0f, connected: false);
        var body = disc.GetComponent<Body2D>()!;
        world.Steps(steps, 5);
        Assert.Equal(0f, body.AngularVelocity, 0.01f);

        joint.Motor = new JointMotor2D(45f, 10000f);
        world.Steps(steps, 1);
        Assert.Equal(45f, body.AngularVelocity, 0.5f);

        // Without its motor the joint leaves the spin alone and does not brake it.
        joint.UseMotor = false;
        world.Steps(steps, 5);
        Assert.Equal(45f, body.AngularVelocity, 0.5f);
    }
}
