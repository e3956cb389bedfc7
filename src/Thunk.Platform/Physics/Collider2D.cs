using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Vector2 = System.Numerics.Vector2;

namespace Thunk.Platform;

/// <summary>
/// A 2D collider; its tag is its object's tag. It belongs to the body on its own object, or else to the nearest body
/// up its parents; with no body at all it is a static collider. Offset and size are in the object's local units,
/// scaled by its world scale. A change of shape or of <see cref="IsTrigger"/> takes effect at the next physics step.
/// Switching the component off takes it out of the world.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>A trigger reports trigger contacts and pushes nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre offset in the object's local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The body this collider belongs to at the last physics step, or null for a static collider.</summary>
    public Body2D? AttachedBody { get; internal set; }

    /// <summary>Order of first joining the world: contacts are delivered in this order.</summary>
    internal int Serial { get; set; }

    internal bool Registered { get; set; }

    internal Fixture? Fixture { get; set; }

    /// <summary>The static body of a collider that belongs to no body; made when needed.</summary>
    internal AetherBody? OwnStaticBody { get; set; }

    internal ShapePlacement Built { get; set; }

    /// <summary>The area of the fixture as built, for spreading the body's mass.</summary>
    internal float BuiltArea { get; set; }

    /// <summary>The shape in the body's frame: centre, angle, and size (box) or radius (circle, in X).</summary>
    internal readonly record struct ShapePlacement(Vector2 Centre, float Angle, Vector2 Extent, bool Trigger)
    {
        public bool Matches(in ShapePlacement other) =>
            Trigger == other.Trigger &&
            Pose2D.Near(Centre, other.Centre, 1e-5f) &&
            Pose2D.AngleNear(Angle, other.Angle, 1e-5f) &&
            Pose2D.Near(Extent, other.Extent, 1e-5f);
    }

    /// <summary>The size of the shape in world units for this world scale of its object.</summary>
    internal abstract Vector2 ScaledExtent(Vector2 lossyScale);

    internal abstract Shape CreateShape(in ShapePlacement placement, out float area);

    protected internal override void OnBecameLive() => Engine.Physics.AddCollider(this);

    protected internal override void OnBecameDormant() => Engine.Physics.RemoveCollider(this);
}

public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Smallest half width or height in world units: a flat box would not make a valid polygon.</summary>
    internal const float MinHalfExtent = 0.001f;

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    internal override Vector2 ScaledExtent(Vector2 lossyScale) =>
        new(MathF.Abs(Size.X * lossyScale.X), MathF.Abs(Size.Y * lossyScale.Y));

    internal override Shape CreateShape(in ShapePlacement placement, out float area)
    {
        float hx = MathF.Max(placement.Extent.X * 0.5f, MinHalfExtent);
        float hy = MathF.Max(placement.Extent.Y * 0.5f, MinHalfExtent);
        area = 4f * hx * hy;
        var vertices = PolygonTools.CreateRectangle(hx, hy, Pose2D.ToAether(placement.Centre), placement.Angle);
        return new PolygonShape(vertices, 1f);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    internal const float MinRadius = 0.001f;

    public float Radius { get; set; } = 0.5f;

    /// <summary>The radius scales with the larger of the object's x and y scale.</summary>
    internal override Vector2 ScaledExtent(Vector2 lossyScale) =>
        new(MathF.Abs(Radius) * MathF.Max(MathF.Abs(lossyScale.X), MathF.Abs(lossyScale.Y)), 0f);

    internal override Shape CreateShape(in ShapePlacement placement, out float area)
    {
        float radius = MathF.Max(placement.Extent.X, MinRadius);
        area = MathF.PI * radius * radius;
        return new CircleShape(radius, 1f) { Position = Pose2D.ToAether(placement.Centre) };
    }
}
