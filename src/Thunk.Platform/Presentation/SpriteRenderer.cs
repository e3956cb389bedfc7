using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// Draws a sprite at its object's world placement. Objects moved by physics steps are drawn between the
/// poses before and after the last step (by <see cref="Engine.PhysicsAlpha"/>), so motion looks even at
/// any display rate; an object moved outside the steps is drawn where it is.
/// </summary>
public sealed class SpriteRenderer : Component
{
    private Vector2 beforePosition;
    private float beforeAngle;
    private Vector2 afterPosition;
    private float afterAngle;
    private long beforeStep = -1;
    private long afterStep = -2;

    public Sprite? Sprite { get; set; }

    public Colour Colour { get; set; } = Colour.White;

    /// <summary>Higher draws later, on top; equal orders draw in creation order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Creation order, the tie-break of equal sorting orders.</summary>
    internal int Sequence { get; set; }

    /// <summary>Where to draw this frame, interpolated between physics poses where the object moved only by steps.</summary>
    public SpritePose DrawPose => GetDrawPose(Engine.PhysicsAlpha);

    public SpritePose GetDrawPose(float alpha)
    {
        var (current, angle) = CurrentPose();
        var scale = Transform.LossyScale;
        long last = Engine.Presentation.LastStep;
        if (beforeStep == last && afterStep == last)
        {
            if (current == afterPosition)
                current = Vector2.Lerp(beforePosition, afterPosition, alpha);
            if (angle == afterAngle)
                angle = LerpAngle(beforeAngle, afterAngle, alpha);
        }
        return new SpritePose(current, angle, new Vector2(scale.X, scale.Y));
    }

    internal void RecordBeforeStep(long step)
    {
        (beforePosition, beforeAngle) = CurrentPose();
        beforeStep = step;
    }

    internal void RecordAfterSteps(long step)
    {
        (afterPosition, afterAngle) = CurrentPose();
        afterStep = step;
    }

    private (Vector2 Position, float Angle) CurrentPose()
    {
        var t = Transform;
        var p = t.Position;
        return (new Vector2(p.X, p.Y), AngleOf(t.Rotation));
    }

    /// <summary>The angle of the rotated x axis in the xy plane, degrees.</summary>
    private static float AngleOf(Quaternion rotation)
    {
        var x = Vector3.Transform(Vector3.UnitX, rotation);
        return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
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

    protected internal override void OnCreate() => Engine.Presentation.Register(this);

    protected internal override void OnDestroyed() => Engine.Presentation.MarkRemoved();
}
