/*
 * Turns a local box size into a polygon shape for the physics world. ScaledExtent gives the full
 * world size, and CreateShape builds the polygon from a placement already expressed in the body's
 * frame.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Vector2 = System.Numerics.Vector2;

namespace Thunk.Platform;

public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Smallest half width or height in world units: a flat box would not make a valid polygon.</summary>
    internal const float MinHalfExtent = 0.001f;

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            SettingsChanged();
        }
    }

    private Vector2 size = Vector2.One;

    internal override Vector2 ShapeSize => Size;

    /// <summary>
    /// Absolute values keep a mirrored object (negative scale) from giving a negative extent.
    /// </summary>
    internal override Vector2 ScaledExtent(Vector2 lossyScale) =>
        new(MathF.Abs(Size.X * lossyScale.X), MathF.Abs(Size.Y * lossyScale.Y));

    internal override Shape CreateShape(in ShapePlacement placement, out float area)
    {
        // Extent holds full sizes, so it is halved before clamping: 2 by 0 gives half extents 1
        // and 0.001, hence an area of 0.004.
        float hx = MathF.Max(placement.Extent.X * 0.5f, MinHalfExtent);
        float hy = MathF.Max(placement.Extent.Y * 0.5f, MinHalfExtent);
        area = 4f * hx * hy;
        var vertices = PolygonTools.CreateRectangle(hx, hy, Pose2D.ToAether(placement.Centre), placement.Angle);
        return new PolygonShape(vertices, 1f);
    }
}
