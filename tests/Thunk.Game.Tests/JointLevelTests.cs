using System.Numerics;
using Thunk.Game.Content.Levels;
using Thunk.Game.Content.Scenes;
using Thunk.Platform;

namespace Thunk.Game.Tests;

/// <summary>The shipped levels whose target turns on a wheel joint, some with coins beside it, played in process.</summary>
public sealed class JointLevelTests
{
    /// <summary>Level 20: a motor pattern held off for five seconds, four coins, twelve knives.</summary>
    private const int CoinJointLevel = 19;

    /// <summary>Free moments for level 20's knives, as the coin-win script throws them.</summary>
    private static readonly int[] CoinJointTaps = [40, 325, 355, 385, 415, 445, 475, 505, 535, 565, 604, 634];

    /// <summary>How far the target's centre may stray from its axis, in world units: half a reference pixel.</summary>
    private const float AxisTolerance = 0.005f;

    private static Transform TrunkOf(Engine game, int level) => game.Find("LevelSelect")!.Transform.GetChild(level).GetChild(0);

    [Fact]
    public void AJointTargetSpinsInPlaceThroughAWholeLevelOfHitsAndCoins()
    {
        var game = FreeMomentPlayer.NewGame(CoinJointLevel);
        var trunk = TrunkOf(game, CoinJointLevel);
        var axis = new Vector2(PlayScene.TargetPosition.X, PlayScene.TargetPosition.Y);
        float worst = 0f, turned = 0f, last = 0f, beforeLastKnife = 0f;
        int stuck = 0;
        for (int frame = 0; frame < CoinJointTaps[^1] + 20; frame++)
        {
            game.RunFrame(1.0 / 60.0, new InputFrame { PrimaryDown = Array.IndexOf(CoinJointTaps, frame) >= 0 });
            float off = Vector2.Distance(axis, new Vector2(trunk.Position.X, trunk.Position.Y));
            worst = MathF.Max(worst, off);
            if (frame == CoinJointTaps[^1] - 1)
                beforeLastKnife = off;

            float angle = trunk.ZRotation;
            turned += MathF.Abs(((angle - last) % 360f + 540f) % 360f - 180f);
            last = angle;
            stuck = Math.Max(stuck, trunk.ChildCount);
        }

        Assert.Equal("   YOU WIN!", game.Find("TextMessage")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(11, stuck);
        Assert.True(turned > 360f, $"turned only {turned} degrees");
        Assert.True(worst < AxisTolerance, $"the centre strayed {worst} from its axis");
        // A knife that hit it while the joint was held off pushed it a little; the joint draws it back.
        Assert.True(beforeLastKnife < AxisTolerance / 10f, $"the centre is {beforeLastKnife} off its axis");
    }

    [Fact]
    public void StuckKnivesTurnWithAJointTargetAtTheirPlaceInIt()
    {
        var game = FreeMomentPlayer.NewGame(CoinJointLevel);
        var trunk = TrunkOf(game, CoinJointLevel);
        for (int frame = 0; frame < 410; frame++)
            game.RunFrame(1.0 / 60.0, new InputFrame { PrimaryDown = Array.IndexOf(CoinJointTaps, frame) >= 0 });
        Assert.Equal(4, trunk.ChildCount);

        var local = new Vector3[trunk.ChildCount];
        for (int i = 0; i < local.Length; i++)
            local[i] = trunk.InverseTransformPoint(trunk.GetChild(i).Position);
        float before = trunk.ZRotation;
        FreeMomentPlayer.Frames(game, 30);
        Assert.True(MathF.Abs(trunk.ZRotation - before) > 20f);
        for (int i = 0; i < local.Length; i++)
        {
            var knife = trunk.GetChild(i);
            Assert.True(Vector3.Distance(local[i], trunk.InverseTransformPoint(knife.Position)) < 1e-3f, $"knife {i} moved in the target");
            Assert.Equal(0f, knife.SceneObject.GetComponent<Body2D>()!.AngularVelocity);
        }
    }

    [Fact]
    public void SteadyFramesOfAJointLevelWithCoinsAllocateNothing()
    {
        // The motor turning the target with four knives in it, the fifth knife waiting; a coin is taken at frame 450
        // and gone half a second later, the last coin is taken at frame 521, after the frames measured.
        var game = FreeMomentPlayer.Replay(CoinJointLevel, CoinJointTaps[..4], out int stuck);
        Assert.Equal(4, stuck);
        // The trunk and the two coins left, each with its count.
        Assert.Equal(3, game.Find("Level 20")!.Transform.ChildCount);
        FreeMomentPlayer.Frames(game, 55);
        Assert.Equal(2, game.Find("Level 20")!.Transform.ChildCount);
        long before = GC.GetAllocatedBytesForCurrentThread();
        FreeMomentPlayer.Frames(game, 30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(TrunkOf(game, CoinJointLevel).SceneObject.GetComponent<WheelJoint2D>()!.IsActive);
    }

    [Fact]
    public void EveryShippedCoinSitsWhereStuckKnivesReachAndNoFlyingKnifeCan()
    {
        float knifeHalfWidth = 0.17f / 2f;
        foreach (var design in LevelDesigns.Load())
        {
            foreach (var coin in design.Coins)
            {
                var at = LevelDesigns.CoinOffset(coin.Angle, coin.Radius);
                Assert.True(at.Y >= 0f || MathF.Abs(at.X) > knifeHalfWidth + LevelDesigns.CoinRadius, $"level {design.Level}: coin at {at}");
            }
        }
    }
}
