using System.Numerics;

namespace Thunk.Platform;

/// <summary>A 2D rigid body on a scene object; its colliders are the box and circle colliders of the same object.</summary>
public sealed class Body2D : Component
{
    public BodyType2D BodyType { get; set; } = BodyType2D.Dynamic;

    public float GravityScale { get; set; } = 1f;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Angular velocity in degrees per second.</summary>
    public float AngularVelocity { get; set; }

    public float Mass { get; set; } = 1f;

    /// <summary>Continuous collision against other moving bodies (costs time and memory per step).</summary>
    public bool IsBullet { get; set; }

    public bool FixedRotation { get; set; }

    public Vector2 Position => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>Moves the body to this world position during the next physics step, reporting what it meets.</summary>
    public void MovePosition(Vector2 position)
    {
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
    }
}

/// <summary>A 2D collider; its tag is its object's tag. Switching the component off removes it from the world.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>Centre offset in the object's local units.</summary>
    public Vector2 Offset { get; set; }
}

public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>
/// A wheel joint holding this object's body to a connected body (or to a fixed point in the world when none),
/// free to spin and driven by an optional motor. Switching the component off switches the joint off.
/// </summary>
public sealed class WheelJoint2D : Component
{
    public Body2D? ConnectedBody { get; set; }

    /// <summary>Anchor in this object's local units.</summary>
    public Vector2 Anchor { get; set; }

    public JointMotor2D Motor { get; set; }

    public bool UseMotor { get; set; } = true;

    /// <summary>Suspension stiffness in hertz; keep it above 0 so the mounted body spins in place.</summary>
    public float Frequency { get; set; } = 20f;

    public float DampingRatio { get; set; } = 1f;
}

/// <summary>A 3D trigger volume: overlap tests of our own, reported as trigger-enter contacts.</summary>
public abstract class Collider3D : Component
{
    public Vector3 Center { get; set; }
}

public sealed class BoxCollider3D : Collider3D
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider3D : Collider3D
{
    public float Radius { get; set; } = 0.5f;
}
