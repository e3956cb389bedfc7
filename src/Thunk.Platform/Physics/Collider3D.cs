using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// A 3D volume for trigger contacts, tested by a small overlap check of our own after each physics step (boxes stay
/// aligned with the world axes; spheres scale with the largest axis of the object's world scale). Two live 3D
/// colliders on different objects, at least one of them a trigger, report <see cref="ITriggerEnter3DHandler"/> to
/// both objects once each time they begin to overlap; after they part, the next overlap reports again.
/// </summary>
public abstract class Collider3D : Component
{
    /// <summary>Centre in the object's local units.</summary>
    public Vector3 Center { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>The colliders this one overlapped at the last step, so a beginning is reported once.</summary>
    internal FastList<Collider3D> Overlapping { get; } = new(4);

    internal bool Registered { get; set; }

    internal Vector3 WorldCentre { get; set; }

    /// <summary>Half size of a box, or the radius of a sphere in X.</summary>
    internal Vector3 WorldExtent { get; set; }

    internal abstract bool IsSphere { get; }

    internal void UpdateWorldShape()
    {
        WorldCentre = Transform.TransformPoint(Center);
        WorldExtent = ScaledExtent(Vector3.Abs(Transform.LossyScale));
    }

    internal abstract Vector3 ScaledExtent(Vector3 scale);

    internal static bool Overlap(Collider3D a, Collider3D b)
    {
        if (a.IsSphere && b.IsSphere)
        {
            float r = a.WorldExtent.X + b.WorldExtent.X;
            return Vector3.DistanceSquared(a.WorldCentre, b.WorldCentre) <= r * r;
        }
        if (!a.IsSphere && !b.IsSphere)
        {
            var d = Vector3.Abs(a.WorldCentre - b.WorldCentre);
            var e = a.WorldExtent + b.WorldExtent;
            return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
        }
        var box = a.IsSphere ? b : a;
        var sphere = a.IsSphere ? a : b;
        var closest = Vector3.Clamp(sphere.WorldCentre, box.WorldCentre - box.WorldExtent, box.WorldCentre + box.WorldExtent);
        float radius = sphere.WorldExtent.X;
        return Vector3.DistanceSquared(closest, sphere.WorldCentre) <= radius * radius;
    }

    protected internal override void OnBecameLive() => Engine.Physics.AddCollider3D(this);

    protected internal override void OnBecameDormant() => Engine.Physics.RemoveCollider3D(this);
}
