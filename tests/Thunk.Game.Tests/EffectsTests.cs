/*
 * Builds small worlds around one effect component at a time, runs them for counted frames or
 * seconds, and checks transforms, body types, flags and the engine's count of running routines.
 * The flight tests share Flight, which returns a world that has not run yet, so a test can still
 * change its time scale. The camera tests share CameraRig, which has already run one frame, so a
 * press finds its component started. Frames last 1/60 s, and the expected distances and the frame
 * bounds of the bursts are worked out from that.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game.Tests;

/// <summary>The presentation effects: grow, fly-in, camera move and self-removing bursts.</summary>
public sealed class EffectsTests
{
    /// <summary>
    /// Stands for a single press: it is handed to one frame only, since a second frame carrying it
    /// would be a second press.
    /// </summary>
    private static readonly InputFrame Secondary = new() { SecondaryDown = true };

    /// <summary>
    /// The gap from 0.5 to 1.5 is covered at 0.4 a second: 0.5 + 1.25 × 0.4 = 1 halfway, and 1.5
    /// after 2.5 s.
    /// </summary>
    [Fact]
    public void RescaleWithTheDefaultsReachesItsScaleAfterTwoAndAHalfSecondsAndStays()
    {
        var world = new TestWorld();
        var grown = world.Add("Label", o =>
        {
            o.Transform.LocalScale = new Vector3(0.5f);
            o.AddComponent(new RescaleObject { maxScale = new Vector3(1.5f) });
        });
        world.Frames(1);
        Assert.Equal(1, world.Engine.Routines.Count);

        world.Seconds(1.25);
        Assert.Equal(1f, grown.Transform.LocalScale.X, 1);
        world.Seconds(1.25);
        Assert.Equal(new Vector3(1.5f), grown.Transform.LocalScale);
        // The routine needs a moment after the last growth to finish, so the count is read two
        // frames later. The extra second then shows that nothing grows past maxScale.
        world.Frames(2);
        Assert.Equal(0, world.Engine.Routines.Count);
        world.Seconds(1);
        Assert.Equal(new Vector3(1.5f), grown.Transform.LocalScale);
    }

    /// <summary>
    /// Five seconds is twice what the default growth needs. The routine count of 1 tells standing
    /// still from being finished: growth waits inside its routine, and does not end it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 0f)]
    public void RescaleStandsStillWithoutSpeedOrWhilePaused(float speed, float timeScale)
    {
        var world = new TestWorld();
        world.Engine.Time.TimeScale = timeScale;
        var grown = world.Add("Label", o => o.AddComponent(new RescaleObject { maxScale = new Vector3(3f), speed = speed }));
        world.Seconds(5);
        Assert.Equal(Vector3.One, grown.Transform.LocalScale);
        Assert.Equal(1, world.Engine.Routines.Count);
    }

    [Fact]
    public void RescaleShownInsideAPhysicsStepGrowsByTheFramesGameTime()
    {
        var world = new TestWorld();
        var grown = world.Add("RestartButton", o =>
        {
            o.Transform.LocalScale = Vector3.Zero;
            o.AddComponent(new RescaleObject { maxScale = Vector3.One });
        });
        // Hidden before any frame runs, so that its first activation falls inside a physics step
        // and not in the world's first frame.
        grown.SetActive(false);
        world.Add<ShowInFirstStep>("Knife", s => s.Shown = grown);
        world.Frames(1);

        // A frame of 0.05 s runs two physics steps; the first shows the object, whose first activation then comes
        // inside the second. Its first growth counts the whole frame: 0.05 s × (1 ÷ 5 × 2).
        world.Engine.RunFrame(0.05, default);
        Assert.True(grown.ActiveSelf);
        Assert.Equal(0.02f, grown.Transform.LocalScale.X, 5);
    }

    /// <summary>Shows an object from its first physics step, as a contact handler shows the restart button.</summary>
    private sealed class ShowInFirstStep : Component, IPhysicsStepHandler
    {
        public SceneObject Shown = null!;

        public void OnPhysicsStep()
        {
            // Acts only while the object is hidden, so the later step of the same frame leaves it
            // alone.
            if (!Shown.ActiveSelf)
                Shown.SetActive(true);
        }
    }

    /// <summary>
    /// Places the flyer without gravity, so that only FlyinScript moves it and the path stays a
    /// straight line. No frame has run when it returns.
    /// </summary>
    private static (TestWorld World, SceneObject Flyer, FlyinScript Script) Flight(Vector3 from, Vector3 to, float speed)
    {
        var world = new TestWorld();
        var target = world.Add("Landing", o => o.Transform.Position = to);
        var flyer = world.Add("Knife", o =>
        {
            o.Transform.Position = from;
            o.AddComponent(new Body2D { GravityScale = 0f });
            o.AddComponent(new FlyinScript { target = target.Transform, speed = speed });
        });
        return (world, flyer, flyer.GetComponent<FlyinScript>()!);
    }

    /// <summary>
    /// Four units at 8 a second take 0.5 s. After 0.25 s the flyer is near x = -1, and the range of
    /// 0.2 either way allows 0.025 s of flight. After 0.6 s it has landed, and the exact comparison
    /// requires it to sit on the target, not merely close to it. The body stays dynamic until then.
    /// </summary>
    [Fact]
    public void FlyinFliesStraightToItsTargetAndLandsKinematic()
    {
        var (world, flyer, script) = Flight(new Vector3(-3f, 1f, 0f), new Vector3(1f, 1f, 0f), 8f);
        world.Seconds(0.25);
        Assert.False(script.StartSceneFlag);
        Assert.Equal(1f, flyer.Transform.Position.Y, 4);
        Assert.InRange(flyer.Transform.Position.X, -1.2f, -0.8f);
        Assert.Equal(BodyType2D.Dynamic, flyer.GetComponent<Body2D>()!.BodyType);
        Assert.False(script.resize);

        world.Seconds(0.35);
        Assert.True(script.StartSceneFlag);
        Assert.Equal(new Vector3(1f, 1f, 0f), flyer.Transform.Position);
        Assert.Equal(BodyType2D.Kinematic, flyer.GetComponent<Body2D>()!.BodyType);
        Assert.True(script.resize);
    }

    /// <summary>
    /// With no distance to cover there is no direction to fly in, so landing must not depend on
    /// having moved. The frame is exactly one fixed step long.
    /// </summary>
    [Fact]
    public void FlyinStartingOnItsTargetLandsInItsFirstStep()
    {
        var (world, flyer, script) = Flight(new Vector3(2f, 2f, 0f), new Vector3(2f, 2f, 0f), 5f);
        world.Engine.RunFrame(GameTime.DefaultFixedStep, default);
        Assert.True(script.StartSceneFlag);
        Assert.Equal(BodyType2D.Kinematic, flyer.GetComponent<Body2D>()!.BodyType);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 0f)]
    public void FlyinNeverMovesWithoutSpeedOrWhilePaused(float speed, float timeScale)
    {
        var (world, flyer, script) = Flight(new Vector3(0f, -4f, 0f), new Vector3(0f, 4f, 0f), speed);
        world.Engine.Time.TimeScale = timeScale;
        world.Seconds(2);
        Assert.Equal(new Vector3(0f, -4f, 0f), flyer.Transform.Position);
        Assert.False(script.StartSceneFlag);
        // With time running, resize turns true even at zero speed, though the flyer never lands;
        // StartSceneFlag is the one that tells of landing. While paused, neither changes.
        Assert.Equal(timeScale > 0f, script.resize);
    }

    private sealed class CameraRig
    {
        /// <summary>
        /// The time scale is set before the objects are added, and one frame is run at the end so
        /// that the camera is ready for its first press.
        /// </summary>
        public CameraRig(Vector3 camera, Vector3 target, float timeScale = 1f)
        {
            World = new TestWorld();
            World.Engine.Time.TimeScale = timeScale;
            var goal = World.Add("Trunk", o => o.Transform.Position = target);
            Camera = World.Add("Main Camera", o =>
            {
                o.Transform.Position = camera;
                o.AddComponent(new Camera { OrthographicSize = 5f });
                o.AddComponent(new zoo22 { targetobject = goal });
            });
            Zoom = Camera.GetComponent<zoo22>()!;
            World.Frames(1);
        }

        public TestWorld World { get; }

        public SceneObject Camera { get; }

        public zoo22 Zoom { get; }

        public Vector3 Position => Camera.Transform.Position;

        public float Size => Camera.GetComponent<Camera>()!.OrthographicSize;
    }

    /// <summary>
    /// The size drops from 5 to 2 in the frame of the press, while the position moves 35 / 60 ≈
    /// 0.58 a frame. Five or six such steps towards the target leave z near -7.1 or -6.6, inside
    /// the range. The third press starts the move again, and it ends by itself between 1.4 and 2
    /// from the target: less than one step inside a distance of 2.
    /// </summary>
    [Fact]
    public void SecondaryPressMovesTheCameraInUntilCloseAndASecondPressStopsIt()
    {
        var rig = new CameraRig(new Vector3(0f, 0f, -10f), new Vector3(0f, 2f, 0f));
        rig.World.Frames(1, Secondary);
        Assert.True(rig.Zoom.Moving);
        Assert.Equal(2f, rig.Size);
        rig.World.Frames(5);
        var stopped = rig.Position;
        Assert.InRange(stopped.Z, -7.5f, -6f);
        rig.World.Frames(1, Secondary);
        rig.World.Frames(10);
        Assert.Equal(stopped, rig.Position);
        Assert.False(rig.Zoom.Moving);

        rig.World.Frames(1, Secondary);
        rig.World.Seconds(1);
        Assert.False(rig.Zoom.Moving);
        Assert.InRange(Vector3.Distance(rig.Position, new Vector3(0f, 2f, 0f)), 1.4f, 2f);
    }

    /// <summary>
    /// The camera starts 1 from its target, already close enough, so the press changes only the
    /// size.
    /// </summary>
    [Fact]
    public void APressWithinTheDistanceSetsTheSizeWithoutMoving()
    {
        var rig = new CameraRig(new Vector3(1f, 1f, 0f), new Vector3(1f, 2f, 0f));
        rig.World.Frames(1, Secondary);
        Assert.Equal(2f, rig.Size);
        Assert.False(rig.Zoom.Moving);
        Assert.Equal(new Vector3(1f, 1f, 0f), rig.Position);
    }

    /// <summary>
    /// Y and Z reach the target's values, but with X kept at 0 the gap cannot fall below 5, so the
    /// test for being close is not met and Moving stays true.
    /// </summary>
    [Fact]
    public void XIsHeldAtZeroSoATargetFarOffSideKeepsTheMoveOn()
    {
        var rig = new CameraRig(new Vector3(0f, 0f, -10f), new Vector3(5f, 3f, 0f));
        rig.World.Frames(1, Secondary);
        rig.World.Seconds(3);
        Assert.True(rig.Zoom.Moving);
        Assert.Equal(0f, rig.Position.X);
        Assert.Equal(3f, rig.Position.Y, 2);
        Assert.Equal(0f, rig.Position.Z, 2);
    }

    /// <summary>
    /// ResetCamera restores the position only; Moving and the size of 2 are kept. The next frame
    /// therefore takes a full step of 35 × 1/60 from the start position.
    /// </summary>
    [Fact]
    public void ResetDuringAMovePutsTheCameraBackAndTheMoveGoesOnFromThere()
    {
        var start = new Vector3(0f, 0f, -10f);
        var rig = new CameraRig(start, new Vector3(0f, 2f, 0f));
        rig.World.Frames(1, Secondary);
        rig.World.Frames(4);
        rig.Zoom.ResetCamera();
        Assert.Equal(start, rig.Position);
        Assert.True(rig.Zoom.Moving);
        Assert.Equal(2f, rig.Size);
        rig.World.Frames(1);
        Assert.Equal(35f / 60f, Vector3.Distance(start, rig.Position), 3);
    }

    /// <summary>
    /// The press itself is accepted while paused, as Moving shows; only the step, which follows
    /// game time, comes to nothing.
    /// </summary>
    [Fact]
    public void ThePausedCameraStandsStill()
    {
        var start = new Vector3(0f, 0f, -10f);
        var rig = new CameraRig(start, new Vector3(0f, 2f, 0f), timeScale: 0f);
        rig.World.Frames(1, Secondary);
        rig.World.Seconds(1);
        Assert.True(rig.Zoom.Moving);
        Assert.Equal(start, rig.Position);
    }

    /// <summary>
    /// Half a second is 30 frames, so the burst must live through frame 29 and be gone by frame 31,
    /// with one frame of leeway either way. With a lifetime of 0 no frame runs before the first
    /// check, and the first frame removes it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 1)]
    [InlineData(0.5f, 29, 31)]
    public void ABurstRemovesItselfAfterItsLifetime(float lifeTime, int lastFrameAlive, int firstFrameGone)
    {
        var world = new TestWorld();
        var burst = world.Add("Burst", o =>
        {
            o.AddComponent(new ParticleSystem { PlayOnFirstActivation = true });
            o.AddComponent(new DestroyParticleSystem { lifeTime = lifeTime });
        });
        world.Frames(lastFrameAlive);
        Assert.False(burst.IsDestroyed);
        world.Frames(firstFrameGone - lastFrameAlive);
        Assert.True(burst.IsDestroyed);
    }
}
