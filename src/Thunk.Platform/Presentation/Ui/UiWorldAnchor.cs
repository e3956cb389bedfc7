using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// Holds its object's UI rectangle over a point of the world: at each layout the rectangle's pivot goes where the
/// main camera shows <see cref="Target"/>'s position plus <see cref="WorldOffset"/>, shake included, so a label
/// beside a world object stays beside it while the camera moves or zooms. The offset is in world units, so it
/// grows with a zoom as the object does. Without a live target or a camera, or switched off, the rectangle keeps
/// its anchored place.
/// </summary>
public sealed class UiWorldAnchor : Component
{
    private SceneObject? target;
    private Vector2 worldOffset;

    /// <summary>The world object followed.</summary>
    public SceneObject? Target
    {
        get => target;
        set
        {
            if (target != value)
            {
                target = value;
                UiSystem.Touch(this);
            }
        }
    }

    /// <summary>Where the pivot sits from the target's position, in world units.</summary>
    public Vector2 WorldOffset
    {
        get => worldOffset;
        set
        {
            if (worldOffset != value)
            {
                worldOffset = value;
                UiSystem.Touch(this);
            }
        }
    }

    /// <summary>The followed point on the canvas, in canvas units with y up as the layout works; false when there is none.</summary>
    internal bool TryGetCanvasPoint(out Vector2 point)
    {
        point = default;
        if (!IsActiveAndEnabled || this.target is not { IsDestroyed: false } target)
            return false;
        var presentation = Engine.Presentation;
        if (presentation.MainCamera is not { } camera)
            return false;
        var world = target.Transform.Position;
        var fromTop = camera.WorldToCanvas(new Vector2(world.X, world.Y) + WorldOffset, presentation.ShakeOffset);
        point = new Vector2(fromTop.X, Presentation.CanvasSize.Y - fromTop.Y);
        return true;
    }

    protected internal override void OnCreate()
    {
        var rect = GetComponent<UiRect>();
        if (rect is not null)
            rect.WorldAnchor = this;
    }
}
