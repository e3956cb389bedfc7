/*
 * Checks how a wheel joint holds and turns a dynamic disc while other bodies stick in it, sweep
 * past it or push it away, and how linear damping acts on a free body. MountedDisc builds the
 * motor-driven disc and Bar puts a kinematic bar into its lower edge, either as its child or on
 * its own. The StepTurner on the disc keeps a speed of zero, so the turning comes from the motor
 * and the component only counts steps for world.Steps.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Platform.Tests.Physics;

/// <summary>A target turned by a joint motor is a dynamic body: what sticks in it, or sweeps past it, must not move it.</summary>
public sealed class JointedTargetTests
{
    private static readonly Vector2 Centre = new(0f, 1f);

    private static (TestWorld World, SceneObject Disc, StepTurner Steps) MountedDisc(float speed)
    {
        var world = new TestWorld();
        StepTurner steps = null!;
        var disc = world.Body("Disc", Centre, BodyType2D.Dynamic, o =>
        {
            o.Tag = "Log";
            o.GetComponent<Body2D>()!.Mass = 20f;
            o.AddComponent(new CircleCollider2D { Radius = 1f });
            // The joint is given no anchor, and the tests expect it to hold the disc at the place
            // where it was created.
            o.AddComponent(new WheelJoint2D { Motor = new JointMotor2D(speed, 10000f) });
            o.AddComponent<ContactLog>();
            steps = o.AddComponent<StepTurner>();
        });
        return (world, disc, steps);
    }

    /// <summary>A kinematic bar half inside the disc: a child of it, or standing on its own.</summary>
    private static SceneObject Bar(TestWorld world, SceneObject disc, bool child) => world.Add("Bar", o =>
    {
        o.Tag = "Knife";
        // The parent is set before the position and the body. The world position then overrides
        // whatever the parenting did, and the body is already below the disc when it is created.
        if (child)
            o.Transform.SetParent(disc.Transform, keepWorldPlacement: false);
        o.Transform.Position = new Vector3(Centre + new Vector2(0f, -1.2f), 0f);
        o.AddComponent(new Body2D { BodyType = BodyType2D.Kinematic });
        // The bar spans y −0.7 to 0.3 and the disc's lowest point is at 0, so the two overlap from
        // the start.
        o.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 1f) });
        o.AddComponent<ContactLog>();
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABodyNeverMeetsABodyAboveItInTheHierarchy(bool child)
    {
        var (world, disc, steps) = MountedDisc(90f);
        var bar = Bar(world, disc, child);
        world.Steps(steps, 50);

        // The overlap is the same in both rows, so only the parent link can explain why one
        // reports a collision and the other none.
        Assert.Equal(child ? 0 : 1, disc.GetComponent<ContactLog>()!.Collisions.Count);
        Assert.Equal(child ? 0 : 1, bar.GetComponent<ContactLog>()!.Collisions.Count);
        // A bar of its own jams the disc and pushes it off its axis; a bar stuck in it turns with it.
        float drift = Vector2.Distance(Centre, disc.XY());
        Assert.True(child ? drift < 1e-3f : drift > 0.05f, $"drift {drift}");
        // The speed is checked only for the child bar, since the separate one jams the disc.
        Assert.True(!child || MathF.Abs(disc.GetComponent<Body2D>()!.AngularVelocity - 90f) < 1f);
    }

    /// <summary>
    /// The bar reaches from 0.7 to 1.7 from the disc's centre. The coin lies 1.5 to 1.9 from it, so
    /// it is clear of the disc, whose radius is 1, but in the bar's path.
    /// </summary>
    [Fact]
    public void APassThroughBodyHearsOfAKinematicBodySweepingIntoItAndStaysPut()
    {
        var (world, disc, steps) = MountedDisc(180f);
        Bar(world, disc, child: true);
        var coin = world.Body("Coin", new Vector2(1.7f, 1f), BodyType2D.Dynamic, o =>
        {
            o.GetComponent<Body2D>()!.PassThrough = true;
            o.AddComponent(new CircleCollider2D { Radius = 0.2f });
            o.AddComponent<ContactLog>();
        });
        world.Steps(steps, 40);

        var contact = Assert.Single(coin.GetComponent<ContactLog>()!.Collisions);
        Assert.Equal("Knife", contact.OtherTag);
        // Exact equality: the sweeping bar must not move the coin at all, and the next check shows
        // the coin does not slow the disc either.
        Assert.Equal(new Vector2(1.7f, 1f), coin.XY());
        Assert.Equal(180f, disc.GetComponent<Body2D>()!.AngularVelocity, 1f);
    }

    [Fact]
    public void ABodyPushedWhileItsJointIsOffIsDrawnBackToWhereTheJointFirstHeldIt()
    {
        var world = new TestWorld();
        WheelJoint2D joint = null!;
        StepTurner steps = null!;
        var disc = world.Body("Disc", Centre, BodyType2D.Dynamic, o =>
        {
            o.AddComponent(new CircleCollider2D { Radius = 1f });
            // Switched off before any step, as a scene holding its joint back at the start does.
            joint = o.AddComponent(new WheelJoint2D { Motor = new JointMotor2D(90f, 10000f) });
            steps = o.AddComponent<StepTurner>();
        });
        // The joint is on for one frame while the disc rests at Centre. The last check expects
        // that place, not the one where the disc is when the joint comes back on.
        world.Frames(1);
        joint.Enabled = false;
        disc.GetComponent<Body2D>()!.Velocity = new Vector2(0f, 1f);
        world.Steps(steps, 10);
        // Proves that the disc really left its place, or the return below would show nothing.
        Assert.True(disc.XY().Y > Centre.Y + 0.15f);

        joint.Enabled = true;
        world.Steps(steps, 50);
        Assert.True(Vector2.Distance(Centre, disc.XY()) < 1e-3f, $"held at {disc.XY()}");
    }

    [Fact]
    public void LinearDampingSlowsAFreeBodyButNotItsTurning()
    {
        var world = new TestWorld();
        StepTurner steps = null!;
        var body = world.Body("Puck", Vector2.Zero, BodyType2D.Dynamic, o =>
        {
            o.AddComponent(new CircleCollider2D { Radius = 0.5f });
            steps = o.AddComponent<StepTurner>();
        }).GetComponent<Body2D>()!;
        // If speed falls at a rate of 10 per second, the whole path from a speed of 2 adds up to 2
        // / 10 = 0.2, which is why the limit below is 0.25.
        body.LinearDamping = 10f;
        body.Velocity = new Vector2(2f, 0f);
        body.AngularVelocity = 90f;
        world.Steps(steps, 50);

        Assert.True(body.Velocity.Length() < 0.01f, $"still moving at {body.Velocity}");
        Assert.True(body.Transform.Position.X < 0.25f, $"went {body.Transform.Position.X}");
        // The spin must stay at 90 within 0.5, so damping applied to it by mistake would be
        // noticed.
        Assert.Equal(90f, body.AngularVelocity, 0.5f);
    }
}
