using System.Globalization;
using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// A screen-space UI root: its descendants with a <see cref="UiRect"/> are laid out in reference units
/// and drawn over the world, later children on top. The reference resolution is fitted into the
/// portrait canvas (<see cref="Presentation.CanvasSize"/>), centred; at 540×960 one unit is one canvas pixel.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The portrait reference resolution the layout is written for.</summary>
    public Vector2 ReferenceResolution { get; set; } = Presentation.CanvasSize;

    /// <summary>Canvases with a higher order draw later, on top, and take pointer presses first.</summary>
    public int SortingOrder { get; set; }

    internal int Sequence { get; set; }

    protected internal override void OnCreate() => Engine.Presentation.Ui.Register(this);

    protected internal override void OnDestroyed() => Engine.Presentation.Ui.MarkRemoved();
}

/// <summary>
/// A rectangle of the UI, y up, anchored inside its parent's rectangle (the canvas for a top-level one).
/// Anchor and pivot are fractions 0..1 of the parent's and of its own size; the anchored position is the
/// pivot's offset from the anchor point. The object's local scale scales the rectangle and its children
/// about the pivot; its transform position is not used. A child object without a UiRect passes its
/// parent's rectangle on to its own children.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Bottom-left corner on the canvas (canvas units, y up), as of the last layout.</summary>
    public Vector2 CanvasMin { get; private set; }

    /// <summary>Size on the canvas (canvas units), scales included, as of the last layout.</summary>
    public Vector2 CanvasSize { get; private set; }

    /// <summary>Canvas units per reference unit for this rectangle's contents (canvas fit and local scales).</summary>
    public Vector2 CanvasScale { get; private set; } = Vector2.One;

    /// <summary>The rectangle in canvas units with y from the top: what the backend draws.</summary>
    public (Vector2 TopLeft, Vector2 Size) ScreenRect =>
        (new Vector2(CanvasMin.X, Presentation.CanvasSize.Y - CanvasMin.Y - CanvasSize.Y), CanvasSize);

    internal Image? Image { get; set; }

    internal TextLabel? Label { get; set; }

    internal Button? Button { get; set; }

    internal UiLayoutGroup? LayoutGroup { get; set; }

    /// <summary>A point in canvas units, y up, inside the rectangle (edges included).</summary>
    public bool Contains(Vector2 canvasPoint) =>
        canvasPoint.X >= CanvasMin.X && canvasPoint.X <= CanvasMin.X + CanvasSize.X &&
        canvasPoint.Y >= CanvasMin.Y && canvasPoint.Y <= CanvasMin.Y + CanvasSize.Y;

    internal void Place(Vector2 parentMin, Vector2 parentSize, Vector2 parentScale)
    {
        var anchorPoint = parentMin + Anchor * parentSize;
        var pivotPoint = anchorPoint + AnchoredPosition * parentScale;
        var local = Transform.LocalScale;
        var scale = parentScale * new Vector2(local.X, local.Y);
        var size = Size * scale;
        CanvasScale = scale;
        CanvasSize = size;
        CanvasMin = pivotPoint - Pivot * size;
    }

    internal void Nudge(Vector2 by) => CanvasMin += by;

    internal void PlaceAsRoot(Vector2 min, Vector2 size, Vector2 scale)
    {
        CanvasMin = min;
        CanvasSize = size;
        CanvasScale = scale;
    }

    protected internal override void OnCreate()
    {
        Image ??= GetComponent<Image>();
        Label ??= GetComponent<TextLabel>();
        Button ??= GetComponent<Button>();
        LayoutGroup ??= GetComponent<UiLayoutGroup>();
    }
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A text label drawn in its object's UI rectangle, centred vertically; font size in reference units.</summary>
public sealed class TextLabel : Component
{
    private int shownNumber;
    private string? shownNumberText;

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 32f;

    public Colour Colour { get; set; } = Colour.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>The backend's measurement of the text it last drew, reused while text and size stay the same.</summary>
    internal string? MeasuredText { get; set; }

    internal float MeasuredFontSize { get; set; }

    internal Vector2 MeasuredExtent { get; set; }

    /// <summary>Shows a whole number, building the string only when the number changes.</summary>
    public void SetNumber(int value)
    {
        if (shownNumberText is not null && shownNumber == value && ReferenceEquals(Text, shownNumberText))
            return;
        shownNumber = value;
        shownNumberText = value.ToString(CultureInfo.InvariantCulture);
        Text = shownNumberText;
    }

    protected internal override void OnCreate()
    {
        var rect = GetComponent<UiRect>();
        if (rect is not null)
            rect.Label = this;
    }
}

/// <summary>A filled rectangle, or a sprite stretched over the rectangle, in its object's UI rectangle.</summary>
public sealed class Image : Component
{
    public Colour Colour { get; set; } = Colour.White;

    public Sprite? Sprite { get; set; }

