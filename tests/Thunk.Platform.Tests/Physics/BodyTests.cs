/*
 * Tests bodies against the physics engine underneath: forces, moves, gravity, type changes, and
 * knives that ride on a target. A knife rides when it is kinematic, at rest and below a kinematic
 * target; its collider is then part of the target's physics body, though it keeps a body of its
 * own for later. RiderCount and the body that a collider's fixture belongs to show which state
 * holds. Most tests advance with world.Steps, which counts physics steps through a StepTurner on
 * some object, because one step matters where a frame may hold none.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Platform.Tests.Physics;

public sealed class BodyTests
{
    [Fact]
    public void KinematicChildOfTurningTargetFollowsItAndStillMeetsLaterKnives()
    {
        var world = new TestWorld();
        var target = TurningTarget(world, out var turner, tag: "Log");
        var first = world.Body("First", new Vector2(0f, -2.5f), BodyType2D.Dynamic, o =>
        {
            o.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 1f) });
            o.AddComponent<StickOnContact>();
        }, tag: "Knife");
        // The knife's tip starts at y = -2 and the target's edge is at -1, so at 5 units a second
        // it arrives after about 0.2 s, well within the 60 frames allowed.
        first.GetComponent<Body2D>()!.Velocity = new Vector2(0f, 5f);

        var stick = first.GetComponent<StickOnContact>()!;
        for (int i = 0; i < 60 && !stick.Stuck; i++)
            world.Frames(1);
        Assert.True(stick.Stuck);
        Assert.Same(target.Transform, first.Transform.Parent);
        // Taken at the moment of sticking. From here on the target's transform alone must account
        // for where the knife goes.
        var local = first.Transform.LocalPosition;
        var stuckAt = first.XY();

        // 50 steps of 0.02 s at 90 degrees a second make the quarter turn. The extra step at speed
        // zero leaves the target standing still for the comparison and the throw.
        world.Steps(turner, 50);
        turner.Speed = 0f;
        world.Steps(turner, 1);

        // About a quarter turn later the knife sits where the target carries it, and so does its collider in the
        // physics world, which rides on the target's body.
        var expected = Pose2D.Xy(target.Transform.TransformPoint(local));
        Assert.True(Vector2.Distance(expected, first.XY()) < 1e-4f);
        // The knife's centre sits about 1.5 from the middle, so a quarter turn moves it about 1.5
        // × √2 = 2.1. A knife left behind would show almost no distance.
        Assert.True(Vector2.Distance(stuckAt, first.XY()) > 1.5f);
        var fixture = first.GetComponent<BoxCollider2D>()!.Fixture!;
        // The centroid is in the coordinates of the body that owns the fixture. Turning it into a
        // world point therefore tests that body's pose as well as the collider's place on it.
        var centre = fixture.Body.GetWorldPoint(((nkast.Aether.Physics2D.Collision.Shapes.PolygonShape)fixture.Shape).MassData.Centroid);
        Assert.True(Vector2.Distance(expected, Pose2D.FromAether(centre)) < 1e-4f);
        Assert.Equal(BodyType2D.Kinematic, first.GetComponent<Body2D>()!.BodyType);

        // A knife thrown at it from outside meets the stuck knife before the target.
        var outward = Vector2.Normalize(first.XY());
        var later = world.Body("Later", first.XY() + outward * 2f, BodyType2D.Dynamic, o =>
        {
            o.AddComponent(new BoxCollider2D { Size = new Vector2(0.3f, 0.3f) });
            o.AddComponent<ContactLog>();
        }, tag: "Knife");
        // Thrown inward from 2 units further out. The stuck knife's outer end is 0.5 beyond its
        // centre, so it is reached well before the target's edge, and 40 frames are ample for
        // that.
        later.GetComponent<Body2D>()!.Velocity = -outward * 5f;
        world.Frames(40);

        var log = later.GetComponent<ContactLog>()!;
        Assert.NotEmpty(log.Collisions);
        Assert.Same(first, log.Collisions[0].OtherObject);
        Assert.Equal("Knife", log.Collisions[0].OtherTag);
    }

    [Theory]
    [InlineData(BodyType2D.Kinematic, 3)]
    [InlineData(BodyType2D.Dynamic, 0)]
    public void KnivesAtRestInATargetRideOnItsBodyUntilKnockedLoose(BodyType2D targetType, int riders)
    {
        var world = new TestWorld();
        StepTurner turner = null!;
        var target = world.Body("Target", Vector2.Zero, targetType, o =>
        {
            o.AddComponent(new CircleCollider2D { Radius = 1f });
            // The dynamic target is not turned, so the only difference that can keep its knives
            // from riding is its type.
            turner = o.AddComponent(new StepTurner { Speed = targetType == BodyType2D.Kinematic ? 90f : 0f });
        }, tag: "Log");
        target.GetComponent<Body2D>()!.GravityScale = 0f;
        var knives = new List<Body2D>();
        for (int i = 0; i < 3; i++)
        {
            var knife = world.Engine.CreateObject("Knife " + i, target.Transform);
            knife.Tag = "Knife";
            // The knives sit at angles of 0, 2 and 4 radians, 1.6 from the centre, which spreads
            // them around the target.
            knife.Transform.LocalPosition = new Vector3(MathF.Cos(i * 2f) * 1.6f, MathF.Sin(i * 2f) * 1.6f, 0f);
            knives.Add(knife.AddComponent(new Body2D { BodyType = BodyType2D.Kinematic, GravityScale = 0f }));
            knife.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 0.8f) });
        }
        world.Steps(turner, 2);

        // A dynamic target would take a knock on a knife with its own mass: its knives keep bodies of their own.
        Assert.Equal(riders, world.Engine.Physics.RiderCount);
        // The target and three knives: a riding knife still counts as a body, so the number is the
        // same in both cases.
        Assert.Equal(4, world.Engine.Physics.BodyCount);
        Assert.All(knives, k => Assert.Equal(BodyType2D.Kinematic, k.BodyType));
        // Even when the fixture sits on the target's body, its Tag leads to the knife's own
        // collider, so contacts are still reported as hitting a knife.
        Assert.All(knives, k => Assert.Equal("Knife", k.GetComponent<BoxCollider2D>()!.Fixture!.Tag is Collider2D c ? c.Tag : null));

        // Knocked loose as the target's break does it: dynamic, pushed, detached. Each falls away on a body of its own.
        var at = knives.Select(k => k.Position).ToList();
        foreach (var knife in knives)
        {
            knife.BodyType = BodyType2D.Dynamic;
            // Over one step of 0.02 s a force of 60 gives a mass of 1 a speed of 1.2, just above
            // the 1 asked for below. A force lost while the knife changes bodies would show.
            knife.AddForce(new Vector2(0f, 60f));
            knife.Transform.SetParent(null);
        }
        world.Steps(turner, 10);
        Assert.Equal(0, world.Engine.Physics.RiderCount);
        for (int i = 0; i < knives.Count; i++)
        {
            // The knife's own body has to be enabled again and hold the collider, or the knife
            // would move without being able to hit anything.
            Assert.True(knives[i].Native!.Enabled);
            Assert.Same(knives[i].Native, knives[i].GetComponent<BoxCollider2D>()!.Fixture!.Body);
            Assert.True(knives[i].Velocity.Y > 1f);
            Assert.True(knives[i].Position.Y > at[i].Y);
        }
    }

    /// <summary>
    /// Steps in which nothing a ride depends on changes do not look for new riders: each change alone that lets a
    /// knife ride, made long after the last look, must still have it ride at the next step.
    /// </summary>
    [Theory]
    [InlineData("stopped")]
    [InlineData("type")]
    [InlineData("parent")]
    public void ABodyLongOffATargetRidesAtTheStepAfterAnyOneChangeThatLetsIt(string change)
    {
        var world = new TestWorld();
        var target = TurningTarget(world, out var turner);
        // In the parent case the knife starts outside the target's hierarchy. The target is at the
        // origin, so the same local position puts it in the same place.
        var knife = world.Engine.CreateObject("Knife", change == "parent" ? null : target.Transform);
        knife.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var body = knife.AddComponent(new Body2D
        {
            BodyType = change == "type" ? BodyType2D.Dynamic : BodyType2D.Kinematic,
            GravityScale = 0f,
            Velocity = change == "stopped" ? new Vector2(0f, 1e-6f) : Vector2.Zero,
        });
        knife.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 0.8f) });
        world.Steps(turner, 6);
        // Makes sure that the one condition left unmet really keeps the knife off. Without this
        // the final count of 1 would prove nothing.
        Assert.Equal(0, world.Engine.Physics.RiderCount);

        switch (change)
        {
            case "stopped": body.Velocity = Vector2.Zero; break;
            // The speeds are cleared along with the type, since even a tiny leftover motion keeps
            // a knife from riding, as the stopped case shows with 1e-6.
            case "type": body.BodyType = BodyType2D.Kinematic; body.Velocity = Vector2.Zero; body.AngularVelocity = 0f; break;
            default: knife.Transform.SetParent(target.Transform); break;
        }
        world.Steps(turner, 1);

        Assert.Equal(1, world.Engine.Physics.RiderCount);
        Assert.Same(target.GetComponent<Body2D>()!.Native, knife.GetComponent<BoxCollider2D>()!.Fixture!.Body);
    }

    /// <summary>
    /// A ride that has held for several steps is not checked again until something it depends on changes: each
    /// change alone, made long after the ride began, must still end it at the next step (or, for a new placement
    /// below the target, place the knife's collider where it now is).
    /// </summary>
    [Theory]
    [InlineData("velocity")]
    [InlineData("turn")]
    [InlineData("move")]
    [InlineData("type")]
    [InlineData("placement")]
    [InlineData("placement in between")]
    public void ALongRideEndsOrMovesAtTheStepAfterAnyOneChange(string change)
    {
        var world = new TestWorld();
        var target = TurningTarget(world, out var turner);
        // The empty holder between target and knife lets the last case move the knife by changing
        // only an ancestor, with the knife's own transform untouched.
        var holder = world.Engine.CreateObject("Holder", target.Transform);
        var knife = world.Engine.CreateObject("Knife", holder.Transform);
        knife.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var body = knife.AddComponent(new Body2D { BodyType = BodyType2D.Kinematic, GravityScale = 0f });
        var collider = knife.AddComponent(new BoxCollider2D { Size = new Vector2(0.2f, 0.8f) });
        world.Steps(turner, 6);
        Assert.Equal(1, world.Engine.Physics.RiderCount);
        // Kept from before the change, to measure how far the collider moves on the target.
        var placed = collider.Built.Centre;

        switch (change)
        {
            case "velocity": body.Velocity = new Vector2(1f, 0f); break;
            case "turn": body.AngularVelocity = 45f; break;
            case "move": body.MovePosition(body.Position + new Vector2(0.1f, 0f)); break;
            case "type": body.BodyType = BodyType2D.Dynamic; break;
            case "placement": knife.Transform.LocalPosition = new Vector3(0.3f, 1.6f, 0f); break;
            default: holder.Transform.LocalPosition = new Vector3(0.3f, 0f, 0f); break;
        }
        world.Steps(turner, 1);

        if (change.StartsWith("placement", StringComparison.Ordinal))
        {
            // At rest under the target still, so it rides again, from where it now is.
            Assert.Equal(1, world.Engine.Physics.RiderCount);
            Assert.Same(target.GetComponent<Body2D>()!.Native, collider.Fixture!.Body);
            // Both placement cases shift the knife by 0.3. The target also turns 1.8 degrees in
            // the step, which moves the knife about 0.05 in the world, so the distance is exact
            // only because the centre is measured relative to the target.
            Assert.Equal(0.3f, Vector2.Distance(placed, collider.Built.Centre), 1e-4f);
        }
        else
        {
            // Motion of its own or another type ends the ride, and the collider has to go back to
            // the knife's own body in the same step.
            Assert.Equal(0, world.Engine.Physics.RiderCount);
            Assert.True(body.Native!.Enabled);
            Assert.Same(body.Native, collider.Fixture!.Body);
        }
    }

    [Theory]
    [InlineData(ForceMode2D.Force)]
    [InlineData(ForceMode2D.Impulse)]
    public void ForceActsOverOneStepAndImpulseAtOnce(ForceMode2D mode)
    {
        var world = new TestWorld();
        StepTurner steps = null!;
        var box = world.Body("Box", Vector2.Zero, BodyType2D.Dynamic, o =>
        {
            o.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 1f) });
            steps = o.AddComponent<StepTurner>();
        });
        var body = box.GetComponent<Body2D>()!;
        body.Mass = 2f;
        float dt = world.Engine.Time.FixedStep;
        // A unit box of mass 2 has the moment of inertia 2 × (1 + 1) / 12.
        const float inertia = 2f * 2f / 12f;

        body.AddForce(new Vector2(10f, 0f), mode);
        body.AddTorque(1f, mode);
        world.Steps(steps, 1);
        // Three further steps with nothing applied: a force that was not cleared after its step
        // would go on adding speed.
        world.Steps(steps, 3);

        // With a mass of 2, the force gives 10 / 2 × 0.02 = 0.1 units a second and the impulse
        // gives 5. The torque of 1 gives 3 radians a second as an impulse, about 172 degrees, and
        // a fiftieth of that as a force.
        float factor = mode == ForceMode2D.Force ? dt : 1f;
        Assert.Equal(10f / 2f * factor, body.Velocity.X, 1e-4f);
        Assert.Equal(0f, body.Velocity.Y, 1e-6f);
        Assert.Equal(1f / inertia * factor * Pose2D.RadToDeg, body.AngularVelocity, 1e-2f);
    }

    [Theory]
    [InlineData("force")]
    [InlineData("impulse")]
    [InlineData("torque")]
    [InlineData("move")]
    [InlineData("gravity scale")]
    public void ABodyLongAtRestTakesAnyOneMoveOrForceAtTheNextStep(string change)
    {
        var world = new TestWorld();
        StepTurner steps = null!;
        var box = world.Body("Box", Vector2.Zero, BodyType2D.Dynamic, o =>
        {
            o.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 1f) });
            steps = o.AddComponent<StepTurner>();
        });
        var body = box.GetComponent<Body2D>()!;
        body.GravityScale = 0f;
        // Six idle steps with no gravity let the body settle fully, so a change that failed to
        // wake it would leave it where it is.
        world.Steps(steps, 6);
        float dt = world.Engine.Time.FixedStep;

        switch (change)
        {
            case "force": body.AddForce(new Vector2(10f, 0f)); break;
            case "impulse": body.AddForce(new Vector2(10f, 0f), ForceMode2D.Impulse); break;
            case "torque": body.AddTorque(1f); break;
            case "move": body.MovePosition(new Vector2(0.3f, 0f)); break;
            default: body.GravityScale = 0.5f; break;
        }
        world.Steps(steps, 1);

        switch (change)
        {
            // 10 × 0.02 = 0.2, for a mass of 1. The impulse below gives the full 10, as it does
            // not depend on the step's length.
            case "force": Assert.Equal(10f * dt, body.Velocity.X, 1e-4f); break;
            case "impulse": Assert.Equal(10f, body.Velocity.X, 1e-4f); break;
            case "torque": Assert.True(body.AngularVelocity > 0f, $"turning at {body.AngularVelocity}"); break;
            case "move": Assert.Equal(0.3f, box.XY().X, 1e-5f); break;
            // Half gravity for one step: 9.81 × 0.5 × 0.02 = 0.0981 downwards.
            default: Assert.Equal(-9.81f * 0.5f * dt, body.Velocity.Y, 1e-4f); break;
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void GravityScaleScalesTheFall(float scale)
    {
        var world = new TestWorld();
        StepTurner steps = null!;
        var ball = world.Body("Ball", Vector2.Zero, BodyType2D.Dynamic, o =>
        {
            o.AddComponent<CircleCollider2D>();
            steps = o.AddComponent<StepTurner>();
        });
        ball.GetComponent<Body2D>()!.GravityScale = scale;

        world.Steps(steps, 50);

        // 50 steps of 0.02 s make one second, so the speed is 9.81 at full scale, 4.905 at half
        // and none at zero.
        Assert.Equal(-9.81f * scale * 50 * world.Engine.Time.FixedStep, ball.GetComponent<Body2D>()!.Velocity.Y, 1e-3f);
    }

    [Fact]
    public void MovePositionLandsOnTheTargetAndKeepsTheVelocity()
    {
        var world = new TestWorld();
        StepTurner steps = null!;
        var box = world.Body("Box", Vector2.Zero, BodyType2D.Dynamic, o =>
        {
            o.AddComponent<BoxCollider2D>();
            steps = o.AddComponent<StepTurner>();
        });
        var body = box.GetComponent<Body2D>()!;
        // Gravity and a sideways speed are both on, so the step has motion of its own to mix in.
        // The speed alone would add 0.5 × 0.02 = 0.01 to x, far beyond the tolerance.
        body.GravityScale = 1f;
        body.Velocity = new Vector2(0.5f, 0f);

        body.MovePosition(new Vector2(0.3f, 0.1f));
        world.Steps(steps, 1);

        Assert.True(Vector2.Distance(new Vector2(0.3f, 0.1f), box.XY()) < 1e-5f, $"at {box.XY()}");
        // The move needs a large speed for one step, and none of it may remain in the body
        // afterwards.
        Assert.Equal(0.5f, body.Velocity.X, 1e-6f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void MovesEachFrameFromThePositionKeepTheirSpeedAtAnyFrameRate(int framesPerSecond)
    {
        var world = new TestWorld();
        var box = world.Body("Box", Vector2.Zero, BodyType2D.Dynamic, o => o.AddComponent(new FrameMover { Velocity = new Vector2(0f, 3f) }));
        box.GetComponent<Body2D>()!.GravityScale = 0f;
        // At 144 frames a second nearly three frames fall between two steps, and their moves must
        // add up. If only one move a step counted, the box would cover about 1 unit, not 3.
        for (int i = 0; i < framesPerSecond; i++)
            world.Engine.RunFrame(1.0 / framesPerSecond, default);
        // One second of frames: 3 units, short of it by at most the last frame's move, which waits for the next step.
        Assert.InRange(box.XY().Y, 3f - 3f / framesPerSecond - 1e-3f, 3f + 1e-3f);
    }

    [Fact]
    public void DynamicBodyMovedByItsTransformGoesOnFromThere()
    {
        var world = new TestWorld();
        var box = world.Body("Box", Vector2.Zero, BodyType2D.Dynamic, o => o.AddComponent<BoxCollider2D>());
        var body = box.GetComponent<Body2D>()!;
        body.Velocity = new Vector2(1f, 0f);
        world.Frames(30);

        // By now the box has drifted to about x = 0.5. The new transform has to reach the physics
        // body, or the next step would put the box back on its old path.
        box.Transform.Position = new Vector3(5f, 5f, 0f);
        box.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        world.Frames(30);

        // Half a second at speed 1 from x = 5 ends near 5.5, so the velocity survived the jump.
        // The margin allows for where the last step falls.
        Assert.InRange(box.XY().X, 5.4f, 5.6f);
        Assert.Equal(5f, box.XY().Y, 1e-4f);
        Assert.Equal(30f, box.Transform.ZRotation, 1e-3f);
    }

    [Theory]
    [InlineData(BodyType2D.Kinematic, BodyType2D.Dynamic)]
    [InlineData(BodyType2D.Dynamic, BodyType2D.Static)]
    [InlineData(BodyType2D.Static, BodyType2D.Kinematic)]
    public void BodyTypeChangesTakeEffect(BodyType2D from, BodyType2D to)
    {
        var world = new TestWorld();
        var box = world.Body("Box", Vector2.Zero, from, o => o.AddComponent<BoxCollider2D>());
        var body = box.GetComponent<Body2D>()!;
        body.GravityScale = 1f;
        // Lets the body live as its first type for a while, so the change reaches a running body
        // and not one still being set up.
        world.Frames(10);

        body.BodyType = to;
        // Read after the change, because a body that began as dynamic has already fallen and its
        // height is no longer zero.
        float y = box.XY().Y;
        world.Frames(30);

        Assert.Equal(Body2D.ToAether(to), body.Native!.BodyType);
        // Half a second of falling is about 1.2 units, so 0.1 is a wide margin. The other types
        // must hold their height exactly, with no tolerance.
        if (to == BodyType2D.Dynamic)
            Assert.True(box.XY().Y < y - 0.1f, "falls once dynamic");
        else
            Assert.Equal(y, box.XY().Y);
    }

    /// <summary>A kinematic target of radius 1 at the origin, turned 90 °/s in its steps by the turner.</summary>
    private static SceneObject TurningTarget(TestWorld world, out StepTurner turner, string tag = SceneObject.Untagged)
    {
        // A lambda cannot capture an out parameter, so the turner goes through a local and is
        // handed out once the body is built.
        StepTurner made = null!;
        var target = world.Body("Target", Vector2.Zero, BodyType2D.Kinematic, o =>
        {
            o.AddComponent(new CircleCollider2D { Radius = 1f });
            made = o.AddComponent(new StepTurner { Speed = 90f });
        }, tag: tag);
        turner = made;
        return target;
    }
}
