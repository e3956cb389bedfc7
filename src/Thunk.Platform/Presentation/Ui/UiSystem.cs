using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// User-interface layout and pointer routing. Layout walks every active canvas (lowest sorting order
/// first) depth first, placing each <see cref="UiRect"/> inside its parent's; that walk is also the draw
/// order, later on top. The pointer of <see cref="InputFrame"/> is in canvas units with y from the top,
/// like screen pixels; layout works with y up. A primary press goes to the topmost enabled, interactable
/// button or blocking rectangle (<see cref="UiRect.BlocksPointer"/>) under the pointer: a button is clicked on
/// the press, a blocking rectangle swallows it, so a press is a click, a swallowed press or a gameplay tap,
/// never two of them. The press is tested against the layout of the last frame, the one the player saw.
/// </summary>
public sealed class UiSystem
{
    private readonly FastList<Canvas> canvases = new(4);
    private readonly FastList<UiRect> elements = new(256);
    private bool anyRemoved;
    private int canvasSequence;

    internal UiSystem()
    {
    }

    /// <summary>Laid-out rectangles in draw order, as of the last layout.</summary>
    public int ElementCount => elements.Count;

    public UiRect ElementAt(int index) => elements[index];

    /// <summary>The number of clicks routed to buttons so far.</summary>
    public int ClickCount { get; private set; }

    /// <summary>Whether the UI takes the frame's primary press, and the button it clicks (null when a blocking rectangle swallows it).</summary>
    internal bool TakesPress(in InputFrame input, out Button? clicked)
    {
        clicked = null;
        if (!input.PrimaryDown || input.Pointer is not { } pointer)
            return false;
        var taker = RectTakingPress(pointer);
        if (taker is null)
            return false;
        clicked = PressableButton(taker);
        return true;
    }

    internal void Click(Button button)
    {
        ClickCount++;
        button.Click();
    }

    /// <summary>The button that would be clicked by a press at this canvas point (y from the top), or null.</summary>
    public Button? ButtonAt(Vector2 pointerFromTop)
    {
        var taker = RectTakingPress(pointerFromTop);
        return taker is null ? null : PressableButton(taker);
    }

    /// <summary>The topmost rectangle under this canvas point (y from the top) that takes a press: a pressable button or a blocking rectangle.</summary>
    public UiRect? RectTakingPress(Vector2 pointerFromTop)
    {
        var point = new Vector2(pointerFromTop.X, Presentation.CanvasSize.Y - pointerFromTop.Y);
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var rect = elements[i];
            if (rect.IsDestroyed || !rect.SceneObject.ActiveInHierarchy)
                continue;
            if ((rect.BlocksPointer && rect.Enabled) || PressableButton(rect) is not null)
            {
                if (rect.Contains(point))
                    return rect;
            }
        }
        return null;
    }

    private static Button? PressableButton(UiRect rect) =>
        rect.Button is { Interactable: true, IsActiveAndEnabled: true } button ? button : null;

    /// <summary>Places every rectangle of the active canvases and rebuilds the draw order.</summary>
    internal void Layout()
    {
        if (anyRemoved)
        {
            anyRemoved = false;
            canvases.RemoveAll(static c => c.IsDestroyed);
        }
        SortCanvases();
        elements.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled)
                continue;
            var reference = canvas.ReferenceResolution;
            float fit = reference.X > 0f && reference.Y > 0f
                ? MathF.Min(Presentation.CanvasSize.X / reference.X, Presentation.CanvasSize.Y / reference.Y)
                : 1f;
            var size = reference * fit;
            var min = (Presentation.CanvasSize - size) * 0.5f;
            var scale = new Vector2(fit);
            var own = canvas.SceneObject.UiRect;
            if (own is not null)
            {
                own.PlaceAsRoot(min, size, scale);
                elements.Add(own);
                ArrangeChildren(own);
            }
            LayoutChildren(canvas.Transform, min, size, scale);
        }
    }

    private void LayoutChildren(Transform parent, Vector2 min, Vector2 size, Vector2 scale)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var o = child.SceneObject;
            if (!o.ActiveSelf || o.IsDestroyed || o.Canvas is not null)
                continue;
            var rect = o.UiRect;
            if (rect is null)
            {
                LayoutChildren(child, min, size, scale);
                continue;
            }
            rect.Place(min, size, scale);
            elements.Add(rect);
            ArrangeChildren(rect);
            LayoutChildren(child, rect.CanvasMin, rect.CanvasSize, rect.CanvasScale);
        }
    }

    private static void ArrangeChildren(UiRect rect)
    {
        if (rect.LayoutGroup is { } group && group.IsActiveAndEnabled)
            group.Arrange(rect);
    }

    private void SortCanvases()
    {
        var span = canvases.AsSpan();
        for (int i = 1; i < span.Length; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && (span[j].SortingOrder > item.SortingOrder ||
                              (span[j].SortingOrder == item.SortingOrder && span[j].Sequence > item.Sequence)))
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    internal void Register(Canvas canvas)
    {
        canvas.Sequence = canvasSequence++;
        canvases.Add(canvas);
    }

    internal void MarkRemoved() => anyRemoved = true;

    internal void Reset()
    {
        canvases.Clear();
        elements.Clear();
        anyRemoved = false;
        canvasSequence = 0;
    }
}
