using System.Numerics;
using Thunk.Platform;
using Thunk.Platform.Headless;

namespace Thunk.Game.Tests;

public sealed class TrunkHealthTests
{
    /// <summary>
    /// The single frame is far shorter than the countdown's start delay, so even a timeLeft of 0.01
    /// is still above zero when damage follows.
    /// </summary>
    private static PlayWorld Target(int health, float timeLeft, int stuck)
    {
        var play = new PlayWorld(new PlayOptions { TrunkHealth = health, TimeLeft = timeLeft });
        play.World.Frames(1);
        for (int i = 0; i < stuck; i++)
            AddStuck(play, i);
        return play;
    }

    /// <summary>
    /// Mass and size are fixed here because the expected velocity and spin are computed from them.
    /// </summary>
    private const float StuckMass = 2f;
    private static readonly Vector2 StuckSize = new(0.2f, 0.4f);

    /// <summary>A body stuck in the trunk, clear of it and of the others, without gravity as the knives have.</summary>
    private static SceneObject AddStuck(PlayWorld play, int i)
    {
        var o = play.Engine.CreateObject("Stuck" + i, play.Trunk.Transform);
        // Steps of 0.3 against a width of 0.2 leave gaps of 0.1, so neighbours do not touch and
        // push each other when they turn dynamic.
        o.Transform.LocalPosition = new Vector3(i * 0.3f, -0.8f, 0f);
        o.AddComponent(new Body2D { BodyType = BodyType2D.Kinematic, GravityScale = 0f, Mass = StuckMass });
        o.AddComponent(new BoxCollider2D { Size = StuckSize });
        return o;
    }

    /// <summary>
    /// The rows cover health above, at and below zero, then time that is small, zero and negative.
    /// Health 0 with damage 1 goes to -1 and skips the break, since only landing on zero counts.
    /// </summary>
    [Theory]
    [InlineData(3, 10f, 1, 2, false)]
    [InlineData(1, 10f, 1, 0, true)]
    [InlineData(2, 10f, 2, 0, true)]
    [InlineData(1, 0.01f, 1, 0, true)]
    [InlineData(0, 10f, 1, -1, false)]
    [InlineData(1, 0f, 1, 0, false)]
    [InlineData(1, -1f, 1, 0, false)]
    public void DamageBreaksOnlyAtExactlyZeroWithTimeLeft(int health, float timeLeft, int damage, int left, bool breaks)
    {
        var play = Target(health, timeLeft, stuck: 3);
        // Children and positions are captured before the damage, because a break empties the child
        // list they are read from.
        var stuck = Enumerable.Range(0, 3).Select(i => play.Trunk.Transform.GetChild(i).SceneObject).ToArray();
        var placed = stuck.Select(s => s.Transform.Position).ToArray();

        play.Health.Damage(damage);

        Assert.Equal(left, play.Health.health);
        if (breaks)
        {
            Assert.Equal(0, play.Trunk.Transform.ChildCount);
            for (int i = 0; i < stuck.Length; i++)
            {
                Assert.Null(stuck[i].Transform.Parent);
                // Detaching must keep the world position, although the local one was relative to
                // the trunk.
                Assert.True(Vector3.Distance(placed[i], stuck[i].Transform.Position) < 1e-5f);
                Assert.Equal(BodyType2D.Dynamic, stuck[i].GetComponent<Body2D>()!.BodyType);
            }
            Assert.Equal(new PlayedSound("Trunk", "break", 1f, false), Assert.Single(play.Played));
            Assert.Equal("   YOU WIN!", play.Message.Text);
        }
        else
        {
            Assert.Equal(3, play.Trunk.Transform.ChildCount);
            Assert.All(stuck, s => Assert.Equal(BodyType2D.Kinematic, s.GetComponent<Body2D>()!.BodyType));
            Assert.Empty(play.Played);
            Assert.Equal("", play.Message.Text);
        }
    }

