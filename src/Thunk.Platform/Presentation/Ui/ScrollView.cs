using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// A viewport over a taller <see cref="Content"/> rectangle: its object's <see cref="UiRect"/> is the window,
/// and what lies under it is clipped to that window (and not laid out, drawn or hit where it falls
/// outside). The content hangs from the viewport's top edge and moves up by <see cref="Offset"/>. It
/// scrolls by the mouse wheel over it, by the navigation keys (the topmost scroll view takes them), and by
/// a drag of the primary pointer that starts on it: a press that moves more than <see cref="DragThreshold"/>
/// before its release is a drag, and its button never clicks; a press released without that move clicks
/// the button it started on, on the release. An optional <see cref="Thumb"/> inside <see cref="Track"/>
/// shows where the view is.
/// </summary>
public sealed class ScrollView : Component
{
    private float offset;
    private UiRect? pendingReveal;

    internal override void OnAttached() => SceneObject.ScrollView ??= this;

    /// <summary>The scrolled rectangle, a child of the viewport; its height is what there is to scroll over. Until it is set the view does not scroll.</summary>
    public UiRect? Content { get; set; }

    /// <summary>The scroll bar's groove, a rectangle under the viewport that does not scroll.</summary>
    public UiRect? Track { get; set; }

    /// <summary>A child of <see cref="Track"/> sized and placed each layout to show the visible part.</summary>
    public UiRect? Thumb { get; set; }

    /// <summary>Reference units per wheel notch.</summary>
    public float WheelStep { get; set; } = 90f;

    /// <summary>Reference units per arrow key; Page Up and Page Down move most of a viewport.</summary>
    public float KeyStep { get; set; } = 60f;

    /// <summary>Canvas units a held pointer may move and still click on release.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>Reference units scrolled down from the top, 0 to <see cref="MaxOffset"/>.</summary>
    public float Offset => offset;

    /// <summary>How far the content can scroll, as of the last layout.</summary>
    public float MaxOffset { get; private set; }

    /// <summary>The viewport's height in reference units, as of the last layout.</summary>
    public float ViewportHeight { get; private set; }

    /// <summary>Scrolls so the offset is this, within the range of the last layout.</summary>
    public void ScrollTo(float value) => offset = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, MaxOffset);

    public void ScrollBy(float delta) => ScrollTo(offset + delta);

    /// <summary>Scrolls at the next layout so that this rectangle under the content shows, centred where the range allows.</summary>
    public void Reveal(UiRect target) => pendingReveal = target;

    internal bool IsRevealing(UiRect target) => pendingReveal == target;

    internal void Navigate(NavigationKeys keys)
    {
        float page = MathF.Max(ViewportHeight * 0.85f, KeyStep);
        if ((keys & NavigationKeys.Up) != 0)
            ScrollBy(-KeyStep);
        if ((keys & NavigationKeys.Down) != 0)
            ScrollBy(KeyStep);
        if ((keys & NavigationKeys.PageUp) != 0)
            ScrollBy(-page);
        if ((keys & NavigationKeys.PageDown) != 0)
            ScrollBy(page);
        if ((keys & NavigationKeys.Home) != 0)
            ScrollTo(0f);
        if ((keys & NavigationKeys.End) != 0)
            ScrollTo(MaxOffset);
    }

    /// <summary>Once the viewport is placed: the range, the content's place and the thumb, before the children are laid out.</summary>
    internal void BeforeChildren(UiRect viewport)
    {
        ViewportHeight = viewport.Size.Y;
        var content = Content;
        float contentHeight = content?.Size.Y ?? 0f;
        MaxOffset = MathF.Max(0f, contentHeight - viewport.Size.Y);
        offset = Math.Clamp(offset, 0f, MaxOffset);
        if (content is not null)
        {
            content.Anchor = new Vector2(0.5f, 1f);
            content.Pivot = new Vector2(0.5f, 1f);
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, offset);
        }
        if (Track is not null && Thumb is not null)
        {
            float track = Track.Size.Y;
            float shown = contentHeight > 0f ? Math.Clamp(viewport.Size.Y / contentHeight, 0.08f, 1f) : 1f;
            float height = track * shown;
            float along = MaxOffset > 0f ? offset / MaxOffset : 0f;
            Thumb.Anchor = new Vector2(0.5f, 1f);
            Thumb.Pivot = new Vector2(0.5f, 1f);
            Thumb.Size = new Vector2(Thumb.Size.X, height);
            Thumb.AnchoredPosition = new Vector2(0f, -(track - height) * along);
        }
    }

    /// <summary>After the children are laid out: carries out a reveal; true when the offset moved and the view needs laying out again.</summary>
    internal bool AfterChildren()
    {
        if (pendingReveal is not { } target || Content is not { } content)
            return false;
        if (target.IsDestroyed || !target.SceneObject.ActiveInHierarchy || target.CanvasScale.Y <= 0f)
        {
            pendingReveal = null;
            return false;
        }
        pendingReveal = null;
        float contentTop = content.CanvasMin.Y + content.CanvasSize.Y;
        float centre = (contentTop - (target.CanvasMin.Y + target.CanvasSize.Y * 0.5f)) / content.CanvasScale.Y;
        float before = offset;
        ScrollTo(centre - ViewportHeight * 0.5f);
        return offset != before;
    }
}
