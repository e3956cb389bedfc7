using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Thunk.Platform;

/// <summary>
/// A 2D rigid body on a scene object. Its colliders are the box and circle colliders of the same object and of
/// child objects without a body of their own.
/// <para>
/// Static and kinematic bodies follow their transform: its world pose is put into the physics world before each
/// step, so a kinematic child of a turning object turns with it. A dynamic body is moved by physics and its pose is
/// written back to the transform after each step (world x, y and the angle about z); writing the transform of a
/// dynamic body moves it there. A kinematic body given a velocity, or moved by <see cref="MovePosition"/>, is moved
/// by physics as well and written back. Bodies never sleep. Physics moves a body at most 2 units and a quarter turn
/// per step (100 units/s and 4500°/s at the default step of 0.02 s): keep world units small. Switching the component off, or deactivating its object, takes the body
/// out of the simulation until it is live again.
/// </para>
/// </summary>
public sealed class Body2D : Component
{
    private BodyType2D bodyType = BodyType2D.Dynamic;
    private float gravityScale = 1f;
    private Vector2 velocity;
    private float angularVelocity;
    private float mass = 1f;
    private bool isBullet;
    private bool fixedRotation;
    private float linearDamping;

    /// <summary>The body in the physics world; made on first becoming live, kept until destroyed.</summary>
    internal AetherBody? Native { get; set; }

    internal bool InWorld { get; set; }

    /// <summary>The transform pose last agreed with the physics world; a different pose before a step is a move by hand.</summary>
    internal Vector2 SyncedPosition { get; set; }

    internal float SyncedAngle { get; set; }

    /// <summary>The transform's world version when its pose was last read for the sync; -1 before it ever was.</summary>
    internal int SyncedWorldVersion { get; set; } = -1;

    /// <summary>The physics pose after the last sync or write-back; a different one after a step is written back.</summary>
    internal Vector2 NativePosition { get; set; }

    internal float NativeAngle { get; set; }

    internal bool HasPendingMove { get; set; }

    internal Vector2 PendingMove { get; set; }

    internal Vector2 PendingForce { get; set; }

    internal float PendingTorque { get; set; }

    internal Vector2 PendingImpulse { get; set; }

    internal float PendingAngularImpulse { get; set; }

    /// <summary>In a step driven by <see cref="MovePosition"/>: the velocity to restore after it.</summary>
    internal bool MovingThisStep { get; set; }

    internal Vector2 VelocityBeforeMove { get; set; }

    internal bool MassDirty { get; set; }

    /// <summary>Its mass is to be spread again at the next step.</summary>
    internal void MarkMassDirty()
    {
        MassDirty = true;
        if (SceneObject is not null)
            Engine.Physics.MassChanged();
    }

    /// <summary>
    /// While set, this kinematic body only follows a body above it, which carries its colliders: it has no body of
    /// its own in the physics world meanwhile (<see cref="PhysicsWorld2D"/>).
    /// </summary>
    internal Body2D? Carrier { get; set; }

    /// <summary>The nearest live body up the parents, good while <see cref="CarrierVersion"/> matches the world's owners version.</summary>
    internal Body2D? CarrierCandidate { get; set; }

    internal int CarrierVersion { get; set; } = -1;

    /// <summary>The placements between this body and its carrier when it began to ride; any change ends the ride.</summary>
    internal int RideChain { get; set; }

    /// <summary>The carrier's <see cref="Transform.BelowVersion"/> when <see cref="RideChain"/> last held.</summary>
    internal int RideBelow { get; set; }