    [Fact]
    public void BreakPushesAndSpinsEveryChildWithDrawsFromTheGlobalGenerator()
    {
        var play = Target(1, 10f, stuck: 4);
        // With the trunk turned, a child's world rotation differs from its local one, so detaching
        // that kept only the local values would be caught below.
        play.Trunk.Transform.Rotate(0f, 0f, 30f);
        play.Step();
        var stuck = Enumerable.Range(0, 4).Select(i => play.Trunk.Transform.GetChild(i).SceneObject).ToArray();
        var placed = stuck.Select(s => s.Transform.Position).ToArray();
        var turned = stuck.Select(s => s.Transform.Rotation).ToArray();
        // Seeding after the setup makes the break's draws the first ones from seed 77, whatever
        // was drawn earlier.
        play.Engine.Random.Seed(77);
        var reference = new GameRandom(77);

        play.Health.Damage(1);
        // Three draws per child and no more.
        var count = new GameRandom(77);
        // Four children take twelve draws, so the thirteenth value of both generators must agree;
        // one draw more or less would shift it.
        for (int i = 0; i < 4 * 3; i++)
            count.NextUInt64();
        Assert.Equal(count.NextUInt64(), play.Engine.Random.NextUInt64());
        for (int i = 0; i < stuck.Length; i++)
        {
            Assert.Null(stuck[i].Transform.Parent);
            Assert.True(Vector3.Distance(placed[i], stuck[i].Transform.Position) < 1e-5f);
            Assert.True(Quaternion.Dot(turned[i], stuck[i].Transform.Rotation) > 0.99999f);
        }

        // A continuous force acts over one step: velocity force × step ÷ mass, spin torque × step ÷ inertia.
        play.Step();
        float dt = GameTime.DefaultFixedStep;
        // With a step of 0.02 s and mass 2 this is 0.01, so a sideways force of 40 gives a
        // velocity of 0.4.
        float perForce = dt / StuckMass;
        // A solid box has inertia m(w² + h²) / 12, here 2 × (0.04 + 0.16) / 12, about 0.033. The
        // factor below turns radians into the degrees that AngularVelocity uses.
        float inertia = StuckMass * (StuckSize.X * StuckSize.X + StuckSize.Y * StuckSize.Y) / 12f;
        float perTorque = dt / inertia * (180f / MathF.PI);
        for (int i = 0; i < stuck.Length; i++)
        {
            var body = stuck[i].GetComponent<Body2D>()!;
            Assert.Equal(BodyType2D.Dynamic, body.BodyType);
            Assert.InRange(body.Velocity.X, -40f * perForce, 40f * perForce);
            Assert.InRange(body.Velocity.Y, 40f * perForce, 80f * perForce);
            // The whole-number range leaves out its upper end, so the largest torque is 39, not
            // 40.
            Assert.InRange(body.AngularVelocity, -40f * perTorque - 0.01f, 39f * perTorque + 0.01f);

            // The draws must be replayed in the order of the break: x, y, then torque, child by
            // child. The integer arguments select the whole-number overload for the torque.
            float x = reference.Range(-40f, 40f);
            float y = reference.Range(40f, 80f);
            int torque = reference.Range(-40, 40);
            Assert.Equal(x * perForce, body.Velocity.X, 1e-4f);
            Assert.Equal(y * perForce, body.Velocity.Y, 1e-4f);
            Assert.Equal(torque * perTorque, body.AngularVelocity, 0.01f);
        }
    }

    [Fact]
    public void KnivesThatReallyStickBreakTheTargetWithTheLastHitAndAreKnockedLoose()
    {
        var play = new PlayWorld(new PlayOptions { TrunkHealth = 2 });
        play.UntilFirstKnife();
        // The target has to turn, or the second knife would fly into the place where the first one
        // sticks.
        play.Rotate.Enabled = true;
        var first = play.FlyIntoTrunk();
        Assert.Same(play.Trunk.Transform, first.Transform.Parent);
        // Long enough for the turning target to carry the first knife out of the second one's way.
        play.World.Seconds(1.5);
        var second = play.FlyIntoTrunk();

        Assert.Equal("   YOU WIN!", play.Message.Text);
        Assert.Equal(0, play.Trunk.Transform.ChildCount);
        Assert.All(new[] { first, second }, k =>
        {
            Assert.Null(k.Transform.Parent);
            Assert.Equal(BodyType2D.Dynamic, k.GetComponent<Body2D>()!.BodyType);
        });
        var hit = new PlayedSound("Knife", "hit", 1f, true);
        Assert.Equal(new[] { hit, hit, new PlayedSound("Trunk", "break", 1f, false) }, play.Played);
        // The two that stuck and one more.
        Assert.Equal(3, play.Knives.Count);
        Assert.False(play.RestartButton.ActiveSelf);

        // A further second shows that the break is not repeated in later frames.
        play.World.Seconds(1);
        Assert.Single(play.Played, p => p.Clip == "break");
        Assert.Equal(0, play.Trunk.Transform.ChildCount);
    }

    [Fact]
    public void TheTargetBreaksOnceAndKnivesStuckLaterStay()
    {
        var play = Target(3, 10f, stuck: 2);
        play.Health.Damage(1);
        play.Health.Damage(1);
        Assert.Equal(2, play.Trunk.Transform.ChildCount);
        play.Health.Damage(1);
        Assert.Equal(0, play.Trunk.Transform.ChildCount);

        // Slot 9 lies at x = 2.7, well away from the bodies knocked loose. The next hit takes
        // health from 0 to -1, which must leave this child attached and add no sound.
        AddStuck(play, 9);
        play.Health.Damage(1);
        Assert.Equal(-1, play.Health.health);
        Assert.Equal(1, play.Trunk.Transform.ChildCount);
        Assert.Single(play.Played);
    }

    [Fact]
    public void DecorationGrowsFromTheTargetsScaleToMaxScaleInTwoAndAHalfSeconds()
    {
        var play = Target(1, 10f, stuck: 0);
        play.Health.Damage(1);
        // No frame has run since the damage, so the first small growth happens within the call
        // itself.
        Assert.True(play.Dreamcatcher.Transform.LocalScale.X is > 1f and < 1.01f);

        play.World.Seconds(1);
        var scale = play.Dreamcatcher.Transform.LocalScale;
        // Growing from 1 to 2 over 2.5 s gives 1 + 1 / 2.5 = 1.4 after one second; the tolerance
        // allows for the early first growth.
        Assert.Equal(1.4f, scale.X, 0.02f);
        Assert.Equal(scale.X, scale.Y);
        Assert.Equal(scale.X, scale.Z);

        play.World.Seconds(1.5);
        Assert.Equal(new Vector3(2f), play.Dreamcatcher.Transform.LocalScale);
        // Another second shows that growth stops at the maximum instead of overshooting.
        play.World.Seconds(1);
        Assert.Equal(new Vector3(2f), play.Dreamcatcher.Transform.LocalScale);
    }
}
