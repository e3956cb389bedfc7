using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// A screen-space UI root: its descendants with a <see cref="UiRect"/> are laid out in reference units
/// and drawn over the world, later children on top. The reference resolution is fitted into the
/// portrait canvas (<see cref="Presentation.CanvasSize"/>), centred; at 540×960 one unit is one canvas pixel.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 referenceResolution = Presentation.CanvasSize;
    private int sortingOrder;

    /// <summary>The portrait reference resolution the layout is written for.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (referenceResolution != value)
            {
                referenceResolution = value;
                UiSystem.Touch(this);
            }
        }
    }

    /// <summary>Canvases with a higher order draw later, on top, and take pointer presses first.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder != value)
            {
                sortingOrder = value;
                UiSystem.Touch(this);
            }
        }
    }

    internal int Sequence { get; set; }

    internal override void OnAttached() => SceneObject.Canvas ??= this;

    protected internal override void OnCreate() => Engine.Presentation.Ui.Register(this);

    protected internal override void OnDestroyed() => Engine.Presentation.Ui.MarkRemoved();
}
