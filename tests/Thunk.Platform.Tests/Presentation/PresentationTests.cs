/*
 * Checks what the presentation layer would show after given frames: the main camera, sprite order
 * and poses, screen shake, particles, and the memory that steady frames use. Most of the pose
 * tests rest on one relation: physics steps last 1/50 s and frames 1/60 s, so a frame may end
 * between steps, and a sprite moved by a step is drawn between its last two poses by the fraction
 * PhysicsAlpha. The small components in between move objects in a known way, from a step or from a
 * frame, so that the expected pose can be worked out by hand. GetDrawPose(0) and GetDrawPose(1)
 * give the start and the end of that motion, without the fraction.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Platform.Tests.Presentation;

public sealed class PresentationTests
{
    private static readonly Sprite Square = Sprite.SolidColour("Square", 4, 4, Colour.White);

    [Fact]
    public void MainCameraIsTheFirstActiveOneAndFollowsActivationAndDestruction()
    {
        var world = new TestWorld();
        var first = world.Add("First", o => o.AddComponent<Camera>());
        var second = world.Add("Second", o => o.AddComponent<Camera>());
        var presentation = world.Engine.Presentation;
        Assert.Same(first.GetComponent<Camera>(), presentation.MainCamera);

        first.SetActive(false);
        Assert.Same(second.GetComponent<Camera>(), presentation.MainCamera);
        // The first camera wins again once it is back, so the choice goes by creation and not by
        // which was activated last.
        first.SetActive(true);
        Assert.Same(first.GetComponent<Camera>(), presentation.MainCamera);

        first.GetComponent<Camera>()!.Enabled = false;
        Assert.Same(second.GetComponent<Camera>(), presentation.MainCamera);

        // The first camera's component is still disabled here, so destroying the second leaves
        // none to choose. A frame runs before the result is read.
        world.Engine.Destroy(second);
        world.Frames(1);
        Assert.Null(presentation.MainCamera);
    }

    [Fact]
    public void SpritesDrawBySortingOrderThenCreation()
    {
        var world = new TestWorld();
        // Two pairs share an order, a and c at 2, b and e at 0, and must keep their creation
        // order: d (-1), b, e, a, c. Raising d to 3 then moves it from first to last.
        foreach (var (name, order) in new[] { ("a", 2), ("b", 0), ("c", 2), ("d", -1), ("e", 0) })
            world.Add(name, o => o.AddComponent<SpriteRenderer>().SortingOrder = order);
        world.Frames(1);
        Assert.Equal(["d", "b", "e", "a", "c"], DrawOrder(world));

        world.Engine.Find("d")!.GetComponent<SpriteRenderer>()!.SortingOrder = 3;
        world.Frames(1);
        Assert.Equal(["b", "e", "a", "c", "d"], DrawOrder(world));
    }

    /// <summary>
    /// Reads the names by index, which runs from the sprite drawn first to the one drawn last.
    /// </summary>
    private static List<string> DrawOrder(TestWorld world)
    {
        var p = world.Engine.Presentation;
        var names = new List<string>();
        for (int i = 0; i < p.SpriteCount; i++)
            names.Add(p.SpriteAt(i).Name);
        return names;
    }

    /// <summary>
    /// Moves by one unit and 10° a step, so the previous pose is the present one less 1 and less
    /// 10°.
    /// </summary>
    private sealed class StepMover : Component, IPhysicsStepHandler
    {
        public void OnPhysicsStep()
        {
            Transform.LocalPosition += new Vector3(1f, 0f, 0f);
            Transform.Rotate(0f, 0f, 10f);
        }
    }

    [Fact]
    public void MotionByPhysicsStepsIsDrawnBetweenTheLastTwoPoses()
    {
        var world = new TestWorld();
        SpriteRenderer renderer = null!;
        world.Add("Moved", o =>
        {
            renderer = o.AddComponent<SpriteRenderer>();
            renderer.Sprite = Square;
            o.AddComponent<StepMover>();
        });

        // Steps of 1/50 s in frames of 1/60 s, so frames end at varying points between steps (and some run none).
        world.Frames(1);
        Assert.Equal(Vector2.Zero, renderer.DrawPose.Position);
        for (int frame = 0; frame < 12; frame++)
        {
            world.Frames(1);
            float alpha = world.Engine.PhysicsAlpha;
            var pose = renderer.DrawPose;
            float x = renderer.Transform.LocalPosition.X;
            // The pose runs from x - 1 to x: with x at 3 and alpha at 0.25 it is drawn at 2.25.
            Assert.Equal(x - 1f + alpha, pose.Position.X, 1e-4f);
            // The drawn angle is brought into 0..360 before comparing, as % keeps the sign: -10
            // becomes 350. The expected side needs no wrapping, since 13 frames hold about ten
            // steps, or 100°.
            Assert.Equal(renderer.Transform.ZRotation - 10f + 10f * alpha, ((pose.Angle % 360f) + 360f) % 360f, 0.01f);
        }

        // Moved outside the steps (a teleport in a frame handler): drawn where it is.
        renderer.Transform.LocalPosition = new Vector3(-5f, 3f, 0f);
        Assert.Equal(new Vector2(-5f, 3f), renderer.DrawPose.Position);
    }

    private sealed class StepTurner : Component, IPhysicsStepHandler
    {
        public void OnPhysicsStep() => Transform.Rotate(0f, 0f, 7f);
    }

    [Fact]
    public void ASpriteCarriedByATurningParentIsDrawnWhereItsTransformIsThroughChangesInBetween()
    {
        var world = new TestWorld();
        SpriteRenderer art = null!;
        Transform knife = null!;
        world.Add("Target", o =>
        {
            o.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
            o.AddComponent<StepTurner>();
            knife = world.Engine.CreateObject("Knife", o.Transform).Transform;
            knife.LocalPosition = new Vector3(0f, -1.5f, 0f);
            knife.LocalEulerAngles = new Vector3(0f, 0f, 170f);
            var tip = world.Engine.CreateObject("Art", knife);
            tip.Transform.LocalPosition = new Vector3(0.2f, 0.4f, 0f);
            art = tip.AddComponent(new SpriteRenderer { Sprite = Square });
        });
        var target = knife.Parent!;

        // Each change is made between frames; after it the drawn pose must still follow the transform.
        var changes = new Action[]
        {
            () => { },
            () => knife.LocalPosition = new Vector3(0.5f, -1f, 0f),
            () => target.LocalScale = new Vector3(2f, 0.5f, 1f),
            () => knife.Rotate(0f, 0f, 40f),
            () => knife.SetParent(null),
            () => knife.SetParent(target),
        };
        // The changes pile up: the uneven scale set on the target stays for the later ones, and
        // the knife is taken off and put back with it in force.
        foreach (var change in changes)
        {
            change();
            // 70 frames hold about 58 steps, and 58 × 7° is 406°, so the target makes more than a
            // full turn after each change.
            for (int frame = 0; frame < 70; frame++)
            {
                world.Frames(1);
                // With a fraction of 1 the pose is the end of the motion, which must match the
                // transform whatever PhysicsAlpha is.
                var pose = art.GetDrawPose(1f);
                var at = art.Transform.Position;
                // The angle is taken from where the rotated x axis points, giving -180..180°, and
                // so does not lean on the transform's own angle.
                var axis = Vector3.Transform(Vector3.UnitX, art.Transform.Rotation);
                float angle = MathF.Atan2(axis.Y, axis.X) * (180f / MathF.PI);
                Assert.Equal(at.X, pose.Position.X, 1e-4f);
                Assert.Equal(at.Y, pose.Position.Y, 1e-4f);
                // The remainder folds the difference into -180..180, so that whole turns drop out:
                // -179° against 181° differs by -360 and compares as 0.
                Assert.Equal(0f, MathF.IEEERemainder(angle - pose.Angle, 360f), 1e-3f);
                Assert.Equal(new Vector2(art.Transform.LossyScale.X, art.Transform.LossyScale.Y), pose.Scale);
            }
        }
    }

    /// <summary>Turns its object each step, first noting where every sprite below it stands, worked out from the local placements.</summary>
    private sealed class NotingTurner : Component, IPhysicsStepHandler
    {
        /// <summary>
        /// Holds the positions found by the latest step only, as each step clears it. A sprite
        /// attached since that step has no entry, which is why the test looks it up with
        /// TryGetValue.
        /// </summary>
        public readonly Dictionary<SpriteRenderer, Vector3> Before = new();
        /// <summary>
        /// The test compares this with its value before a frame to learn whether exactly one step
        /// ran in it.
        /// </summary>
        public int Steps;

        public void OnPhysicsStep()
        {
            Before.Clear();
            // The positions must be noted before the rotation below; taken after it they would be
            // the end of the step's motion and not its start.
            foreach (var sprite in SpritesBelow(Transform))
                Before[sprite] = Placed(sprite.Transform).Position;
            Transform.Rotate(0f, 0f, 7f);
            Steps++;
        }
    }

    /// <summary>
    /// Walks depth first, an object's own sprites before those of its children, with one list
    /// shared by the whole recursion. Switched-off sprites are included, so callers must leave them
    /// out themselves.
    /// </summary>
    private static List<SpriteRenderer> SpritesBelow(Transform t, List<SpriteRenderer>? into = null)
    {
        into ??= new List<SpriteRenderer>();
        for (int i = 0; i < t.SceneObject.ComponentCount; i++)
        {
            if (t.SceneObject.GetComponentAt(i) is SpriteRenderer sprite)
                into.Add(sprite);
        }
        for (int i = 0; i < t.ChildCount; i++)
            SpritesBelow(t.GetChild(i), into);
        return into;
    }

    /// <summary>The world placement from the local ones up the chain, read without the transforms' kept values.</summary>
    private static (Vector3 Position, Quaternion Rotation) Placed(Transform t)
    {
        // A transform without a parent ends the recursion: its local placement is its world
        // placement.
        if (t.Parent is null)
            return (t.LocalPosition, t.LocalRotation);
        var (at, turn) = Placed(t.Parent);
        // Works from the parent down: a parent at (1, 2) turned by 90° puts a child at local (0,
        // -1.5) at (2.5, 2). Scale is left out, so this holds only for chains of unscaled objects,
        // as in the test that uses it. Normalising keeps rounding from building up along the
        // chain.
        return (at + Vector3.Transform(t.LocalPosition, turn), Quaternion.Normalize(turn * t.LocalRotation));
    }

    [Fact]
    public void SpritesRidingACarrierOfManyFollowItThroughChangesBelowIt()
    {
        var world = new TestWorld();
        NotingTurner turner = null!;
        var knives = new List<Transform>();
        // Puts a knife on a circle of radius 1.5 around the target and turns it by the same angle,
        // given in radians. It also appends the knife to the list, whose indices the changes
        // further down rely on.
        Transform Stick(Transform target, float angle)
        {
            var knife = world.Engine.CreateObject("Knife", target).Transform;
            knife.LocalPosition = Vector3.Transform(new Vector3(0f, -1.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
            knife.LocalEulerAngles = new Vector3(0f, 0f, angle * (180f / MathF.PI));
            var art = world.Engine.CreateObject("Art", knife);
            art.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
            art.AddComponent(new SpriteRenderer { Sprite = Square });
            knives.Add(knife);
            return knife;
        }
        world.Add("Target", o =>
        {
            o.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
            turner = o.AddComponent<NotingTurner>();
            // The angles 0 to 5 radians are all below a full turn of about 6.28, so the six knives
            // stand apart.
            for (int k = 0; k < 6; k++)
                Stick(o.Transform, k);
        });
        var target = knives[0].Parent!;
        // Made under another object and then set free, this knife arrives later from outside the
        // target. It is taken off the list so that indices 0 to 5 stay the target's own knives.
        var loose = Stick(world.Engine.CreateObject("Loose").Transform, 4.5f);
        loose.SetParent(null);
        knives.Remove(loose);
        SpriteRenderer ArtOf(int knife) => knives[knife].GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!;

        // Each change is made between frames; every sprite below must then be drawn where its placements put it,
        // from where the last step found it.
        var changes = new (string Name, Action Make)[]
        {
            ("nothing", () => { }),
            ("a loose knife stuck in", () => loose.SetParent(target)),
            ("a sprite switched off", () => ArtOf(3).Enabled = false),
            ("a knife stuck in", () => Stick(target, 2.5f)),
            ("the sprite switched on", () => ArtOf(3).Enabled = true),
            ("an art put away", () => ArtOf(4).SceneObject.SetActive(false)),
            ("a sprite below a knife's art", () => world.Engine.CreateObject("Chip", knives[1].GetChild(0)).AddComponent(new SpriteRenderer { Sprite = Square })),
            ("the art put back", () => ArtOf(4).SceneObject.SetActive(true)),
            ("a sprite on a knife itself", () => knives[2].SceneObject.AddComponent(new SpriteRenderer { Sprite = Square })),
            ("a knife moved in its place", () => knives[5].LocalPosition += new Vector3(0.3f, 0f, 0f)),
            ("a knife taken out", () => knives[0].SetParent(null)),
            ("it stuck in again", () => knives[0].SetParent(target)),
        };
        // The order counts, as later changes undo or build on earlier ones: sprite 3 is switched
        // off and on again, and the chip is hung below the art of knife 1, not below a knife
        // itself. The 20 frames after each change include some that run a step and some that run
        // none.
        foreach (var (name, make) in changes)
        {
            make();
            for (int frame = 0; frame < 20; frame++)
            {
                int steps = turner.Steps;
                world.Frames(1);
                foreach (var sprite in SpritesBelow(target))
                {
                    // A switched-off sprite, or one on an inactive object, is not drawn, so its
                    // pose is not checked until it is back.
                    if (!sprite.IsActiveAndEnabled)
                        continue;
                    var now = Placed(sprite.Transform).Position;
                    var drawn = sprite.GetDrawPose(1f).Position;
                    Assert.True(Vector2.Distance(new Vector2(now.X, now.Y), drawn) < 1e-4f, $"after {name}: {sprite.Name} drawn at {drawn}, placed at {now}");
                    // In a frame that ran a step, the start of the drawn motion is where that step found the sprite.
                    if (turner.Steps == steps + 1 && turner.Before.TryGetValue(sprite, out var before))
                    {
                        var from = sprite.GetDrawPose(0f).Position;
                        Assert.True(Vector2.Distance(new Vector2(before.X, before.Y), from) < 1e-4f, $"after {name}: {sprite.Name} drawn from {from}, was at {before}");
                    }
                }
            }
        }
    }

    /// <summary>
    /// Asks for 6 units a second, which is 6 / 60 = 0.1 a frame. Each request starts from the
    /// body's present position, so the object needs a Body2D.
    /// </summary>
    private sealed class FrameMover : Component, IFrameHandler
    {
        public void OnFrame()
        {
            var body = GetComponent<Body2D>()!;
            body.MovePosition(body.Position + new Vector2(0f, 6f) * Time.DeltaTime);
        }
    }

    [Fact]
    public void ABodyMovedByEachFrameIsDrawnWhereTheFramePutItAndEvenly()
    {
        var world = new TestWorld();
        SpriteRenderer art = null!;
        world.Add("Knife", o =>
        {
            // Without gravity the requested moves are the only motion, so the drawn distance can
            // be compared exactly.
            o.AddComponent(new Body2D { GravityScale = 0f });
            o.AddComponent<FrameMover>();
            // The sprite hangs below the body's object with an offset, so it must follow the body
            // through its parent.
            var child = world.Engine.CreateObject("Art", o.Transform);
            child.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
            art = child.AddComponent(new SpriteRenderer { Sprite = Square });
        });

        // Frames of 1/60 s carry the body in steps of 1/50 s: some frames run no step, some run one.
        world.Frames(3);
        float last = art.DrawPose.Position.Y;
        for (int frame = 0; frame < 30; frame++)
        {
            world.Frames(1);
            float y = art.DrawPose.Position.Y;
            // The same 0.1 is expected whether or not the frame ran a step. A sprite that only
            // moved with the steps would stand still in some frames and jump in others.
            Assert.Equal(0.1f, y - last, 1e-4f);
            last = y;
        }
    }

    /// <summary>
    /// Creates its sprite at the origin in the first step and moves it within the same step; the
    /// guard keeps later steps from making more.
    /// </summary>
    private sealed class Spawner : Component, IPhysicsStepHandler
    {
        public SpriteRenderer? Spawned;

        public void OnPhysicsStep()
        {
            if (Spawned is not null)
                return;
            var template = new ObjectTemplate("Spawned", o => o.AddComponent(new SpriteRenderer { Sprite = Square }));
            Spawned = Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<SpriteRenderer>();
            Spawned!.Transform.Position = new Vector3(2f, 3f, 0f);
        }
    }

    [Fact]
    public void OnlySpritesThatMovedInTheLastStepAreDrawnInBetween()
    {
        var world = new TestWorld();
        SpriteRenderer moved = null!, still = null!;
        Spawner spawner = null!;
        world.Add("Moved", o =>
        {
            moved = o.AddComponent(new SpriteRenderer { Sprite = Square });
            o.AddComponent<StepMover>();
        });
        world.Add("Still", o => still = o.AddComponent(new SpriteRenderer { Sprite = Square }));
        world.Add("Spawner", o => spawner = o.AddComponent<Spawner>());
        still.Transform.Position = new Vector3(-1f, -1f, 0f);

        // Two frames are 1/30 s, enough for one step of 1/50 s with two thirds of a step left
        // over. The mover thus stands at x = 1 but is drawn near 0.67.
        world.Frames(2);
        Assert.True(world.Engine.PhysicsAlpha is > 0f and < 1f);
        Assert.NotEqual(moved.Transform.Position.X, moved.DrawPose.Position.X);
        Assert.Equal(new Vector2(-1f, -1f), still.DrawPose.Position);
        // Made in a step and put in place: drawn there, not slid in from where it was made.
        Assert.Equal(new Vector2(2f, 3f), spawner.Spawned!.DrawPose.Position);
    }

    [Fact]
    public void ShakeDecaysInRealTimeEvenWhilePaused()
    {
        var world = new TestWorld();
        world.Add("Camera", o => o.AddComponent<Camera>());
        // With the time scale at 0 game time stands still, so the shake can only fade if it runs
        // on real time.
        world.Engine.Time.TimeScale = 0f;
        var presentation = world.Engine.Presentation;

        world.Engine.Vibrate();
        world.Frames(3);
        Assert.True(presentation.IsShaking);
        Assert.NotEqual(Vector2.Zero, presentation.ShakeOffset);
        Assert.True(presentation.ShakeOffset.Length() <= presentation.ShakeStrength * 5f * 1.5f);

        // Together with the three frames before, this makes 18 frames or 0.3 s, by which the shake
        // must be over and its offset exactly zero.
        world.Frames(15);
        Assert.False(presentation.IsShaking);
        Assert.Equal(Vector2.Zero, presentation.ShakeOffset);
    }

    [Fact]
    public void ParticleBurstFallsFadesAndDies()
    {
        var world = new TestWorld();
        ParticleSystem particles = null!;
        world.Add("Burst", o =>
        {
            o.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
            particles = o.AddComponent<ParticleSystem>();
            particles.BurstCount = 20;
            // With direction and spread both 0 the burst leaves along +x, which lets the test ask
            // that each particle has moved right of its starting point at x = 1.
            particles.Direction = 0f;
            particles.Spread = 0f;
            particles.Lifetime = 0.5f;
        });

        particles.Play();
        Assert.Equal(20, particles.ParticleCount);
        Assert.Equal(new Vector2(1f, 2f), particles.GetParticle(0).Position);
        // 12 frames are 0.2 s of a 0.5 s life, so the particles must be partly faded but not gone;
        // the 20 further ones bring it to 0.53 s, past the end.
        world.Frames(12);
        for (int i = 0; i < particles.ParticleCount; i++)
        {
            var p = particles.GetParticle(i);
            Assert.True(p.Position.X > 1f && p.Position.Y < 2f, $"particle {i} at {p.Position}");
            Assert.InRange(p.Colour.A, 0.01f, 0.99f);
        }
        world.Frames(20);
        Assert.Equal(0, particles.ParticleCount);
    }

    /// <summary>
    /// Keeps the scene working at fixed intervals: a burst every 10 frames, a trigger every 15 and
    /// a new label number every 30. Its three properties must be set before the first frame, as
    /// OnFrame uses them without a check.
    /// </summary>
    private sealed class Busy : Component, IFrameHandler
    {
        public ParticleSystem? Particles { get; set; }

        public TextLabel? Label { get; set; }

        public Animator? Animator { get; set; }

        public void OnFrame()
        {
            long frame = Time.FrameCount;
            if (frame % 10 == 0)
                Particles!.Play();
            if (frame % 15 == 0)
                Animator!.SetTrigger("Hit");
            Label!.SetNumber((int)(frame / 30));
        }
    }

    [Fact]
    public void SteadyFramesOfSpritesInterfaceAnimatorsAndParticlesAllocateNothing()
    {
        var world = new TestWorld();
        var controller = new AnimatorController("Target");
        var hit = controller.AddState("Hit");
        hit.Additive = true;
        hit.Scale(0f, 0f).Scale(0.05f, 0.2f).Scale(0.1f, 0f);
        controller.AddTrigger("Hit", "Hit");
        // Made ahead of the scene so that the objects built below can hand it their animator,
        // particles and label as they are added.
        var busy = new Busy();
        world.Add("Camera", o => o.AddComponent<Camera>());
        for (int i = 0; i < 20; i++)
        {
            world.Add("Sprite" + i, o =>
            {
                var r = o.AddComponent<SpriteRenderer>();
                r.Sprite = Square;
                // Three sorting orders shared by 20 moving sprites keep both the ordering and the
                // in-between poses in play.
                r.SortingOrder = i % 3;
                o.AddComponent<StepMover>();
            });
        }
        world.Add("Target", o =>
        {
            o.AddComponent<SpriteRenderer>().Sprite = Square;
            busy.Animator = o.AddComponent<Animator>();
            busy.Animator.Controller = controller;
            busy.Particles = o.AddComponent<ParticleSystem>();
            o.AddComponent(busy);
        });
        var canvas = world.Add("Canvas", o => o.AddComponent<Canvas>());
        var panel = world.Add("Panel", o =>
        {
            o.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
            o.AddComponent<UiRect>().Size = new Vector2(400f, 100f);
            o.AddComponent<UiLayoutGroup>().Spacing = 4f;
        });
        for (int i = 0; i < 8; i++)
        {
            world.Add("Icon" + i, o =>
            {
                o.Transform.SetParent(panel.Transform, keepWorldPlacement: false);
                o.AddComponent<UiRect>().Size = new Vector2(30f, 30f);
                o.AddComponent<Image>();
                o.AddComponent<Button>().AddClickHandler(static () => { });
            });
        }
        world.Add("Label", o =>
        {
            o.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
            o.AddComponent<UiRect>();
            busy.Label = o.AddComponent<TextLabel>();
        });

        var press = new InputFrame { PrimaryDown = true, Pointer = new Vector2(10f, 10f) };
        // Presses at the same spot every seventh frame and reads the pose of each sprite after
        // every frame, so the cost of working out poses is part of what is measured.
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                world.Engine.RunFrame(TestWorld.Frame, f % 7 == 0 ? press : default);
                for (int s = 0; s < world.Engine.Presentation.SpriteCount; s++)
                    _ = world.Engine.Presentation.SpriteAt(s).DrawPose;
            }
        }

        // Warms up with 120 frames, which hold 12 bursts, 8 triggers and several label changes, so
        // pools and buffers can reach their size before the measured run.
        Run(120);
        long allocated = AllocationMeter.BytesAllocatedBy(() => Run(60));

        // Labels build a string when their number changes: twice in these 60 frames.
        Assert.InRange(allocated, 0, 2 * 32);
        // The pool must still have room for the particles alive at the end.
        Assert.True(busy.Particles!.PoolCapacity >= busy.Particles.ParticleCount);
    }
}
