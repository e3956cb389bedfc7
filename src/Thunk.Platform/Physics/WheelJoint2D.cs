using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using WheelJoint = nkast.Aether.Physics2D.Dynamics.Joints.WheelJoint;

namespace Thunk.Platform;

/// <summary>
/// A wheel joint holding the body of this object to <see cref="ConnectedBody"/> (or to a fixed point in the world
/// when none) at <see cref="Anchor"/>: the body turns freely about the anchor, held on a stiff spring along the
/// world's y axis, and an optional motor drives its turning. Switching the component off switches the whole joint
/// off, and the body is then free. Settings take effect at the next physics step.
/// </summary>
public sealed class WheelJoint2D : Component
{
    private Body2D? connectedBody;
    private Vector2 anchor;
    private JointMotor2D motor;
    private bool useMotor = true;
    private float frequency = 20f;
    private float dampingRatio = 1f;

    public Body2D? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            WorldAnchor = null;
            RebuildRequested = true;
        }
    }

    /// <summary>
    /// Anchor in this object's local units. Without a connected body the joint holds it to the world point where it
    /// was when the joint first came live, so a body knocked about while its joint was off is drawn back there.
    /// </summary>
    public Vector2 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            WorldAnchor = null;
            RebuildRequested = true;
        }
    }

    /// <summary>
    /// The motor record the joint keeps a copy of: it turns this object's body relative to the connected body (or
    /// the world) at <see cref="JointMotor2D.MotorSpeed"/> degrees per second, counter-clockwise positive.
    /// </summary>
    public JointMotor2D Motor
    {
        get => motor;
        set
        {
            motor = value;
            SettingsDirty = true;
        }
    }

    public bool UseMotor
    {
        get => useMotor;
        set
        {
            useMotor = value;
            SettingsDirty = true;
        }
    }

    /// <summary>Suspension stiffness in hertz; keep it above 0 so the mounted body spins in place.</summary>
    public float Frequency
    {
        get => frequency;
        set
        {
            frequency = value;
            SettingsDirty = true;
        }
    }

    public float DampingRatio
    {
        get => dampingRatio;
        set
        {
            dampingRatio = value;
            SettingsDirty = true;
        }
    }

    /// <summary>The joint is in force: the component is live and both of its bodies are in the world.</summary>
    public bool IsActive => Native is { Enabled: true, World: not null };

    /// <summary>The physics world's joint is switched on: false before it first comes live and while it is off.</summary>
    public bool JointEnabled => Native?.Enabled ?? false;

    /// <summary>The motor speed the physics world's joint runs at, degrees per second (0 before it first comes live).</summary>
    public float JointMotorSpeed => Native is { } native ? native.MotorSpeed / Pose2D.DegToRad : 0f;

    /// <summary>The largest torque the physics world's joint's motor may apply (0 before it first comes live).</summary>
    public float JointMaxMotorTorque => Native?.MaxMotorTorque ?? 0f;

    internal WheelJoint? Native { get; set; }

    /// <summary>The fixed body in the world that the joint holds to when there is no connected body.</summary>
    internal AetherBody? AnchorBody { get; set; }

    internal bool Registered { get; set; }

    /// <summary>The world point the joint holds to when there is no connected body, fixed when it first comes live.</summary>
    internal Vector2? WorldAnchor { get; set; }

    /// <summary>The body on the joint's own object, good while <see cref="OwnersVersion"/> matches the world's.</summary>
    internal Body2D? OwnBody { get; set; }

    internal int OwnersVersion { get; set; } = -1;

    internal bool RebuildRequested { get; set; } = true;

    internal bool SettingsDirty { get; set; } = true;

    protected internal override void OnBecameLive() => Engine.Physics.AddJoint(this);

    protected internal override void OnBecameDormant() => Engine.Physics.DisableJoint(this);

    protected internal override void OnDestroyed() => Engine.Physics.RemoveJoint(this);
}
