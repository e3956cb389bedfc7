using System.Numerics;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Headless;

namespace Thunk.Game.Tests;

public sealed class KnifeTests
{
    private static PlayWorld Ready(KnifeKind kind, int health = 100)
    {
        var play = new PlayWorld(new PlayOptions { Knife = kind, TrunkHealth = health });
        play.UntilFirstKnife();
        return play;
    }

    [Theory]
    [InlineData(KnifeKind.Straight)]
    [InlineData(KnifeKind.Impulse)]
    [InlineData(KnifeKind.Trigger)]
    public void KnifeThatMeetsTheTargetSticksAsAKinematicChildAndSpawnsTheNext(KnifeKind kind)
    {
        var play = Ready(kind);
        var knife = play.CurrentKnife;
        var body = knife.GetComponent<Body2D>()!;
        play.Tap();
        play.Trunk.Transform.Rotate(0f, 0f, 30f);
        knife.Transform.Position = new Vector3(0.4f, 1f, 0f);
        body.Velocity = new Vector2(0.5f, 10f);
        var collider = knife.GetComponent<BoxCollider2D>()!;

        play.Contact(play.TrunkCollider);

        Assert.Same(play.Trunk.Transform, knife.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(0.4f, 1f, 0f), knife.Transform.Position) < 1e-5f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, knife.Transform.Rotation) > 0.99999f);
        Assert.Equal(BodyType2D.Kinematic, body.BodyType);
        Assert.Equal(99, play.Health.health);
        Assert.Equal(2, play.Knives.Count);
        Assert.Equal(2, play.Controller.knifeCount);
        Assert.False(play.RestartButton.ActiveSelf);
        if (kind == KnifeKind.Trigger)
        {
            Assert.Equal(new PlayedSound("Knife", "hit", 1f, false), Assert.Single(play.Played));
            Assert.False(collider.Enabled);
            Assert.True(knife.Transform.GetChild(0).SceneObject.GetComponent<BoxCollider2D>()!.Enabled);
            Assert.False(knife.GetComponent<Knife>()!.Enabled);
        }
        else
        {
            Assert.Equal(new PlayedSound("Knife", "hit", 1f, true), Assert.Single(play.Played));
            Assert.Equal(Vector2.Zero, body.Velocity);
            Assert.Equal(new Vector2(0.05f, -0.4f), collider.Offset);
            Assert.Equal(new Vector2(0.3f, 1.2f), collider.Size);
        }

        // Later contacts of a stuck knife change nothing.
        play.Contact(play.TrunkCollider, knife);
        play.Contact(play.StuckKnifeCollider(), knife);
        Assert.Equal(99, play.Health.health);
        Assert.Equal(2, play.Knives.Count);
        Assert.False(play.RestartButton.ActiveSelf);
    }

    [Fact]
    public void StraightKnifeRisesUntilItReallyMeetsTheTargetThenSticksAndTurnsWithIt()
    {
        var play = Ready(KnifeKind.Straight);
        var knife = play.CurrentKnife;
        var body = knife.GetComponent<Body2D>()!;
        var collider = knife.GetComponent<BoxCollider2D>()!;
        Assert.Equal("Idle", play.TrunkAnimator.CurrentState);

        play.World.Tap();
        play.World.Seconds(0.1);
        // Speed × 0.1 s would reach −2; the first move waits for the frame after the tap, and the last frame's
        // move waits for the next physics step.
        Assert.InRange(knife.Transform.Position.Y, -2.25f, -2.0f);

        float last = knife.Transform.Position.Y;
        for (int frame = 0; knife.Transform.Parent is null; frame++)
        {
            Assert.True(frame < 60, "the knife never reached the target");
            float before = last;
            play.World.Frames(2);
            last = knife.Transform.Position.Y;
            if (knife.Transform.Parent is null)
                Assert.True(last > before, $"stalled at {last}");
        }
        // Contacts come from the step after the one that makes them, so the tip may sink up to one step's flight.
        Assert.InRange(last + PlayWorld.KnifeReach, play.TrunkUnderside - 0.05f, play.TrunkUnderside + 10f * GameTime.DefaultFixedStep + 0.01f);

        Assert.Equal(BodyType2D.Kinematic, body.BodyType);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(new Vector2(0.05f, -0.4f), collider.Offset);
        Assert.Equal(new Vector2(0.3f, 1.2f), collider.Size);
        Assert.Equal(new PlayedSound("Knife", "hit", 1f, true), Assert.Single(play.Played));
        Assert.Equal("Hit", play.TrunkAnimator.LastTrigger);
        Assert.Equal("Hit", play.TrunkAnimator.CurrentState);
        Assert.Equal(99, play.Health.health);
        Assert.Equal(2, play.Knives.Count);

        // The hit may tilt the knife a little; from then on it keeps its placement in the target.
        var local = knife.Transform.LocalPosition;
        var localTurn = knife.Transform.LocalRotation;
        play.Rotate.Enabled = true;
        play.World.Seconds(0.5);
        Assert.InRange(play.Trunk.Transform.ZRotation, 20f, 30f);
        Assert.True(Vector3.Distance(local, knife.Transform.LocalPosition) < 1e-5f);
        Assert.True(Vector3.Distance(play.Trunk.Transform.TransformPoint(local), knife.Transform.Position) < 1e-5f);
        Assert.True(Quaternion.Dot(play.Trunk.Transform.Rotation * localTurn, knife.Transform.Rotation) > 0.99999f);

        // The stuck knife's collider has turned away with it, so the next knife flies past into the target.
        var next = play.FlyIntoTrunk();
        Assert.Same(play.Trunk.Transform, next.Transform.Parent);
        Assert.False(play.RestartButton.ActiveSelf);
    }

    [Fact]
    public void StraightKnifeThatReallyMeetsAStuckKnifeLosesAndVibratesEvenWithVibrationOff()
    {
        var play = Ready(KnifeKind.Straight);
        play.Prefs.SetInt(PrefKeys.VibrationMode, 1);
        var stuck = play.FlyIntoTrunk();
        Assert.False(play.Controller.VibrationFlag);
        var knife = play.CurrentKnife;
        var body = knife.GetComponent<Body2D>()!;
        play.Played.Clear();

        play.Tap();
        for (int frame = 0; !play.RestartPanel.ActiveSelf; frame++)
        {
            Assert.True(frame < 120, "the knife never met the stuck one");
            play.World.Frames(1);
        }

        Assert.Equal(new Vector2(0f, -2f), body.Velocity);
        Assert.True(play.RestartButton.ActiveSelf);
        Assert.Equal(new PlayedSound("GameController", "panel-fail", 1f, true), Assert.Single(play.Played));
        Assert.Equal(1, play.Engine.VibrationCount);
        Assert.Null(knife.Transform.Parent);
        Assert.Equal(99, play.Health.health);
        Assert.Equal(2, play.Knives.Count);
        // It met the stuck knife's shortened collider, which ends lower than the collider the knife flew in with.
        float stuckBottom = stuck.Transform.Position.Y - 0.4f - 0.6f;
        float top = knife.Transform.Position.Y + PlayWorld.KnifeReach;
        Assert.InRange(top, stuckBottom - 0.05f, stuckBottom + 0.05f);

        play.World.Seconds(0.5);
        Assert.True(knife.Transform.Position.Y + PlayWorld.KnifeReach < top - 0.5f, "the failed knife should drop away");
    }

    [Fact]
    public void ThrownKnifeGetsThrowForceAsAnImpulseForEveryTap()
    {
        var play = Ready(KnifeKind.Impulse);
        var knife = play.CurrentKnife;
        var body = knife.GetComponent<Body2D>()!;
        body.Mass = 2f;
        var kick = knife.GetComponent<KnifeScript1>()!.throwForce / body.Mass;
        var fall = play.Engine.Physics.Gravity * GameTime.DefaultFixedStep;

        // The tap is seen after its frame's physics step, so the impulse acts in the next one.
        play.Tap();
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(1f, body.GravityScale);
        play.Step();
        AssertNear(kick + fall, body.Velocity);

        play.Tap();
        play.Step();
        AssertNear(2f * kick + 3f * fall, body.Velocity);
        Assert.Null(knife.Transform.Parent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TriggerKnifeFlyingInPhysicsStepsSticksInTheTargetsColliderOrTrigger(bool targetIsTrigger)
    {
        var play = Ready(KnifeKind.Trigger);
        play.TrunkCollider.IsTrigger = targetIsTrigger;
        var knife = play.CurrentKnife;
        knife.GetComponent<Knife>()!.speed = 30f;
        var own = knife.GetComponent<BoxCollider2D>()!;
        var edge = knife.Transform.GetChild(0).SceneObject.GetComponent<BoxCollider2D>()!;

        play.FlyIntoTrunk();

        Assert.Same(play.Trunk.Transform, knife.Transform.Parent);
        Assert.True(knife.Transform.Position.Y + PlayWorld.KnifeReach > play.TrunkUnderside, "the knife should reach into the target");
        Assert.Equal(BodyType2D.Kinematic, knife.GetComponent<Body2D>()!.BodyType);
        Assert.False(own.Enabled);
        Assert.True(edge.Enabled);
        Assert.False(knife.GetComponent<Knife>()!.Enabled);
        Assert.Equal(new PlayedSound("Knife", "hit", 1f, false), Assert.Single(play.Played));
        Assert.Equal(2, play.Knives.Count);
        Assert.False(play.RestartButton.ActiveSelf);
    }

    [Fact(Skip = "Physics bridge: a contact is delivered after the step that follows the one that made it")]
    public void TriggerKnifeSticksWithinOneStepsFlightOfTheTargetsUnderside()
    {
        var play = Ready(KnifeKind.Trigger);
        var knife = play.CurrentKnife;
        var flight = knife.GetComponent<Knife>()!;
        flight.speed = 30f;
        play.FlyIntoTrunk();
        float depth = knife.Transform.Position.Y + PlayWorld.KnifeReach - play.TrunkUnderside;
        Assert.InRange(depth, 0f, flight.speed * GameTime.DefaultFixedStep + 1e-4f);
    }

    [Theory]
    [InlineData("Knife", false)]
    [InlineData("Knife", true)]
    [InlineData("Untagged", false)]
    public void TriggerKnifeThatReallyMeetsAnythingButTheTargetFailsAndFalls(string met, bool vibration)
    {
        var play = Ready(KnifeKind.Trigger);
        play.Controller.VibrationFlag = vibration;
        if (met == "Knife")
        {
            play.CurrentKnife.GetComponent<Knife>()!.speed = 30f;
            play.FlyIntoTrunk();
            play.Played.Clear();
        }
        else
        {
            play.WallCollider().SceneObject.Tag = met;
        }
        var knife = play.CurrentKnife;
        knife.GetComponent<Knife>()!.speed = 30f;
        var body = knife.GetComponent<Body2D>()!;

        play.Tap();
        // A flight by move-to-position takes no gravity; once the knife fails, gravity has it.
        body.GravityScale = 1f;
        for (int frame = 0; !play.RestartButton.ActiveSelf; frame++)
        {
            Assert.True(frame < 120, "the knife never met anything");
            play.World.Frames(1);
        }

        Assert.Equal(BodyType2D.Dynamic, body.BodyType);
        Assert.False(knife.GetComponent<Knife>()!.Enabled);
        Assert.Equal(new PlayedSound("Knife", "knife-fail", 1f, false), Assert.Single(play.Played));
        Assert.False(play.RestartPanel.ActiveSelf);
        Assert.Equal(vibration ? 1 : 0, play.Engine.VibrationCount);
        Assert.Null(knife.Transform.Parent);
        Assert.Equal(met == "Knife" ? 99 : 100, play.Health.health);

        float failedAt = knife.Transform.Position.Y;
        play.World.Seconds(0.3);
        Assert.True(knife.Transform.Position.Y < failedAt - 0.2f, "the failed knife should fall");
    }

    [Theory]
    [InlineData(KnifeKind.Straight, true)]
    [InlineData(KnifeKind.Impulse, true)]
    [InlineData(KnifeKind.Trigger, false)]
    public void TheNextKnifeIsSpawnedBeforeOrAfterTheBreakByKind(KnifeKind kind, bool controllerFirst)
    {
        var play = Ready(kind, health: 1);
        bool brokenAtSpawn = false;
        play.OnKnifeBuilt = _ => brokenAtSpawn = play.Message.Text == "   YOU WIN!";
        play.Tap();
        play.HitTrunk();
        Assert.Equal(2, play.Knives.Count);
        Assert.Equal("   YOU WIN!", play.Message.Text);
        Assert.Equal(!controllerFirst, brokenAtSpawn);
    }

    [Theory]
    [InlineData(KnifeKind.Straight)]
    [InlineData(KnifeKind.Impulse)]
    public void CollisionKnifeThatMeetsAStuckKnifeLosesAndAlwaysVibrates(KnifeKind kind)
    {
        var play = Ready(kind);
        play.Controller.VibrationFlag = false;
        var knife = play.CurrentKnife;
        var body = knife.GetComponent<Body2D>()!;
        play.Tap();
        body.Velocity = new Vector2(0.5f, 3f);

        play.Contact(play.StuckKnifeCollider());

        Assert.True(play.RestartPanel.ActiveSelf);
        Assert.True(play.RestartButton.ActiveSelf);
        Assert.Equal(new PlayedSound("GameController", "panel-fail", 1f, true), Assert.Single(play.Played));
        Assert.Equal(new Vector2(0.5f, -2f), body.Velocity);
        Assert.Equal(1, play.Engine.VibrationCount);
        Assert.Null(knife.Transform.Parent);
        Assert.Single(play.Knives);

        play.Contact(play.TrunkCollider, knife);
        Assert.Null(knife.Transform.Parent);
        Assert.Equal(100, play.Health.health);
    }

    [Theory]
    [InlineData("Knife", false)]
    [InlineData("Knife", true)]
    [InlineData("Untagged", false)]
    [InlineData("Untagged", true)]
    public void TriggerKnifeFailsOnAnythingButTheTargetAndVibratesOnlyWhenSwitchedOn(string tag, bool vibration)
    {
        var play = Ready(KnifeKind.Trigger);
        play.Controller.VibrationFlag = vibration;
        var knife = play.CurrentKnife;
        var body = knife.GetComponent<Body2D>()!;
        body.BodyType = BodyType2D.Kinematic;
        var other = play.WallCollider();
        other.SceneObject.Tag = tag;
        play.Tap();

        play.Contact(other);

        Assert.Equal(BodyType2D.Dynamic, body.BodyType);
        Assert.Equal(new PlayedSound("Knife", "knife-fail", 1f, false), Assert.Single(play.Played));
        Assert.True(play.RestartButton.ActiveSelf);
        Assert.False(play.RestartPanel.ActiveSelf);
        Assert.Equal(vibration ? 1 : 0, play.Engine.VibrationCount);
        Assert.False(knife.GetComponent<Knife>()!.Enabled);

        play.Contact(play.TrunkCollider, knife);
        Assert.Null(knife.Transform.Parent);
        Assert.Equal(100, play.Health.health);
    }

    [Theory]
    [InlineData(KnifeKind.Straight)]
    [InlineData(KnifeKind.Impulse)]
    public void CollisionKnifeIgnoresOtherTagsButIsOutOfPlay(KnifeKind kind)
    {
        var play = Ready(kind);
        var knife = play.CurrentKnife;
        play.Tap();
        play.Contact(play.WallCollider());

        Assert.False(play.RestartButton.ActiveSelf);
        Assert.False(play.RestartPanel.ActiveSelf);
        Assert.Empty(play.Played);
        Assert.Equal(0, play.Engine.VibrationCount);

        play.Contact(play.TrunkCollider, knife);
        Assert.Null(knife.Transform.Parent);
        Assert.Equal(100, play.Health.health);
        Assert.Single(play.Knives);
        play.Tap();
        Assert.Equal(1, play.GreyIcons());
    }

    [Theory]
    [InlineData(KnifeKind.Straight)]
    [InlineData(KnifeKind.Impulse)]
    public void EveryTapOfAKnifeInPlayGreysAnIcon(KnifeKind kind)
    {
        var play = Ready(kind);
        var body = play.CurrentKnife.GetComponent<Body2D>()!;
        play.World.Frames(3);
        Assert.Equal(0, play.GreyIcons());
        Assert.Equal(0f, body.GravityScale);

        play.Tap();
        play.World.Frames(2);
        play.Tap();
        Assert.Equal(2, play.GreyIcons());
        Assert.Equal(kind == KnifeKind.Impulse ? 1f : 0f, body.GravityScale);
    }

    [Fact]
    public void TriggerKnifeSeesEachTapOnceInTheFirstStepFromItsFrameOn()
    {
        var play = Ready(KnifeKind.Trigger);
        // No step in the tap's frame: the next frame's step throws.
        play.Engine.RunFrame(0, new InputFrame { PrimaryDown = true });
        Assert.Equal(0, play.GreyIcons());
        play.Engine.RunFrame(GameTime.DefaultFixedStep, default);
        Assert.Equal(1, play.GreyIcons());
        // Two steps in the tap's frame grey one icon, not two.
        play.Engine.RunFrame(2 * GameTime.DefaultFixedStep, new InputFrame { PrimaryDown = true });
        Assert.Equal(2, play.GreyIcons());
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void SpawnerCreatesAKnifeOnlyWhileTheTrunkCanTakeTwoHits(int health, int knives)
    {
        var play = new PlayWorld(new PlayOptions { TrunkHealth = health });
        play.World.Frames(1);
        play.World.Add("Spawner", o =>
        {
            o.Transform.Position = new Vector3(1f, -2f, 0f);
            o.AddComponent(new SpawnController { knife = play.Controller.knifeObject });
        });
        play.World.Frames(1);
        Assert.Equal(knives, play.Knives.Count);
        if (knives > 0)
        {
            // The waiting knife is a dynamic body, so its position has been through a physics step.
            Assert.True(Vector3.Distance(new Vector3(1f, -2f, 0f), play.CurrentKnife.Transform.Position) < 1e-5f);
        }
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
