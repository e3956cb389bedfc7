using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game.Tests;

public sealed class JointRotationTests
{
    /// <summary>A frame one fixed step long runs exactly one physics step.</summary>
    private const double Step = GameTime.DefaultFixedStep;

    private static readonly InputFrame TapInput = new() { PrimaryDown = true };

    private static LogRotation.RotationElement E(float speed, float duration) => new() { Speed = speed, Duration = duration };

    private static LogRotation2.RotationElement E2(float speed) => new() { Speed = speed };

    /// <summary>A disc on a wheel joint, free of gravity, carrying the component under test.</summary>
    private static (TestWorld World, SceneObject Disc, WheelJoint2D Joint) Disc(Action<SceneObject> fill)
    {
        var world = new TestWorld();
        WheelJoint2D joint = null!;
        var disc = world.Add("Trunk", o =>
        {
            o.Tag = "Log";
            o.Transform.Position = new Vector3(0f, 1f, 0f);
            o.AddComponent(new Body2D { GravityScale = 0f });
            o.AddComponent(new CircleCollider2D { Radius = 1f });
            joint = o.AddComponent<WheelJoint2D>();
            fill(o);
        });
        return (world, disc, joint);
    }

    private static List<float> MotorSpeeds(TestWorld world, WheelJoint2D joint, int frames, InputFrame first = default)
    {
        var speeds = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            world.Engine.RunFrame(Step, i == 0 ? first : default);
            speeds.Add(joint.Motor.MotorSpeed);
        }
        return speeds;
    }

    private static float[] Repeat(float value, int count) => Enumerable.Repeat(value, count).ToArray();

    /// <summary>A knife's contact as the target's components hear of it.</summary>
    private static Contact2D ContactFrom(TestWorld world, SceneObject target, string tag)
    {
        // Far off, so physics itself reports nothing between the two.
        var other = world.Add("Other", o =>
        {
            o.Tag = tag;
            o.Transform.Position = new Vector3(20f, 20f, 0f);
            o.AddComponent<BoxCollider2D>();
        });
        return new Contact2D(target.GetComponent<Collider2D>()!, other.GetComponent<Collider2D>()!, Vector2.Zero, Vector2.UnitY);
    }

    [Fact]
    public void LogRotationHoldsEachSpeedForItsDurationThenStartsOverWithFullTorque()
    {
        var (world, _, joint) = Disc(o => o.AddComponent(new LogRotation { rotationPattern = [E(90f, 0.1f), E(-45f, 0.2f)] }));
        // First activation runs in the first frame, so its 0.1 s end in the sixth.
        var expected = Repeat(90f, 5).Concat(Repeat(-45f, 10)).Concat(Repeat(90f, 5)).Concat(Repeat(-45f, 10));
        Assert.Equal(expected, MotorSpeeds(world, joint, 30));
        Assert.Equal(10000f, joint.Motor.MaxMotorTorque);
    }

    [Fact]
    public void LogRotationWithOneElementKeepsItsSpeedAndTheDiscTurnsInPlace()
    {
        var (world, disc, joint) = Disc(o => o.AddComponent(new LogRotation { rotationPattern = [E(-120f, 0.1f)] }));
        Assert.Equal(Repeat(-120f, 60), MotorSpeeds(world, joint, 60));
        Assert.Equal(-120f, disc.GetComponent<Body2D>()!.AngularVelocity, 0.5f);
        Assert.True(Vector2.Distance(new Vector2(0f, 1f), new Vector2(disc.Transform.Position.X, disc.Transform.Position.Y)) < 0.01f);
    }

    [Fact]
    public void LogRotationMovesOnInRealTimeWhilePausedAndTheSpeedTakesEffectWhenPhysicsRunsAgain()
    {
        var (world, disc, joint) = Disc(o => o.AddComponent(new LogRotation { rotationPattern = [E(60f, 0.1f), E(200f, 0.1f), E(-90f, 100f)] }));
        var body = disc.GetComponent<Body2D>()!;
        MotorSpeeds(world, joint, 2);
        Assert.Equal(60f, body.AngularVelocity, 0.5f);

        world.Engine.Time.TimeScale = 0f;
        Assert.Equal(-90f, MotorSpeeds(world, joint, 15)[^1]);
        Assert.Equal(60f, body.AngularVelocity, 0.5f);

        world.Engine.Time.TimeScale = 1f;
        MotorSpeeds(world, joint, 1);
        Assert.Equal(-90f, body.AngularVelocity, 0.5f);
    }

    [Fact]
    public void LogRotation2MovesOnOneElementHalfASecondOfGameTimeAfterATap()
    {
        LogRotation2 rotate = null!;
        var (world, _, joint) = Disc(o => rotate = o.AddComponent(new LogRotation2 { rotationPattern = [E2(10f), E2(20f), E2(30f)], rotationIndex = 2 }));
        Assert.Equal(Repeat(30f, 2), MotorSpeeds(world, joint, 2));
        Assert.Equal(10000f, joint.Motor.MaxMotorTorque);

        // The wait ends 0.5 s after the tap (25 frames of 0.02 s, one more for float sums); the next frame advances.
        var speeds = MotorSpeeds(world, joint, 40, TapInput);
        Assert.InRange(speeds.IndexOf(10f), 25, 26);
        Assert.Equal(Repeat(10f, 40 - speeds.IndexOf(10f)), speeds[speeds.IndexOf(10f)..]);
        Assert.Equal(0, rotate.rotationIndex);

        // Slowed time stretches the wait: at half speed it takes twice the frames.
        world.Engine.Time.TimeScale = 0.5f;
        speeds = MotorSpeeds(world, joint, 60, TapInput);
        Assert.InRange(speeds.IndexOf(20f), 50, 51);
        Assert.Equal(1, rotate.rotationIndex);
    }

    [Fact]
    public void LogRotation2MergesRequestsThatArriveBeforeTheSameFrame()
    {
        LogRotation2 rotate = null!;
        var (world, _, joint) = Disc(o => rotate = o.AddComponent(new LogRotation2 { rotationPattern = [E2(10f), E2(20f), E2(30f)] }));
        world.Engine.RunFrame(Step, default);

        // Two taps in frames that add no game time start two waits that end in the same frame.
        world.Engine.Time.TimeScale = 0f;
        world.Engine.RunFrame(Step, TapInput);
        world.Engine.RunFrame(Step, default);
        world.Engine.RunFrame(Step, TapInput);
        world.Engine.Time.TimeScale = 1f;
        MotorSpeeds(world, joint, 30);
        Assert.Equal(1, rotate.rotationIndex);
        Assert.Equal(20f, joint.Motor.MotorSpeed);

        // Taps a frame apart end a frame apart: two advances.
        MotorSpeeds(world, joint, 2, TapInput);
        MotorSpeeds(world, joint, 1, TapInput);
        MotorSpeeds(world, joint, 30);
        Assert.Equal(0, rotate.rotationIndex);
    }

    [Fact]
    public void LogRotation2KnifeContactMovesTheIndexWithoutTheMotorAndTheNextTapStartsThere()
    {
        LogRotation2 rotate = null!;
        var (world, disc, joint) = Disc(o => rotate = o.AddComponent(new LogRotation2 { rotationPattern = [E2(10f), E2(20f), E2(30f), E2(40f)] }));
        MotorSpeeds(world, joint, 1);

        rotate.OnCollisionContact(ContactFrom(world, disc, "Knife"));
        rotate.OnCollisionContact(ContactFrom(world, disc, "Wall"));
        Assert.Equal(1, rotate.rotationIndex);
        Assert.Equal(Repeat(10f, 3), MotorSpeeds(world, joint, 3));

        MotorSpeeds(world, joint, 30, TapInput);
        Assert.Equal(2, rotate.rotationIndex);
        Assert.Equal(30f, joint.Motor.MotorSpeed);

        // From the last element a knife brings the index back to the first.
        rotate.OnCollisionContact(ContactFrom(world, disc, "Knife"));
        rotate.OnCollisionContact(ContactFrom(world, disc, "Knife"));
        Assert.Equal(0, rotate.rotationIndex);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    public void StartSceneHoldsTheJointOffForFiveSecondsOfGameTimeAfterItsFirstActivation(float activateAt)
    {
        StartScene start = null!;
        var (world, _, joint) = Disc(o => start = o.AddComponent(new StartScene { WheelJoints = new WheelJoint2D[1], Enabled = activateAt == 0f }));
        world.Seconds(activateAt);
        Assert.True(joint.IsActive == (activateAt > 0f));
        start.Enabled = true;
        world.Frames(1);
        Assert.False(joint.Enabled);

        // A pause does not count.
        world.Engine.Time.TimeScale = 0f;
        world.Seconds(10);
        world.Engine.Time.TimeScale = 1f;
        world.Seconds(4.9);
        Assert.False(joint.Enabled);
        world.Seconds(0.15);
        Assert.True(joint.Enabled);
        Assert.True(joint.IsActive);
    }

    [Fact]
    public void StartSceneWithThreeEntriesSwitchesItsOwnJointAndSwitchesItOnAgainEveryFiveSeconds()
    {
        StartScene start = null!;
        var (world, _, joint) = Disc(o => start = o.AddComponent(new StartScene { WheelJoints = new WheelJoint2D[3] }));
        world.Frames(1);
        Assert.All(start.WheelJoints, entry => Assert.Same(joint, entry));
        Assert.False(joint.Enabled);

        world.Seconds(5.1);
        Assert.True(joint.Enabled);
        joint.Enabled = false;
        world.Seconds(4);
        Assert.False(joint.Enabled);
        world.Seconds(1);
        Assert.True(joint.Enabled);
    }

    [Fact]
    public void StartSceneWithAnEmptyArraySwitchesNothingAndGoesOnWaiting()
    {
        var (world, _, joint) = Disc(o => o.AddComponent<StartScene>());
        world.Frames(1);
        Assert.True(joint.Enabled);
        joint.Enabled = false;
        world.Seconds(11);
        Assert.False(joint.Enabled);
        Assert.Equal(1, world.Engine.Routines.Count);
    }
}
