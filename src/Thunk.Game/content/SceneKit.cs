/*
 * Builds scene objects in code and attaches their components. Ui is the base for interface
 * objects: it creates one under a parent transform and places it with a UiRect, and FullScreen and
 * TextButton both go through it. Label, Picture and Sprite instead add one component to an
 * existing object and return that component. FullScreen takes its size from the canvas constant,
 * not from the parent, so it suits parents of canvas size. No state is kept between calls.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game.Content;

/// <summary>Small helpers that keep the scene builders reading like their hierarchies.</summary>
internal static class SceneKit
{
    /// <summary>
    /// Anchors are fractions of the parent's rectangle, with y growing upward: (0, 0) is bottom
    /// left and (1, 1) top right.
    /// </summary>
    public static readonly Vector2 TopCentre = new(0.5f, 1f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 BottomCentre = new(0.5f, 0f);

    /// <summary>A UI object: anchored at a point of its parent's rectangle, its pivot placed at the offset.</summary>
    public static SceneObject Ui(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        var o = engine.CreateObject(name, parent);
        // An omitted pivot copies the anchor, so TopRight with a zero offset lays the object's own
        // top right corner on the parent's, and negative offsets move it inward.
        o.AddComponent(new UiRect { Anchor = anchor, Pivot = pivot ?? anchor, AnchoredPosition = offset, Size = size });
        return o;
    }

    /// <summary>A rectangle that covers its whole parent.</summary>
    public static SceneObject FullScreen(Engine engine, string name, Transform parent) =>
        Ui(engine, name, parent, Centre, Vector2.Zero, Presentation.CanvasSize);

    public static TextLabel Label(SceneObject o, string text, float size, Colour colour, TextAlignment alignment = TextAlignment.Center) =>
        o.AddComponent(new TextLabel { Text = text, FontSize = size, Colour = colour, Alignment = alignment });

    public static Image Picture(SceneObject o, Sprite? sprite, Colour colour) => o.AddComponent(new Image { Sprite = sprite, Colour = colour });

    /// <summary>A tinted panel with a label; the handler, when given, is its click.</summary>
    public static SceneObject TextButton(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size,
        string text, float fontSize, Colour fill, Colour ink, Action? onClick = null)
    {
        var o = Ui(engine, name, parent, anchor, offset, size);
        Picture(o, GameArt.ButtonPanel, fill);
        var button = o.AddComponent<Button>();
        if (onClick is not null)
            button.AddClickHandler(onClick);
        // The caption is a child as large as the panel and centred on it, so it follows wherever
        // the panel is placed.
        var caption = Ui(engine, name + " Text", o.Transform, Centre, Vector2.Zero, size);
        Label(caption, text, fontSize, ink);
        return o;
    }

    public static SpriteRenderer Sprite(SceneObject o, Sprite sprite, int sortingOrder, Colour? colour = null) =>
        o.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = sortingOrder, Colour = colour ?? Colour.White });
}
