using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// A rectangle of the UI, y up, anchored inside its parent's rectangle (the canvas for a top-level one).
/// Anchor and pivot are fractions 0..1 of the parent's and of its own size; the anchored position is the
/// pivot's offset from the anchor point, unless a <see cref="UiWorldAnchor"/> on the object holds the pivot over
/// a point of the world. The object's local scale scales the rectangle and its children
/// about the pivot; its transform position is not used. A child object without a UiRect passes its
/// parent's rectangle on to its own children.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 anchor = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 size = new(100f, 100f);
    private bool blocksPointer;

    // A change tells the layout it has something to place again.
    public Vector2 Anchor
    {
        get => anchor;
        set
        {
            if (anchor != value)
            {
                anchor = value;
                UiSystem.Touch(this);
            }
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            if (pivot != value)
            {
                pivot = value;
                UiSystem.Touch(this);
            }
        }
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            if (anchoredPosition != value)
            {
                anchoredPosition = value;
                UiSystem.Touch(this);
            }
        }
    }

    public Vector2 Size
    {
        get => size;
        set
        {
            if (size != value)
            {
                size = value;
                UiSystem.Touch(this);
            }
        }
    }

    /// <summary>Bottom-left corner on the canvas (canvas units, y up), as of the last layout.</summary>
    public Vector2 CanvasMin { get; private set; }

    /// <summary>Size on the canvas (canvas units), scales included, as of the last layout.</summary>
    public Vector2 CanvasSize { get; private set; }

    /// <summary>Canvas units per reference unit for this rectangle's contents (canvas fit and local scales).</summary>
    public Vector2 CanvasScale { get; private set; } = Vector2.One;

    /// <summary>The rectangle in canvas units with y from the top: what the backend draws.</summary>
    public (Vector2 TopLeft, Vector2 Size) ScreenRect =>
        (new Vector2(CanvasMin.X, Presentation.CanvasSize.Y - CanvasMin.Y - CanvasSize.Y), CanvasSize);

    /// <summary>The image on the rectangle's object, or null: what a backend draws for it.</summary>
    public Image? Image { get; internal set; }

    /// <summary>The text label on the rectangle's object, or null.</summary>
    public TextLabel? Label { get; internal set; }

    /// <summary>The button on the rectangle's object, or null (a backend tints the image of one that is not interactable).</summary>
    public Button? Button { get; internal set; }

    public UiLayoutGroup? LayoutGroup { get; internal set; }

    /// <summary>The world anchor on the rectangle's object, or null: it places the pivot instead of the anchored position.</summary>
    public UiWorldAnchor? WorldAnchor { get; internal set; }

    /// <summary>
    /// The rectangle takes a primary press that lands on it while it is active and switched on, so nothing drawn under
    /// it gets the press: neither a button nor the game as a tap (an overlay or a pause panel). A button drawn on top
    /// of it still takes its press.
    /// </summary>
    public bool BlocksPointer
    {
        get => blocksPointer;
        set
        {
            if (blocksPointer != value)
            {
                blocksPointer = value;
                UiSystem.Touch(this);
            }
        }
    }

    /// <summary>A point in canvas units, y up, inside the rectangle (edges included).</summary>
    public bool Contains(Vector2 canvasPoint) =>
        canvasPoint.X >= CanvasMin.X && canvasPoint.X <= CanvasMin.X + CanvasSize.X &&
        canvasPoint.Y >= CanvasMin.Y && canvasPoint.Y <= CanvasMin.Y + CanvasSize.Y;

    internal void Place(Vector2 parentMin, Vector2 parentSize, Vector2 parentScale)
    {
        var anchorPoint = parentMin + Anchor * parentSize;
        Followed = WorldAnchor is not null && WorldAnchor.TryGetCanvasPoint(out FollowedPoint);
        var pivotPoint = Followed ? FollowedPoint : anchorPoint + AnchoredPosition * parentScale;
        var local = Transform.LocalScale;
        var scale = parentScale * new Vector2(local.X, local.Y);
        var placed = Size * scale;
        CanvasScale = scale;
        CanvasSize = placed;
        CanvasMin = pivotPoint - Pivot * placed;
    }

    /// <summary>Whether the last layout held the pivot over a world point, and the point.</summary>
    internal bool Followed;

    internal Vector2 FollowedPoint;

    /// <summary>The world anchor would place the pivot where the last layout did (or, as then, not at all).</summary>
    internal bool FollowsAsPlaced()
    {
        if (WorldAnchor is null)
            return true;
        bool now = WorldAnchor.TryGetCanvasPoint(out var point);
        return now == Followed && (!now || point == FollowedPoint);
    }

    internal void Nudge(Vector2 by) => CanvasMin += by;

    internal void PlaceAsRoot(Vector2 min, Vector2 size, Vector2 scale)
    {
        CanvasMin = min;
        CanvasSize = size;
        CanvasScale = scale;
    }

    internal override void OnAttached() => SceneObject.UiRect ??= this;

    protected internal override void OnCreate()
    {
        Image ??= GetComponent<Image>();
        Label ??= GetComponent<TextLabel>();
        Button ??= GetComponent<Button>();
        LayoutGroup ??= GetComponent<UiLayoutGroup>();
        WorldAnchor ??= GetComponent<UiWorldAnchor>();
    }
}
