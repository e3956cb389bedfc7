using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using BeginContactDelegate = nkast.Aether.Physics2D.Dynamics.BeginContactDelegate;
using CollisionFilterDelegate = nkast.Aether.Physics2D.Dynamics.CollisionFilterDelegate;
using Contact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using ContactManager = nkast.Aether.Physics2D.Dynamics.ContactManager;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Manifold = nkast.Aether.Physics2D.Collision.Manifold;
using PreSolveDelegate = nkast.Aether.Physics2D.Dynamics.PreSolveDelegate;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using WheelJoint = nkast.Aether.Physics2D.Dynamics.Joints.WheelJoint;
using World = nkast.Aether.Physics2D.Dynamics.World;

namespace Thunk.Platform;

/// <summary>
/// The 2D physics world of the loaded scene (one Aether.Physics2D world per scene), stepped at the fixed step by
/// the engine. A step: bodies moved by hand are put where their transforms say, colliders and joints are brought up
/// to date, moves and forces are applied, the world steps, moving bodies are written back to their transforms, then
/// the contacts that began in the step are delivered, then 3D trigger overlaps.
/// <para>
/// Contacts are queued inside the world step (where the world is locked) and delivered after it
/// (<see cref="ContactQueue"/>). Game code never runs inside the world step, so everything it changes (body types,
/// colliders, joints) is applied at once. Each collider keeps the body it belongs to until a body is attached or
/// destroyed or an object changes parent, so a step does not walk the hierarchy for every collider.
/// </para>
/// <para>
/// A kinematic body at rest under a body that is not dynamic, and that only follows it (a knife stuck in a target
/// turned by its transform), rides on it: its colliders are fixtures of the carrier's Aether body, in the carrier's
/// frame and without mass, and its own Aether body sits switched off, so turning the target moves one body, not one
/// per knife. The contacts of those fixtures still name the rider's colliders, so they reach its components as
/// before. Anything else (a type other than kinematic, a velocity, a move, a new parent, a change of its placement
/// under the carrier) gives it its own body again at the start of the next step, where it is, before forces apply.
/// </para>
/// </summary>
public sealed class PhysicsWorld2D
{
    private static readonly AetherVector2 SuspensionAxis = new(0f, 1f);

    private readonly FastList<Body2D> bodies = new(64);
    private readonly FastList<Body2D> riders = new(32);
    private readonly FastList<Collider2D> colliders = new(64);
    private readonly FastList<WheelJoint2D> joints = new(8);
    private readonly ContactQueue contacts = new();
    private readonly Triggers3D triggers3D = new();
    private readonly BeginContactDelegate onBeginContact;
    private readonly CollisionFilterDelegate shouldCollide;
    private readonly PreSolveDelegate onPreSolve;
    private int nextSerial;
    private int ownersVersion;
    private int bodyStateVersion;
    // What the riders were last all found still riding at; while all of it holds, none can stop riding.
    private int ridersCheckedOwners = -1;
    private int ridersCheckedState;
    // What the last walk of moves and forces found nothing to apply at (-1 when it did apply something).
    private int idleMovesOwners = -1;
    private int idleMovesState;
    private readonly FastList<Body2D> carriers = new(4);
    private readonly FastList<int> carriersBelow = new(4);
    private int colliderSettingsVersion;
    // What every collider was last found still placed at; while all of it holds, each one still is.
    private int collidersCheckedOwners = -1;
    private int collidersCheckedSettings;
    private readonly FastList<Transform> colliderFrames = new(8);
    private readonly FastList<Vector3> colliderFramesScale = new(8);
    // The frames among those with something below them, whose placements below can change with no body's coming or going.
    private readonly FastList<Transform> colliderCarriers = new(4);
    private readonly FastList<int> colliderCarriersBelow = new(4);
    private int collidersCheckedScales;
    private int scalesVersion;
    // A body's mass is to be spread again: set with its flag, so a step with none spares the walk over the bodies.
    private bool anyMassDirty;
    private int massCheckedOwners = -1;
    // The bodies a step can move, found again after a body came or went or was retyped, moved, pushed or set going.
    private readonly FastList<Body2D> movers = new(16);
    private int moversOwners = -1;
    private int moversState;
    private Vector2 gravity = new(0f, -9.81f);
    private bool anyTeleported;
    private World world;

