using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Thunk.Bench;

/// <summary>
/// The floor a play frame is held to: a bare Aether world copied from the game's own (every body in the same order,
/// disabled ones too, with the same type, pose, velocity and flags; every fixture with the same shape, density, sensor
/// flag and filter), run frame by frame as the engine runs it with nothing of the engine around it. Each frame adds its
/// time to the clock and runs the 50 Hz steps due; each step turns the target by its level's pattern (degrees per step,
/// each held for its real seconds), puts it there by the same teleport the engine uses, runs the contact search the
/// teleport skipped, and steps the world. Pairs the game keeps apart (a body above or below another in the hierarchy)
/// are kept apart by a table, and pass-through bodies' contacts are switched off before they are solved, as the engine does.
/// </summary>
public sealed class FrameAnchor
{
    private readonly World world;
    private readonly AetherBody target;
    private readonly RotationStep[] pattern;
    private readonly float fixedStep;
    private readonly bool[,] apart;
    private readonly BroadphaseDelegate addPair;
    private double accumulator;
    private double clock;
    private double stepEnds;
    private int stepIndex;
    private float angle;

    /// <summary>What the anchor keeps of a copied body.</summary>
    private sealed class Copied(int index, bool passThrough)
    {
        public readonly int Index = index;
        public readonly bool PassThrough = passThrough;
    }

    public FrameAnchor(Engine engine, Body2D targetBody, LevelDesign design)
    {
        if (design.Rotation.Mode != RotationMode.Timed)
            throw new ArgumentException("The anchor turns its target by a timed pattern only.", nameof(design));
        var source = targetBody.Native!.World;
        if (source.JointList.Count > 0)
            throw new ArgumentException("The anchor copies no joints.", nameof(engine));
        fixedStep = engine.Time.FixedStep;
        pattern = [.. design.Rotation.Steps];
        stepEnds = pattern[0].Duration;

        world = new World(source.Gravity);
        var owners = new List<Platform.Transform?>();
        AetherBody? copiedTarget = null;
        foreach (var body in source.BodyList)
        {
            var owner = body.Tag as Body2D;
            var copy = world.CreateBody(body.Position, body.Rotation, body.BodyType);
            copy.Tag = new Copied(owners.Count, owner is { PassThrough: true });
            owners.Add(owner?.Transform);
            copy.SleepingAllowed = body.SleepingAllowed;
            copy.IgnoreGravity = body.IgnoreGravity;
            copy.IgnoreCCD = body.IgnoreCCD;
            copy.IsBullet = body.IsBullet;
            copy.FixedRotation = body.FixedRotation;
            copy.LinearDamping = body.LinearDamping;
            copy.AngularDamping = body.AngularDamping;
            copy.LinearVelocity = body.LinearVelocity;
            copy.AngularVelocity = body.AngularVelocity;
            foreach (var fixture in body.FixtureList)
            {
                var f = copy.CreateFixture(fixture.Shape.Clone());
                f.IsSensor = fixture.IsSensor;
                f.Friction = fixture.Friction;
                f.Restitution = fixture.Restitution;
                f.CollisionCategories = fixture.CollisionCategories;
                f.CollidesWith = fixture.CollidesWith;
                f.CollisionGroup = fixture.CollisionGroup;
            }
            if (body.BodyType == BodyType.Dynamic && copy.Mass != body.Mass)
                copy.Mass = body.Mass;
            copy.Enabled = body.Enabled;
            copy.Awake = body.Awake;
            if (body == targetBody.Native)
                copiedTarget = copy;
        }
        target = copiedTarget ?? throw new ArgumentException("The target's body is not in its world.", nameof(targetBody));
        angle = target.Rotation;

        apart = new bool[owners.Count, owners.Count];
        for (int i = 0; i < owners.Count; i++)
        {
            for (int j = 0; j < owners.Count; j++)
                apart[i, j] = owners[i] is { } a && owners[j] is { } b && (IsBelow(a, b) || IsBelow(b, a));
        }
        world.ContactManager.ContactFilter = (a, b) =>
            a.Body.Tag is not Copied x || b.Body.Tag is not Copied y || !apart[x.Index, y.Index];
        world.ContactManager.PreSolve = static (contact, ref _) =>
        {
            if (contact.FixtureA.Body.Tag is Copied { PassThrough: true } || contact.FixtureB.Body.Tag is Copied { PassThrough: true })
                contact.Enabled = false;
        };
        world.ContactManager.BeginContact = static _ => true;
        // The contact search a teleport skips, through the broad phase's public call.
        addPair = world.ContactManager.OnBroadphaseCollision;
    }

    public int BodyCount => world.BodyList.Count;

    public int FixtureCount
    {
        get
        {
            int n = 0;
            foreach (var body in world.BodyList)
                n += body.FixtureList.Count;
            return n;
        }
    }

    public int ContactCount => world.ContactManager.ContactCount;

    /// <summary>One frame of this many seconds: the steps it makes due.</summary>
    public void RunFrame(double delta)
    {
        clock += delta;
        while (clock >= stepEnds)
        {
            stepIndex = stepIndex + 1 < pattern.Length ? stepIndex + 1 : 0;
            stepEnds += pattern[stepIndex].Duration;
        }
        accumulator += delta;
        while (accumulator >= fixedStep)
        {
            angle = Wrap(angle + pattern[stepIndex].Speed * (MathF.PI / 180f));
            var p = target.Position;
            target.SetTransformIgnoreContacts(ref p, angle);
            target.Awake = true;
            world.ContactManager.BroadPhase.UpdatePairs(addPair);
            world.Step(fixedStep);
            accumulator -= fixedStep;
        }
    }

    private static float Wrap(float a)
    {
        if (a > MathF.PI)
            a -= 2f * MathF.PI;
        else if (a < -MathF.PI)
            a += 2f * MathF.PI;
        return a;
    }

    private static bool IsBelow(Platform.Transform transform, Platform.Transform ancestor)
    {
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            if (t == ancestor)
                return true;
        }
        return false;
    }
}
