using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// Draws a sprite at its object's world placement. Objects moved by physics steps are drawn between the
/// poses before and after the last step (by <see cref="Engine.PhysicsAlpha"/>), so motion looks even at
/// any display rate; an object moved outside the steps is drawn where it is, and an object whose body a frame has
/// moved by <see cref="Body2D.MovePosition"/> is drawn where that move will put it.
/// <para>
/// Only sprites that moved in the last step keep a pose from before it: their transform hands them the pose it is
/// leaving the first time it changes in a step, and the presentation records their pose after the frame's steps.
/// </para>
/// </summary>
public sealed class SpriteRenderer : Component
{
    private Vector2 beforePosition;
    private float beforeAngle;
    private Vector2 afterPosition;
    private float afterAngle;
    private long beforeStep = -1;
    private long afterStep = -2;
    private long liveSince = long.MaxValue;
    private int poseVersion = -1;
    private Vector2 posePosition;
    private float poseAngle;
    private Vector3 poseScale;
    // Riding: the transform above whose move carried this sprite in the last step, and this sprite's placement in
    // its frame (kept while the placements in between and its scale stay as they are).
    private Transform? rideFrame;
    private int rideFrameVersion = -1;
    private int rideChain = -1;
    private int rideBelow;
    private Vector3 rideFrameScale;
    private Vector3 rideOffset;
    private float rideAngle;
    private int bodyVersion = -1;
    private Body2D? body;
    private int sortingOrder;

    public Sprite? Sprite { get; set; }

    public Colour Colour { get; set; } = Colour.White;

