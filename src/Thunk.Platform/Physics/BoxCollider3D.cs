/*
 * Gives Collider3D's overlap test half extents: size 2 at scale 3 becomes 3.
 */
using System.Numerics;

namespace Thunk.Platform;

public sealed class BoxCollider3D : Collider3D
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool IsSphere => false;

    internal override Vector3 ScaledExtent(Vector3 scale) => Vector3.Abs(Size) * scale * 0.5f;
}