    protected internal override void OnCreate()
    {
        var rect = GetComponent<UiRect>();
        if (rect is not null)
            rect.Image = this;
    }
}

/// <summary>
/// A button over its object's UI rectangle. A primary press over it while it is enabled, interactable
/// and topmost is a click: the handlers run in the frame of the press, before its physics steps, in the
/// order they were added, and the press is not a gameplay tap. A press on a button that is not interactable passes through as a tap.
/// </summary>
public sealed class Button : Component
{
    private readonly List<Action> clickHandlers = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Multiplies the colour of the image on the button's object while it is not interactable.</summary>
    public Colour DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public void AddClickHandler(Action handler) => clickHandlers.Add(handler);

    public int ClickHandlerCount => clickHandlers.Count;

    /// <summary>Runs the click handlers in the order they were added.</summary>
    public void Click()
    {
        for (int i = 0; i < clickHandlers.Count; i++)
            clickHandlers[i]();
    }

    protected internal override void OnCreate()
    {
        var rect = GetComponent<UiRect>();
        if (rect is not null)
            rect.Button = this;
    }
}

public enum UiLayoutAxis
{
    Horizontal,
    Vertical,
}

/// <summary>
/// Places the active child rectangles of its object in a row (left to right) or a column (top to
/// bottom), in child order, each at its own size with <see cref="Spacing"/> between them and
/// <see cref="Padding"/> inside the edges; children added at run time join the end. With
/// <see cref="Columns"/> above 0 it is a grid of <see cref="CellSize"/> cells instead, filled along
/// the axis and wrapping every <see cref="Columns"/> children. It sets the children's anchor, pivot
/// and anchored position every layout.
/// </summary>
public sealed class UiLayoutGroup : Component
{
    public UiLayoutAxis Axis { get; set; } = UiLayoutAxis.Horizontal;

    public float Spacing { get; set; }

    public float Padding { get; set; }

    /// <summary>Centre the children as a block along the axis instead of starting at the leading edge.</summary>
    public bool Centred { get; set; }

    public int Columns { get; set; }

    public Vector2 CellSize { get; set; } = new(100f, 100f);

    internal void Arrange(UiRect own)
    {
        var t = Transform;
        var area = own.Size;
        if (Columns > 0)
        {
            ArrangeGrid(t, area);
            return;
        }
        float total = 0f;
        int count = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var rect = ChildRect(t, i);
            if (rect is null)
                continue;
            total += Axis == UiLayoutAxis.Horizontal ? rect.Size.X : rect.Size.Y;
            count++;
        }
        if (count == 0)
            return;
        total += Spacing * (count - 1);
        float length = Axis == UiLayoutAxis.Horizontal ? area.X : area.Y;
        float cursor = Centred ? (length - total) * 0.5f : Padding;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var rect = ChildRect(t, i);
            if (rect is null)
                continue;
            if (Axis == UiLayoutAxis.Horizontal)
            {
                rect.Anchor = new Vector2(0f, 0.5f);
                rect.Pivot = new Vector2(0f, 0.5f);
                rect.AnchoredPosition = new Vector2(cursor, 0f);
                cursor += rect.Size.X + Spacing;
            }
            else
            {
                rect.Anchor = new Vector2(0.5f, 1f);
                rect.Pivot = new Vector2(0.5f, 1f);
                rect.AnchoredPosition = new Vector2(0f, -cursor);
                cursor += rect.Size.Y + Spacing;
            }
        }
    }

    private void ArrangeGrid(Transform t, Vector2 area)
    {
        int columns = Columns;
        int count = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (ChildRect(t, i) is not null)
                count++;
        }
        int across = Math.Min(columns, Math.Max(count, 1));
        float blockWidth = Axis == UiLayoutAxis.Horizontal ? across * CellSize.X + (across - 1) * Spacing : 0f;
        float left = Centred && Axis == UiLayoutAxis.Horizontal ? (area.X - blockWidth) * 0.5f : Padding;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var rect = ChildRect(t, i);
            if (rect is null)
                continue;
            int along = n % columns;
            int line = n / columns;
            int col = Axis == UiLayoutAxis.Horizontal ? along : line;
            int row = Axis == UiLayoutAxis.Horizontal ? line : along;
            rect.Anchor = new Vector2(0f, 1f);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = new Vector2(
                left + col * (CellSize.X + Spacing) + CellSize.X * 0.5f,
                -(Padding + row * (CellSize.Y + Spacing) + CellSize.Y * 0.5f));
            n++;
        }
    }

    private static UiRect? ChildRect(Transform t, int i)
    {
        var child = t.GetChild(i).SceneObject;
        return child.ActiveSelf && !child.IsDestroyed ? child.GetComponent<UiRect>() : null;
    }

    protected internal override void OnCreate()
    {
        var rect = GetComponent<UiRect>();
        if (rect is not null)
            rect.LayoutGroup = this;
    }
}
