using System.Numerics;

namespace Thunk.Platform;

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
    private UiLayoutAxis axis = UiLayoutAxis.Horizontal;
    private float spacing;
    private float padding;
    private bool centred;
    private int columns;
    private Vector2 cellSize = new(100f, 100f);

    public UiLayoutAxis Axis
    {
        get => axis;
        set
        {
            if (axis != value)
            {
                axis = value;
                UiSystem.Touch(this);
            }
        }
    }

    public float Spacing
    {
        get => spacing;
        set
        {
            if (spacing != value)
            {
                spacing = value;
                UiSystem.Touch(this);
            }
        }
    }

    public float Padding
    {
        get => padding;
        set
        {
            if (padding != value)
            {
                padding = value;
                UiSystem.Touch(this);
            }
        }
    }

    /// <summary>Centre the children as a block along the axis instead of starting at the leading edge.</summary>
    public bool Centred
    {
        get => centred;
        set
        {
            if (centred != value)
            {
                centred = value;
                UiSystem.Touch(this);
            }
        }
    }

    public int Columns
    {
        get => columns;
        set
        {
            if (columns != value)
            {
                columns = value;
                UiSystem.Touch(this);
            }
        }
    }

    public Vector2 CellSize
    {
        get => cellSize;
        set
        {
            if (cellSize != value)
            {
                cellSize = value;
                UiSystem.Touch(this);
            }
        }
    }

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
        return child.ActiveSelf && !child.IsDestroyed ? child.UiRect : null;
    }

    protected internal override void OnCreate()
    {
        var rect = GetComponent<UiRect>();
        if (rect is not null)
            rect.LayoutGroup = this;
    }
}
