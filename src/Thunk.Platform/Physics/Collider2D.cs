using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Thunk.Platform;

/// <summary>
/// A 2D collider; its tag is its object's tag. It belongs to the body on its own object, or else to the nearest body
/// up its parents; with no body at all it is a static collider. Offset and size are in the object's local units,
/// scaled by its world scale. A change of shape or of <see cref="IsTrigger"/> takes effect at the next physics step.
/// Switching the component off takes it out of the world.
/// </summary>
public abstract class Collider2D : Component
{
    private bool isTrigger;
    private Vector2 offset;

    /// <summary>A trigger reports trigger contacts and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            SettingsChanged();
        }
    }

    /// <summary>Centre offset in the object's local units.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            SettingsChanged();
        }
    }

    /// <summary>A setting the fixture is built from changed: the world looks at its colliders again at the next step.</summary>
    private protected void SettingsChanged() => SceneObject?.Engine.Physics.ColliderSettingsChanged();

    /// <summary>The body this collider belongs to at the last physics step, or null for a static collider.</summary>
    public Body2D? AttachedBody { get; internal set; }

    /// <summary>Order of first joining the world: contacts are delivered in this order.</summary>
    internal int Serial { get; set; }

    internal bool Registered { get; set; }

    /// <summary>The body found for this collider, good while <see cref="OwnersVersion"/> matches the world's.</summary>
    internal Body2D? Owner { get; set; }

    internal int OwnersVersion { get; set; } = -1;

    internal Fixture? Fixture { get; set; }

    /// <summary>The static body of a collider that belongs to no body; made when needed.</summary>
    internal AetherBody? OwnStaticBody { get; set; }

    internal ShapePlacement Built { get; set; }

    /// <summary>The area of the fixture as built, for spreading the body's mass.</summary>
    internal float BuiltArea { get; set; }

    /// <summary>What the built placement was worked out from; while all of it is the same, the placement is too.</summary>
    internal PlacementInputs Placed { get; set; }

    /// <summary>The <see cref="Transform.BelowVersion"/> of the placed frame when <see cref="Placed"/> last held.</summary>
    internal int PlacedBelow { get; set; } = -1;

    /// <summary>
    /// The owners version at which this collider, belonging to a body, was last found placed on the fixture it has;
    /// -1 when it was not. Its body, the body carrying it and that body's fixture stay the same until the version moves.
    /// </summary>
    internal int SettledOwners { get; set; } = -1;

    /// <summary>
    /// Still placed as it was found at this owners version: nothing below its frame, nor the frame's scale, nor its
    /// own settings changed since. Reads only the collider and its frame.
    /// </summary>
    internal bool StillPlaced(int ownersVersion)
    {
        if (SettledOwners != ownersVersion)
            return false;
        var placed = Placed;
        var frame = placed.Frame!;
        return PlacedBelow == frame.BelowVersion && placed.Trigger == IsTrigger && placed.Offset.Equals(Offset) &&
            placed.Size.Equals(ShapeSize) && placed.FrameScale.Equals(frame.LossyScale);
    }

    /// <summary>The size the shape is made from in local units: a box's size, a circle's radius in x.</summary>
    internal abstract Vector2 ShapeSize { get; }

    /// <summary>
    /// The frame a collider is placed in, the placements from the collider up to that frame (the sum of their
    /// versions), the frame's world scale, and the collider's own settings.
    /// </summary>
    internal readonly record struct PlacementInputs(Transform? Frame, int Chain, Vector3 FrameScale, Vector2 Offset, Vector2 Size, bool Trigger)
    {
        /// <summary>The same inputs, as the record's equality says, checked every step for every collider: the cheapest fields first.</summary>
        public bool Same(in PlacementInputs other) =>
            Chain == other.Chain && ReferenceEquals(Frame, other.Frame) && Trigger == other.Trigger &&
            Offset.Equals(other.Offset) && Size.Equals(other.Size) && FrameScale.Equals(other.FrameScale);
    }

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
