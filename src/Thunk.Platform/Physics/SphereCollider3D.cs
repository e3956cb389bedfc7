/*
 * Gives a sphere's extent as its radius in X, multiplied by the largest scale component alone.
 */
using System.Numerics;

namespace Thunk.Platform;

public sealed class SphereCollider3D : Collider3D
{
    public float Radius { get; set; } = 0.5f;

    internal override bool IsSphere => true;

    internal override Vector3 ScaledExtent(Vector3 scale) =>
        new(MathF.Abs(Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 0f, 0f);
}
