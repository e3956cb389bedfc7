/*
 * Turns a local radius into a circle shape, passing the radius in X, with Y zero, through the
 * vectors that Collider2D uses for sizes.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Vector2 = System.Numerics.Vector2;

namespace Thunk.Platform;

public sealed class CircleCollider2D : Collider2D
{
    internal const float MinRadius = 0.001f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            SettingsChanged();
        }
    }

    private float radius = 0.5f;

    internal override Vector2 ShapeSize => new(Radius, 0f);

    /// <summary>The radius scales with the larger of the object's x and y scale.</summary>
    internal override Vector2 ScaledExtent(Vector2 lossyScale) =>
        new(MathF.Abs(Radius) * MathF.Max(MathF.Abs(lossyScale.X), MathF.Abs(lossyScale.Y)), 0f);

    internal override Shape CreateShape(in ShapePlacement placement, out float area)
    {
        // This local hides the field and is already scaled: radius 0.5 at scale (2, -3) arrives as
        // 1.5.
        float radius = MathF.Max(placement.Extent.X, MinRadius);
        area = MathF.PI * radius * radius;
        // The placement's angle is left out because turning a circle about its centre changes
        // nothing.
        return new CircleShape(radius, 1f) { Position = Pose2D.ToAether(placement.Centre) };
    }
}