    internal PhysicsWorld2D(Engine engine)
    {
        Engine = engine;
        onBeginContact = contacts.OnBeginContact;
        shouldCollide = ShouldCollide;
        onPreSolve = OnPreSolve;
        world = NewWorld();
    }

    /// <summary>The engine whose scenes this world simulates.</summary>
    public Engine Engine { get; }

    public Vector2 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            world.Gravity = Pose2D.ToAether(value);
        }
    }

    /// <summary>Bodies in the simulation now (live Body2D components), riding ones included.</summary>
    public int BodyCount => bodies.Count + riders.Count;

    /// <summary>Steps run since the engine started, over every scene: what tools look at.</summary>
    public long StepsRun { get; private set; }

    /// <summary>Bodies that ride on another's Aether body now.</summary>
    internal int RiderCount => riders.Count;

    /// <summary>One step, run after the step handlers, so transforms they change count in this step.</summary>
    internal void Step(float dt)
    {
        StepsRun++;
        anyTeleported = false;
        UpdateRiders();
        SyncBodiesFromTransforms();
        RefreshColliders();
        RefreshJoints();
        ApplyMovesAndForces(dt);

        // Teleports skip the contact search; one search for all of them lets this step see what they touch. It is
        // the search Aether's own SetTransform runs after a move, through the broad phase's public call, so no
        // fixture is moved a second time to the same place.
        if (anyTeleported)
        {
            var manager = world.ContactManager;
            manager.BroadPhase.UpdatePairs(manager.OnBroadphaseCollision);
        }

        world.Step(dt);
        WriteBack();
        contacts.Dispatch();
        triggers3D.Step();
    }

    internal void Reset()
    {
        bodies.Clear();
        riders.Clear();
        carriers.Clear();
        carriersBelow.Clear();
        ridersCheckedOwners = -1;
        collidersCheckedOwners = -1;
        colliderFrames.Clear();
        colliderFramesScale.Clear();
        colliderCarriers.Clear();
        colliderCarriersBelow.Clear();
        anyMassDirty = false;
        movers.Clear();
        moversOwners = -1;
        colliders.Clear();
        joints.Clear();
        triggers3D.Clear();
        contacts.Clear();
        nextSerial = 0;
        ownersVersion++;
        world = NewWorld();
    }

    private World NewWorld()
    {
        var w = new World(Pose2D.ToAether(gravity));
        w.ContactManager.BeginContact = onBeginContact;
        w.ContactManager.ContactFilter = shouldCollide;
        w.ContactManager.PreSolve = onPreSolve;
        return w;
    }

    internal void AddBody(Body2D body)
    {
        if (body.InWorld)
            return;
        Pose2D.Read(body.Transform, out var position, out float angle);
        var native = body.Native;
        if (native is null)
        {
            native = world.CreateBody(Pose2D.ToAether(position), angle, Body2D.ToAether(body.BodyType));
            native.Tag = body;
            body.ApplyStoredSettings(native);
            body.Native = native;
            body.MassDirty = true;
            anyMassDirty = true;
        }
        else
        {
            var p = Pose2D.ToAether(position);
            native.Enabled = true;
            native.SetTransform(ref p, angle);
            if (native.BodyType != AetherBodyType.Static)
                native.Awake = true;
        }
        body.SyncedPosition = body.NativePosition = position;
        body.SyncedAngle = body.NativeAngle = angle;
        body.SyncedWorldVersion = body.Transform.WorldVersion;
        body.InWorld = true;
        bodies.Add(body);
        ownersVersion++;
    }

    internal void DisableBody(Body2D body)
    {
        if (!body.InWorld)
            return;
        body.InWorld = false;
        body.MovingThisStep = false;
        if (body.Carrier is not null)
        {
            body.Carrier = null;
            riders.Remove(body);
        }
        else
        {
            bodies.Remove(body);
        }
        ownersVersion++;
        if (body.Native?.World is not null)
            body.Native.Enabled = false;
    }

    internal void RemoveBody(Body2D body)
    {
        DisableBody(body);
        if (body.Native?.World is { } owner)
            owner.Remove(body.Native);
        body.Native = null;
    }

    internal void ApplyBodyType(Body2D body)
    {
        var native = body.Native!;
        native.BodyType = Body2D.ToAether(body.BodyType);
        ApplyMass(body);
    }

    /// <summary>Spreads the body's mass over its fixtures by area, so mass and inertia match the colliders.</summary>
    internal void ApplyMass(Body2D body)
    {
        var native = body.Native;
        if (native is null)
            return;
        body.MassDirty = false;
        var fixtures = native.FixtureList;
        float area = 0f;
        for (int i = 0; i < fixtures.Count; i++)
        {
            if (fixtures[i].Tag is Collider2D collider && collider.Owner == body)
                area += collider.BuiltArea;
        }
        if (area > 0f)
        {
            // A rider's fixtures weigh nothing: the carrier moves as it would without them.
            float density = body.Mass / area;
            for (int i = 0; i < fixtures.Count; i++)
                fixtures[i].Shape.Density = fixtures[i].Tag is Collider2D { Owner: var owner } && owner != body ? 0f : density;
            native.ResetMassData();
        }
        else if (native.BodyType == AetherBodyType.Dynamic)
        {
            native.Mass = body.Mass;
        }
    }

    internal void AddCollider(Collider2D collider)
    {
        if (collider.Registered)
            return;
        collider.Registered = true;
        if (collider.Serial == 0)
            collider.Serial = ++nextSerial;
        colliders.Add(collider);
        colliderSettingsVersion++;
    }

    internal void RemoveCollider(Collider2D collider)
    {
        if (!collider.Registered)
            return;
        collider.Registered = false;
        colliders.Remove(collider);
        colliderSettingsVersion++;
        DropFixture(collider);
        DropStaticBody(collider);
        collider.AttachedBody = null;
    }

    internal void AddJoint(WheelJoint2D joint)
    {
        if (joint.Registered)
            return;
        joint.Registered = true;
        joint.SettingsDirty = true;
        if (joint.ConnectedBody is null)
            joint.WorldAnchor ??= Pose2D.Xy(joint.Transform.TransformPoint(new Vector3(joint.Anchor, 0f)));
        joints.Add(joint);
    }

    internal void DisableJoint(WheelJoint2D joint)
    {
        if (!joint.Registered)
            return;
        joint.Registered = false;
        joints.Remove(joint);
        var native = joint.Native;
        if (native?.World is not null && native.Enabled)
        {
            native.Enabled = false;
            native.BodyB.Awake = true;
        }
    }

    internal void RemoveJoint(WheelJoint2D joint)
    {
        DisableJoint(joint);
        if (joint.Native?.World is { } owner)
            owner.Remove(joint.Native);
        joint.Native = null;
        if (joint.AnchorBody?.World is { } anchorOwner)
            anchorOwner.Remove(joint.AnchorBody);
        joint.AnchorBody = null;
    }

    internal void AddCollider3D(Collider3D collider) => triggers3D.Add(collider);

    internal void RemoveCollider3D(Collider3D collider) => triggers3D.Remove(collider);

    /// <summary>A body's type, velocity, gravity scale, move or forces were set: riders are checked again, and moves and forces applied, at the next step.</summary>
    internal void BodyStateChanged() => bodyStateVersion++;

    /// <summary>A body was attached or destroyed, or an object changed parent: colliders look up their bodies again.</summary>
    internal void OwnersChanged() => ownersVersion++;

    /// <summary>A body's mass is to be spread over its fixtures again at the next step.</summary>
    internal void MassChanged() => anyMassDirty = true;

    /// <summary>A transform's local scale was set: the colliders' frames' scales are compared again at the next step.</summary>
    internal void ScaleChanged() => scalesVersion++;

    /// <summary>A collider's shape, offset or trigger flag was set: colliders are checked again at the next step.</summary>
    internal void ColliderSettingsChanged() => colliderSettingsVersion++;

    /// <summary>
    /// Bodies that may ride now begin to; riders that may no longer ride get their own body back, where their object
    /// is. Riders drop the forces they were given: a body that is not dynamic at a step takes none.
    /// </summary>
    private void UpdateRiders()
    {
        // The last check and the walk for new riders after it changed nothing, and nothing either reads has changed
        // since: no rider can stop riding and no body can begin to.
        if (RidersSettled())
            return;
        int owners = ownersVersion;
        CheckRiders();
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            var body = bodies[i];
            if (body.BodyType != BodyType2D.Kinematic || CarrierOf(body) is not { } carrier)
                continue;
            bodies.RemoveAt(i);
            body.Carrier = carrier;
            body.RideChain = RideChainOf(body, carrier);
            body.RideBelow = carrier.Transform.BelowVersion;
            body.Native!.Enabled = false;
            riders.Add(body);
            ownersVersion++;
        }
        // Only a check that changed nothing holds for the next step: a change may end another's ride.
        if (ownersVersion != owners)
            ridersCheckedOwners = -1;
        else
            SettleRiders();
    }

    /// <summary>
    /// Whether every rider still rides as at the last check: nothing a ride depends on has changed since (the
    /// bodies, their types, velocities, moves and forces, and the placements below each carrier).
    /// </summary>
    private bool RidersSettled()
    {
        if (ridersCheckedOwners != ownersVersion || ridersCheckedState != bodyStateVersion)
            return false;
        for (int i = 0; i < carriers.Count; i++)
        {
            if (carriers[i].Transform.BelowVersion != carriersBelow[i])
                return false;
        }
        return true;
    }

    private void SettleRiders()
    {
        ridersCheckedOwners = ownersVersion;
        ridersCheckedState = bodyStateVersion;
        carriers.Clear();
        carriersBelow.Clear();
        for (int i = 0; i < riders.Count; i++)
        {
            var carrier = riders[i].Carrier!;
            if (carriers.IndexOf(carrier) < 0)
            {
                carriers.Add(carrier);
                carriersBelow.Add(carrier.Transform.BelowVersion);
            }
        }
    }

    /// <summary>Riders that may no longer ride get their own body back; those that go on riding drop the forces they were given.</summary>
    private void CheckRiders()
    {
        for (int i = riders.Count - 1; i >= 0; i--)
        {
            var rider = riders[i];
            var carrier = CarrierOf(rider);
            if (carrier is not null && carrier == rider.Carrier && SameRideChain(rider, carrier))
            {
                rider.PendingForce = Vector2.Zero;
                rider.PendingTorque = 0f;
                rider.PendingImpulse = Vector2.Zero;
                rider.PendingAngularImpulse = 0f;
                continue;
            }
            riders.RemoveAt(i);
            rider.Carrier = null;
            var native = rider.Native!;
            native.Enabled = true;
            Pose2D.Read(rider.Transform, out var position, out float angle);
            Teleport(native, position, angle);
            rider.SyncedPosition = rider.NativePosition = position;
            rider.SyncedAngle = rider.NativeAngle = angle;
            rider.SyncedWorldVersion = rider.Transform.WorldVersion;
            bodies.Add(rider);
            ownersVersion++;
        }
    }

    /// <summary>The body a kinematic body at rest can ride on now: the nearest live body up its parents (or what that one rides on), if not dynamic.</summary>
    private Body2D? CarrierOf(Body2D body)
    {
        if (body.BodyType != BodyType2D.Kinematic || body.HasPendingMove)
            return null;
        var native = body.Native!;
        if (native.LinearVelocity != AetherVector2.Zero || native.AngularVelocity != 0f)
            return null;
        if (body.CarrierVersion != ownersVersion)
        {
            body.CarrierVersion = ownersVersion;
            body.CarrierCandidate = null;
            // A body on a joint keeps its own: the joint holds it.
            if (body.GetComponent<WheelJoint2D>() is null)
            {
                for (var t = body.Transform.Parent; t is not null && body.CarrierCandidate is null; t = t.Parent)
                {
                    if (t.SceneObject.GetComponent<Body2D>() is { InWorld: true } above)
                        body.CarrierCandidate = above;
                }
            }
        }
        var carrier = body.CarrierCandidate;
        if (carrier is null || !carrier.InWorld)
            return null;
        carrier = carrier.Carrier ?? carrier;
        // A dynamic carrier would take a knock on a rider's collider with its own mass, where a rider with a body of
        // its own takes it as a kinematic body does.
        return carrier.BodyType == BodyType2D.Dynamic ? null : carrier;
    }

    /// <summary>The placements from the rider up to its carrier: it follows the carrier only while none of them changes.</summary>
    private static int RideChainOf(Body2D rider, Body2D? carrier) => carrier is null ? -1 : ChainVersion(rider.Transform, carrier.Transform);

    /// <summary>Whether the placements from the rider up to its carrier are as when it began to ride; read again only after one below the carrier changed.</summary>
    private static bool SameRideChain(Body2D rider, Body2D carrier)
    {
        int below = carrier.Transform.BelowVersion;
        if (below == rider.RideBelow)
            return true;
        if (RideChainOf(rider, carrier) != rider.RideChain)
            return false;
        rider.RideBelow = below;
        return true;
    }

    /// <summary>
    /// A transform pose that differs from the one last agreed with the world was moved by hand: put the body there.
    /// A transform whose world placement has not changed since that pose was read is not read again.
    /// </summary>
    private void SyncBodiesFromTransforms()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var transform = body.Transform;
            if (transform.WorldVersion == body.SyncedWorldVersion)
                continue;
            Pose2D.Read(transform, out var position, out float angle);
            body.SyncedWorldVersion = transform.WorldVersion;
            if (position == body.SyncedPosition && angle == body.SyncedAngle)
                continue;
            Teleport(body.Native!, position, angle);
            body.SyncedPosition = body.NativePosition = position;
            body.SyncedAngle = body.NativeAngle = angle;
        }
    }

    private void Teleport(AetherBody native, Vector2 position, float angle)
    {
        var p = Pose2D.ToAether(position);
        native.SetTransformIgnoreContacts(ref p, angle);
        if (native.BodyType != AetherBodyType.Static)
            native.Awake = true;
        anyTeleported = true;
    }

    private void RefreshColliders()
    {
        if (!CollidersSettled())
            PlaceColliders();
        // A body that rode keeps its flag, and rejoins the walk as the bodies change.
        if (!anyMassDirty && massCheckedOwners == ownersVersion)
            return;
        anyMassDirty = false;
        massCheckedOwners = ownersVersion;
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].MassDirty)
                ApplyMass(bodies[i]);
        }
    }

    /// <summary>
    /// Whether every collider is still placed as at the last walk that found them all so: since then no body came or
    /// went, no collider came, went or changed a setting, and below each frame they are placed in nothing moved and
    /// its scale held. Those are all a collider's placement is worked out from (<see cref="Collider2D.StillPlaced"/>),
    /// so while it holds the walk would find nothing to do. Below a frame with nothing under it nothing can move
    /// without an object changing parent, and no frame's scale can change without a local scale being set, so only
    /// the frames with something below them are looked at, and their scales only after a scale was set.
    /// </summary>
    private bool CollidersSettled()
    {
        if (collidersCheckedOwners != ownersVersion || collidersCheckedSettings != colliderSettingsVersion)
            return false;
        var carriers = colliderCarriers.AsSpan();
        var carriersBelow = colliderCarriersBelow.AsSpan();
        for (int i = 0; i < carriers.Length; i++)
        {
            if (carriers[i].BelowVersion != carriersBelow[i])
                return false;
        }
        if (collidersCheckedScales == scalesVersion)
            return true;
        var frames = colliderFrames.AsSpan();
        var scale = colliderFramesScale.AsSpan();
        for (int i = 0; i < frames.Length; i++)
        {
            if (!frames[i].LossyScale.Equals(scale[i]))
                return false;
        }
        collidersCheckedScales = scalesVersion;
        return true;
    }

    private void PlaceColliders()
    {
        bool allSettled = true;
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider.StillPlaced(ownersVersion))
                continue;
            collider.SettledOwners = -1;
            if (collider.OwnersVersion != ownersVersion)
            {
                collider.Owner = FindOwner(collider);
                collider.OwnersVersion = ownersVersion;
            }
            var owner = collider.Owner;
            collider.AttachedBody = owner;
            AetherBody? target;
            Transform frame;
            if (owner is null)
            {
                target = EnsureStaticBody(collider);
                frame = collider.Transform;
            }
            else
            {
                DropStaticBody(collider);
                var carrier = owner.Carrier ?? owner;
                target = carrier.InWorld ? carrier.Native : null;
                frame = carrier.Transform;
            }
            if (target is null)
            {
                DropFixture(collider);
                allSettled = false;
                continue;
            }
            // Nothing below the frame changed since the placements up to it were read: they are the same.
            var transform = collider.Transform;
            int below = frame.BelowVersion;
            int chain = frame == transform ? 0
                : ReferenceEquals(collider.Placed.Frame, frame) && collider.PlacedBelow == below ? collider.Placed.Chain
                : ChainVersion(transform, frame);
            var inputs = new Collider2D.PlacementInputs(frame, chain, frame.LossyScale,
                collider.Offset, collider.ShapeSize, collider.IsTrigger);
            if (collider.Fixture is { } kept && kept.Body == target && inputs.Same(collider.Placed))
            {
                collider.PlacedBelow = below;
                if (owner is not null)
                    collider.SettledOwners = ownersVersion;
                else
                    allSettled = false;
                continue;
            }
            collider.Placed = inputs;
            collider.PlacedBelow = below;
            var placement = Place(collider, frame);
            if (collider.Fixture is { } built && (built.Body != target || !placement.Matches(collider.Built)))
                DropFixture(collider);
            if (collider.Fixture is null)
                BuildFixture(collider, target, placement);
            if (owner is not null)
                collider.SettledOwners = ownersVersion;
            else
                allSettled = false;
        }
        if (allSettled)
            SettleColliders();
        else
            collidersCheckedOwners = -1;
    }

    /// <summary>Keeps what every collider, each found still placed, was placed from: the versions, and each frame's placements below it and scale.</summary>
    private void SettleColliders()
    {
        collidersCheckedOwners = ownersVersion;
        collidersCheckedSettings = colliderSettingsVersion;
        collidersCheckedScales = scalesVersion;
        colliderFrames.Clear();
        colliderFramesScale.Clear();
        colliderCarriers.Clear();
        colliderCarriersBelow.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var frame = colliders[i].Placed.Frame!;
            if (colliderFrames.IndexOf(frame) >= 0)
                continue;
            colliderFrames.Add(frame);
            colliderFramesScale.Add(frame.LossyScale);
            if (frame.ChildCount > 0)
            {
                colliderCarriers.Add(frame);
                colliderCarriersBelow.Add(frame.BelowVersion);
            }
        }
    }

    /// <summary>The versions of the placements from <paramref name="from"/> up to <paramref name="frame"/>, which is left out.</summary>
    private static int ChainVersion(Transform from, Transform frame)
    {
        int chain = 0;
        for (var t = from; t is not null && t != frame; t = t.Parent)
            chain += t.LocalVersion;
        return chain;
    }

    /// <summary>The body on the collider's own object, or else the nearest one up its parents.</summary>
    private static Body2D? FindOwner(Collider2D collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var body = t.SceneObject.GetComponent<Body2D>();
            if (body is not null)
                return body;
        }
        return null;
    }

    /// <summary>The collider's shape in the frame of the body it belongs to.</summary>
    private static Collider2D.ShapePlacement Place(Collider2D collider, Transform frame)
    {
        var transform = collider.Transform;
        var scale = Pose2D.Xy(transform.LossyScale);
        var extent = collider.ScaledExtent(scale);
        if (frame == transform)
            return new Collider2D.ShapePlacement(collider.Offset * scale, 0f, extent, collider.IsTrigger);
        var centre = Pose2D.Xy(transform.TransformPoint(new Vector3(collider.Offset, 0f)));
        Pose2D.Read(frame, out var bodyPosition, out float bodyAngle);
        var local = Pose2D.Rotate(centre - bodyPosition, -bodyAngle);
        float angle = Pose2D.Wrap(Pose2D.ZAngle(transform.Rotation) - bodyAngle);
        return new Collider2D.ShapePlacement(local, angle, extent, collider.IsTrigger);
    }

    private static void BuildFixture(Collider2D collider, AetherBody target, in Collider2D.ShapePlacement placement)
    {
        var shape = collider.CreateShape(placement, out float area);
        var fixture = target.CreateFixture(shape);
        fixture.IsSensor = placement.Trigger;
        fixture.Tag = collider;
        collider.Fixture = fixture;
        collider.Built = placement;
        collider.BuiltArea = area;
        if (target.Tag is Body2D owner)
            owner.MarkMassDirty();
    }

    private static void DropFixture(Collider2D collider)
    {
        var fixture = collider.Fixture;
        if (fixture is null)
            return;
        collider.Fixture = null;
        var body = fixture.Body;
        if (body?.World is not null)
            body.Remove(fixture);
        if (body?.Tag is Body2D owner)
            owner.MarkMassDirty();
    }

    /// <summary>A collider without a body sits on a static body of its own, kept on the collider's object.</summary>
    private AetherBody EnsureStaticBody(Collider2D collider)
    {
        Pose2D.Read(collider.Transform, out var position, out float angle);
        var body = collider.OwnStaticBody;
        if (body is null)
        {
            body = world.CreateBody(Pose2D.ToAether(position), angle, AetherBodyType.Static);
            body.IgnoreCCD = true;
            collider.OwnStaticBody = body;
        }
        else if (Pose2D.FromAether(body.Position) != position || body.Rotation != angle)
        {
            Teleport(body, position, angle);
        }
        return body;
    }

    private static void DropStaticBody(Collider2D collider)
    {
        var body = collider.OwnStaticBody;
        if (body is null)
            return;
        if (collider.Fixture?.Body == body)
            collider.Fixture = null;
        collider.OwnStaticBody = null;
        body.World?.Remove(body);
    }

    private void RefreshJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            if (joint.OwnersVersion != ownersVersion)
            {
                joint.OwnBody = joint.GetComponent<Body2D>();
                joint.OwnersVersion = ownersVersion;
            }
            var own = joint.OwnBody;
            var connected = joint.ConnectedBody is { IsDestroyed: false } c ? c : null;
            if (own is not { InWorld: true, Native: not null } || connected is { InWorld: false })
            {
                if (joint.Native is { World: not null, Enabled: true })
                {
                    joint.Native.Enabled = false;
                    joint.SettingsDirty = true;
                }
                continue;
            }
            var bodyB = own.Native;
            var bodyA = connected?.Native ?? EnsureAnchorBody(joint);
            var native = joint.Native;
            if (native is null || native.World is null || joint.RebuildRequested || native.BodyA != bodyA || native.BodyB != bodyB)
            {
                if (native?.World is not null)
                    world.Remove(native);
                var anchor = Pose2D.Xy(own.Transform.TransformPoint(new Vector3(joint.Anchor, 0f)));
                bool held = bodyA == joint.AnchorBody;
                if (held)
                {
                    var p = Pose2D.ToAether(joint.WorldAnchor ?? anchor);
                    bodyA.SetTransformIgnoreContacts(ref p, 0f);
                }
                native = new WheelJoint(bodyA, bodyB, Pose2D.ToAether(anchor), SuspensionAxis, useWorldCoordinates: true);
                // Held to the world point of its first coming live, wherever the body has been pushed since.
                if (held)
                    native.LocalAnchorA = AetherVector2.Zero;
                world.Add(native);
                joint.Native = native;
                joint.RebuildRequested = false;
                joint.SettingsDirty = true;
            }
            if (!joint.SettingsDirty)
                continue;
            joint.SettingsDirty = false;
            native.MotorSpeed = joint.Motor.MotorSpeed * Pose2D.DegToRad;
            native.MaxMotorTorque = joint.Motor.MaxMotorTorque;
            native.MotorEnabled = joint.UseMotor;
            native.Frequency = joint.Frequency;
            native.DampingRatio = joint.DampingRatio;
            native.Enabled = true;
            bodyB.Awake = true;
        }
    }

    private AetherBody EnsureAnchorBody(WheelJoint2D joint)
    {
        if (joint.AnchorBody is null)
        {
            joint.AnchorBody = world.CreateBody(AetherVector2.Zero, 0f, AetherBodyType.Static);
            joint.AnchorBody.IgnoreCCD = true;
        }
        return joint.AnchorBody;
    }

    private void ApplyMovesAndForces(float dt)
    {
        // The last walk found nothing to apply, and since then no body was moved, pushed, given another type or
        // gravity scale, nor joined or left: this one would find nothing either.
        if (idleMovesOwners == ownersVersion && idleMovesState == bodyStateVersion)
            return;
        bool idle = true;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var native = body.Native!;
            bool dynamic = body.BodyType == BodyType2D.Dynamic;
            if (body.PendingImpulse != Vector2.Zero || body.PendingAngularImpulse != 0f ||
                body.PendingForce != Vector2.Zero || body.PendingTorque != 0f)
                idle = false;
            if (body.HasPendingMove)
            {
                idle = false;
                body.HasPendingMove = false;
                if (body.BodyType == BodyType2D.Static)
                {
                    MoveStatic(body, body.PendingMove);
                }
                else
                {
                    body.VelocityBeforeMove = Pose2D.FromAether(native.LinearVelocity);
                    native.LinearVelocity = Pose2D.ToAether((body.PendingMove - Pose2D.FromAether(native.Position)) / dt);
                    native.IgnoreGravity = true;
                    body.MovingThisStep = true;
                }
            }
            if (dynamic)
            {
                if (body.PendingImpulse != Vector2.Zero)
                    native.ApplyLinearImpulse(Pose2D.ToAether(body.PendingImpulse));
                if (body.PendingAngularImpulse != 0f)
                    native.ApplyAngularImpulse(body.PendingAngularImpulse);
                if (body.PendingForce != Vector2.Zero)
                    native.ApplyForce(Pose2D.ToAether(body.PendingForce));
                if (body.PendingTorque != 0f)
                    native.ApplyTorque(body.PendingTorque);
                // Aether has gravity on or off per body; any other scale is a force of our own.
                float scale = body.GravityScale;
                if (scale != 1f && scale != 0f)
                {
                    // A force of every step.
                    idle = false;
                    if (!body.MovingThisStep)
                        native.ApplyForce(Pose2D.ToAether(gravity * (scale * native.Mass)));
                }
            }
            body.PendingImpulse = Vector2.Zero;
            body.PendingAngularImpulse = 0f;
            body.PendingForce = Vector2.Zero;
            body.PendingTorque = 0f;
        }
        idleMovesOwners = idle ? ownersVersion : -1;
        idleMovesState = bodyStateVersion;
    }

    private void MoveStatic(Body2D body, Vector2 target)
    {
        Pose2D.Write(body.Transform, target, body.Native!.Rotation);
        Pose2D.Read(body.Transform, out var position, out float angle);
        Teleport(body.Native, position, angle);
        body.SyncedPosition = body.NativePosition = position;
        body.SyncedAngle = body.NativeAngle = angle;
        body.SyncedWorldVersion = body.Transform.WorldVersion;
    }

    private void WriteBack()
    {
        if (moversOwners != ownersVersion || moversState != bodyStateVersion)
            FindMovers();
        foreach (var body in movers.AsSpan())
        {
            var native = body.Native!;
            bool moved = body.MovingThisStep;
            if (moved)
            {
                native.LinearVelocity = Pose2D.ToAether(body.VelocityBeforeMove);
                native.IgnoreGravity = body.GravityScale != 1f;
                body.MovingThisStep = false;
            }
            if (!moved && !Going(body, native))
                continue;
            var position = Pose2D.FromAether(native.Position);
            float angle = native.Rotation;
            if (position == body.NativePosition && angle == body.NativeAngle)
                continue;
            body.NativePosition = position;
            body.NativeAngle = angle;
            Pose2D.Write(body.Transform, position, angle);
            Pose2D.Read(body.Transform, out var synced, out float syncedAngle);
            body.SyncedPosition = synced;
            body.SyncedAngle = syncedAngle;
            body.SyncedWorldVersion = body.Transform.WorldVersion;
        }
    }

    /// <summary>
    /// The bodies a step can move, in the bodies' order: the dynamic ones, those moved in this step, and the kinematic
    /// ones going at a velocity. A static body is only ever put where its transform says, and a kinematic one's
    /// velocity changes only by its setters or a move, which each tell the world; the rest would be passed over.
    /// </summary>
    private void FindMovers()
    {
        moversOwners = ownersVersion;
        moversState = bodyStateVersion;
        movers.Clear();
        foreach (var body in bodies.AsSpan())
        {
            if (body.MovingThisStep || Going(body, body.Native!))
                movers.Add(body);
        }
    }

    /// <summary>Whether the world step moves the body by itself: a dynamic one, or a kinematic one at a velocity.</summary>
    private static bool Going(Body2D body, AetherBody native) =>
        body.BodyType == BodyType2D.Dynamic ||
        (body.BodyType == BodyType2D.Kinematic && (native.LinearVelocity != AetherVector2.Zero || native.AngularVelocity != 0f));

    /// <summary>
    /// A body never meets a body above or below it in the hierarchy: a knife stuck in a target that physics turns
    /// sits inside the target's collider and would push it. Asked inside the world step when two fixtures first
    /// come near, and again after either changes (a new fixture or body type makes the pair new).
    /// </summary>
    private static bool ShouldCollide(Fixture a, Fixture b)
    {
        if (a.Body.Tag is not Body2D first || b.Body.Tag is not Body2D second)
            return true;
        return !IsBelow(first.Transform, second.Transform) && !IsBelow(second.Transform, first.Transform);
    }

    private static bool IsBelow(Transform transform, Transform ancestor)
    {
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            if (t == ancestor)
                return true;
        }
        return false;
    }

    /// <summary>Contacts of a pass-through body are reported but never solved, inside the world step.</summary>
    private static void OnPreSolve(Contact contact, ref Manifold oldManifold)
    {
        if (contact.FixtureA.Body.Tag is Body2D { PassThrough: true } || contact.FixtureB.Body.Tag is Body2D { PassThrough: true })
            contact.Enabled = false;
    }
}