    /// <summary>Higher draws later, on top; equal orders draw in creation order.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            SceneObject?.Engine.Presentation.MarkUnsorted();
        }
    }

    /// <summary>Creation order, the tie-break of equal sorting orders.</summary>
    internal int Sequence { get; set; }

    /// <summary>The next renderer on the same object, for the transform's list of the sprites it places.</summary>
    internal SpriteRenderer? NextOnObject { get; set; }

    /// <summary>Where to draw this frame, interpolated between physics poses where the object moved only by steps.</summary>
    public SpritePose DrawPose => GetDrawPose(Engine.PhysicsAlpha);

    public SpritePose GetDrawPose(float alpha)
    {
        var (current, angle) = CurrentPose();
        var scale = poseScale;
        bool movedByFrame = false;
        if (OwnBody() is { HasPendingMove: true } moved)
        {
            var at = moved.Transform.Position;
            current += moved.PendingMove - new Vector2(at.X, at.Y);
            movedByFrame = true;
        }
        long last = Engine.Presentation.LastStep;
        if (beforeStep == last && afterStep == last)
        {
            if (!movedByFrame && current == afterPosition)
                current = Vector2.Lerp(beforePosition, afterPosition, alpha);
            if (angle == afterAngle)
                angle = LerpAngle(beforeAngle, afterAngle, alpha);
        }
        return new SpritePose(current, angle, new Vector2(scale.X, scale.Y));
    }

    /// <summary>
    /// The transform is about to move in this step, with <paramref name="mover"/> (itself or one above it): keep the
    /// pose it leaves, once a step, if drawn since before the step. A sprite carried by a transform above it works
    /// its pose out from that transform's from then on, while what lies in between stays put.
    /// </summary>
    internal void KeepPoseBeforeStep(long step, Transform mover, Presentation presentation)
    {
        var frame = mover == Transform ? null : mover;
        KeepRidingPoseBeforeStep(step, frame, frame?.WorldVersion ?? 0, frame?.BelowVersion ?? 0, IsActiveAndEnabled, presentation);
    }

    /// <summary>
    /// <see cref="KeepPoseBeforeStep"/> with the moving frame above (null for the sprite's own transform) and its
    /// versions read by the caller, once for all its riders in the walk of a carrier's flat list, and
    /// <paramref name="live"/> as of what runs now.
    /// </summary>
    internal void KeepRidingPoseBeforeStep(long step, Transform? frame, int frameVersion, int frameBelow, bool live, Presentation presentation)
    {
        if (frame != rideFrame)
        {
            rideFrame = frame;
            rideFrameVersion = -1;
            rideChain = -1;
            poseVersion = -1;
        }
        if (beforeStep == step || liveSince >= step || !live)
            return;
        if (frame is not null && frameVersion == rideFrameVersion && rideChain >= 0 && frameBelow == rideBelow)
        {
            // Riding a frame that has not moved since the pose was worked out from it: the pose kept.
            beforePosition = posePosition;
            beforeAngle = poseAngle;
        }
        else
        {
            (beforePosition, beforeAngle) = CurrentPose();
        }
        beforeStep = step;
        presentation.MovedInStep(this);
    }

    internal void RecordAfterSteps(long step)
    {
        if (rideFrame is { } frame && rideChain >= 0 && frame.BelowVersion == rideBelow)
        {
            // The common case after a step that turned a carrier: its riders' poses from its basis, read in place.
            bool held = frame.WorldVersion == rideFrameVersion;
            if (!held)
            {
                ref readonly var basis = ref frame.Basis;
                if (basis.Planar && basis.Scale == rideFrameScale)
                {
                    posePosition = Carried(basis, rideOffset);
                    poseAngle = WrapAngle(basis.Angle + rideAngle);
                    rideFrameVersion = frame.WorldVersion;
                    poseVersion = -1;
                    held = true;
                }
            }
            if (held)
            {
                afterPosition = posePosition;
                afterAngle = poseAngle;
                afterStep = step;
                return;
            }
        }
        (afterPosition, afterAngle) = CurrentPose();
        afterStep = step;
    }

    private (Vector2 Position, float Angle) CurrentPose()
    {
        if (rideFrame is { } frame)
        {
            // The frame has not gone stale since the pose was worked out from it, and nothing below it changed: the same.
            if (frame.WorldVersion == rideFrameVersion && rideChain >= 0 && frame.BelowVersion == rideBelow)
                return (posePosition, poseAngle);
            return RiddenPose(frame);
        }
        var t = Transform;
        if (t.WorldVersion != poseVersion)
            ReadOwnPose(t);
        return (posePosition, poseAngle);
    }

    /// <summary>The pose from the carrying frame's, while the placements in between and the frame's scale stay as they were when it was read.</summary>
    private (Vector2 Position, float Angle) RiddenPose(Transform frame)
    {
        ref readonly var basis = ref frame.Basis;
        var at = basis.Position;
        // Nothing below the frame changed since the chain was read: it is the same.
        int below = frame.BelowVersion;
        int chain = rideChain >= 0 && below == rideBelow ? rideChain : ChainVersion(Transform, frame);
        if (chain >= 0 && chain == rideChain && basis.Scale == rideFrameScale && basis.Planar)
        {
            rideBelow = below;
            if (frame.WorldVersion != rideFrameVersion)
            {
                // The frame turns about z alone, so the sprite's axis turns with it by the frame's own angle.
                posePosition = Carried(basis, rideOffset);
                poseAngle = WrapAngle(basis.Angle + rideAngle);
                rideFrameVersion = frame.WorldVersion;
                poseVersion = -1;
            }
            return (posePosition, poseAngle);
        }
        float turn;
        var t = Transform;
        if (t.WorldVersion != poseVersion)
            ReadOwnPose(t);
        if (chain >= 0 && frame.TryPlanarAngle(out turn))
        {
            rideOffset = Vector3.Transform(t.Position - at, Quaternion.Conjugate(frame.Rotation));
            rideAngle = poseAngle - turn;
            rideFrameScale = frame.LossyScale;
            rideChain = chain;
            rideBelow = frame.BelowVersion;
            rideFrameVersion = frame.WorldVersion;
        }
        else
        {
            rideChain = -1;
        }
        return (posePosition, poseAngle);
    }

    /// <summary>
    /// Where the offset lies in the world, carried by a frame that turns about z alone: its position plus the offset
    /// turned by its rotation, to the bit as <see cref="Vector3.Transform(Vector3, Quaternion)"/> turns it. That turn is
    /// two quaternion products; with the rotation's x and y zero, every term they add beyond the eight products here
    /// is a product with one of those zeros, which leaves a sum as it is unless the sum is zero. So the short form is
    /// taken where none of the products it sums is zero, and the full turn made where one is.
    /// </summary>
    private static Vector2 Carried(in Transform.FrameBasis basis, Vector3 offset)
    {
        float w = basis.Rotation.W;
        float z = basis.Rotation.Z;
        float tx = w * offset.X - z * offset.Y;
        float ty = z * offset.X + w * offset.Y;
        float a = tx * w, b = ty * z, c = ty * w, d = tx * z;
        float x = a - b;
        float y = c + d;
        if (a != 0f && b != 0f && c != 0f && d != 0f && float.IsFinite(offset.Z) && float.IsFinite(x) && float.IsFinite(y))
            return new Vector2(basis.Position.X + x, basis.Position.Y + y);
        var p = basis.Position + Vector3.Transform(offset, basis.Rotation);
        return new Vector2(p.X, p.Y);
    }

    private void ReadOwnPose(Transform t)
    {
        if (t.CarriesRiders)
        {
            // A carrier's sprite (the target's) takes its angle from the basis its riders read: one atan2 a turn, not two.
            ref readonly var basis = ref t.Basis;
            posePosition = new Vector2(basis.Position.X, basis.Position.Y);
            poseAngle = basis.Angle;
            poseScale = basis.Scale;
        }
        else
        {
            var p = t.Position;
            posePosition = new Vector2(p.X, p.Y);
            poseAngle = AngleOf(t.Rotation);
            poseScale = t.LossyScale;
        }
        // Read after the values: reading them is what brings the transform up to date.
        poseVersion = t.WorldVersion;
    }

    /// <summary>The angle of the rotated x axis in the xy plane, degrees, as <see cref="Transform.Basis"/> works it out.</summary>
    private static float AngleOf(Quaternion rotation)
    {
        var x = Vector3.Transform(Vector3.UnitX, rotation);
        return PortableTrig.Atan2(x.Y, x.X) * (180f / MathF.PI);
    }

    /// <summary>The sum of the local versions from <paramref name="from"/> up to <paramref name="frame"/> (left out); −1 if it is not above.</summary>
    private static int ChainVersion(Transform from, Transform frame)
    {
        int chain = 0;
        for (var t = from; t is not null; t = t.Parent)
        {
            if (t == frame)
                return chain;
            chain += t.LocalVersion;
        }
        return -1;
    }

    /// <summary>Degrees into atan2's range, −180..180.</summary>
    private static float WrapAngle(float degrees)
    {
        if (degrees > 180f)
            return degrees - 360f;
        return degrees < -180f ? degrees + 360f : degrees;
    }

    /// <summary>The body that carries this sprite: on its own object, else the nearest one up its parents.</summary>
    private Body2D? OwnBody()
    {
        int version = Engine.HierarchyVersion;
        if (version != bodyVersion)
        {
            bodyVersion = version;
            body = null;
            for (var t = Transform; t is not null && body is null; t = t.Parent)
                body = t.SceneObject.GetComponent<Body2D>();
        }
        return body is { IsActiveAndEnabled: true } ? body : null;
    }

    private static float LerpAngle(float from, float to, float t)
    {
        float delta = (to - from) % 360f;
        if (delta > 180f)
            delta -= 360f;
        else if (delta < -180f)
            delta += 360f;
        return from + delta * t;
    }

    protected internal override void OnCreate()
    {
        Engine.Presentation.Register(this);
        Transform.AddRenderer(this);
    }

    protected internal override void OnBecameLive() => liveSince = Engine.Presentation.LastStep;

    protected internal override void OnBecameDormant() => liveSince = long.MaxValue;

    protected internal override void OnDestroyed()
    {
        Transform.RemoveRenderer(this);
        Engine.Presentation.MarkRemoved();
    }
}