    public BodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value)
                return;
            bodyType = value;
            if (Native is not null)
            {
                Engine.Physics.ApplyBodyType(this);
                Engine.Physics.BodyStateChanged();
            }
        }
    }

    /// <summary>How much of the world's gravity acts on the body (dynamic bodies only); a scale other than 0 or 1 is a force of every step.</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            gravityScale = value;
            if (Native is not null)
            {
                Native.IgnoreGravity = value != 1f;
                Engine.Physics.BodyStateChanged();
            }
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => Native is null ? velocity : Pose2D.FromAether(Native.LinearVelocity);
        set
        {
            velocity = value;
            if (Native is not null)
            {
                Native.LinearVelocity = Pose2D.ToAether(value);
                Engine.Physics.BodyStateChanged();
            }
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Native is null ? angularVelocity : Native.AngularVelocity * Pose2D.RadToDeg;
        set
        {
            angularVelocity = value;
            if (Native is not null)
            {
                Native.AngularVelocity = value * Pose2D.DegToRad;
                Engine.Physics.BodyStateChanged();
            }
        }
    }

    /// <summary>The body's mass, spread evenly over the area of its colliders (values below 1e-6 count as 1e-6).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = float.IsFinite(value) ? MathF.Max(value, 1e-6f) : 1f;
            MassDirty = true;
            if (Native is not null)
                Engine.Physics.ApplyMass(this);
        }
    }

    /// <summary>Continuous collision for this body, also against other moving bodies (costs time and memory per step).</summary>
    public bool IsBullet
    {
        get => isBullet;
        set
        {
            isBullet = value;
            if (Native is not null)
            {
                Native.IsBullet = value;
                Native.IgnoreCCD = !value;
            }
        }
    }

    public bool FixedRotation
    {
        get => fixedRotation;
        set
        {
            fixedRotation = value;
            if (Native is not null)
                Native.FixedRotation = value;
        }
    }

    /// <summary>
    /// Slows the body's linear motion, per second (dynamic bodies only); its turning is not slowed. A body held
    /// on a joint uses it so that a hit while the joint is off does not send it drifting.
    /// </summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = float.IsFinite(value) ? MathF.Max(value, 0f) : 0f;
            if (Native is not null)
                Native.LinearDamping = linearDamping;
        }
    }

    /// <summary>
    /// Its contacts are reported as usual but never solved: it pushes nothing and nothing pushes it. A dynamic
    /// pass-through body with gravity scale 0 stays where it is and still hears of the kinematic bodies it meets,
    /// which a kinematic body never does. Takes effect at the next physics step.
    /// </summary>
    public bool PassThrough { get; set; }

    /// <summary>
    /// The body's world position (x, y): where a <see cref="MovePosition"/> since the last step will put it, else its
    /// object's. Moves made in several frames between two steps, each from this position, so add up: a body moved
    /// every frame keeps its speed at any frame rate.
    /// </summary>
    public Vector2 Position => HasPendingMove ? PendingMove : Pose2D.Xy(Transform.Position);

    /// <summary>The world angle of the object about z, degrees counter-clockwise in 0..360.</summary>
    public float Rotation => Transform.ZRotation;

    /// <summary>
    /// Moves the body to this world position during the next physics step, so that the step reports what it meets.
    /// A dynamic or kinematic body gets the velocity that carries it there in one step, and its velocity from before
    /// afterwards; a static body is put there. A later call before the step replaces the target.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        PendingMove = position;
        HasPendingMove = true;
        if (Native is not null)
            Engine.Physics.BodyStateChanged();
    }

    /// <summary>
    /// A continuous force acts over the next physics step; an impulse changes the velocity all at once at the start
    /// of that step (when the body's mass is up to date with its colliders). Dynamic bodies only: forces on a body
    /// that is not dynamic at the step are dropped.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Force)
            PendingForce += force;
        else
            PendingImpulse += force;
        if (Native is not null)
            Engine.Physics.BodyStateChanged();
    }

    /// <summary>As <see cref="AddForce"/>, about the body's centre of mass; counter-clockwise positive.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Force)
            PendingTorque += torque;
        else
            PendingAngularImpulse += torque;
        if (Native is not null)
            Engine.Physics.BodyStateChanged();
    }

    internal static AetherBodyType ToAether(BodyType2D type) => type switch
    {
        BodyType2D.Kinematic => AetherBodyType.Kinematic,
        BodyType2D.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };

    /// <summary>Puts the settings made before the body existed into the new physics body.</summary>
    internal void ApplyStoredSettings(AetherBody native)
    {
        // Scenes are small; a sleeping body would miss colliders reshaped or switched on beside it.
        native.SleepingAllowed = false;
        native.IgnoreGravity = gravityScale != 1f;
        native.IsBullet = isBullet;
        native.IgnoreCCD = !isBullet;
        native.FixedRotation = fixedRotation;
        native.LinearDamping = linearDamping;
        native.LinearVelocity = Pose2D.ToAether(velocity);
        native.AngularVelocity = angularVelocity * Pose2D.DegToRad;
    }

    protected internal override void OnBecameLive() => Engine.Physics.AddBody(this);

    protected internal override void OnBecameDormant() => Engine.Physics.DisableBody(this);

    internal override void OnAttached() => Engine.Physics.OwnersChanged();

    protected internal override void OnDestroyed()
    {
        Engine.Physics.RemoveBody(this);
        Engine.Physics.OwnersChanged();
    }
}
