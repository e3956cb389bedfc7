using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game.Tests;

public sealed class TrunkHealthTests
{
    private static PlayWorld Target(int health, float timeLeft, int stuck)
    {
        var play = new PlayWorld(new PlayOptions { TrunkHealth = health, TimeLeft = timeLeft });
        play.World.Frames(1);
        for (int i = 0; i < stuck; i++)
            AddStuck(play, i);
        return play;
    }

    private static SceneObject AddStuck(PlayWorld play, int i)
    {
        var o = play.Engine.CreateObject("Stuck" + i, play.Trunk.Transform);
        o.Transform.LocalPosition = new Vector3(i * 0.3f, -0.8f, 0f);
        o.AddComponent(new Body2D { BodyType = BodyType2D.Kinematic });
        return o;
    }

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
    public void BreakDrawsPushAndSpinForEveryChildFromTheGlobalGenerator()
    {
        var play = Target(1, 10f, stuck: 4);
        play.Engine.Random.Seed(77);
        var reference = new GameRandom(77);
        play.Health.Damage(1);
        for (int i = 0; i < 4 * 3; i++)
            reference.NextUInt64();
        Assert.Equal(reference.NextUInt64(), play.Engine.Random.NextUInt64());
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
        Assert.True(play.Dreamcatcher.Transform.LocalScale.X is > 1f and < 1.01f);

        play.World.Seconds(1);
        var scale = play.Dreamcatcher.Transform.LocalScale;
        Assert.Equal(1.4f, scale.X, 0.02f);
        Assert.Equal(scale.X, scale.Y);
        Assert.Equal(scale.X, scale.Z);

        play.World.Seconds(1.5);
        Assert.Equal(new Vector3(2f), play.Dreamcatcher.Transform.LocalScale);
        play.World.Seconds(1);
        Assert.Equal(new Vector3(2f), play.Dreamcatcher.Transform.LocalScale);
    }
}
