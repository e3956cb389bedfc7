using System.Numerics;
using Thunk.Game.Content.Art;
using Thunk.Platform;

namespace Thunk.Game.Content.Scenes;

/// <summary>
/// What the scene builders share: anchors, the palette and the ways a UI object, a button and an overlay are
/// built, so every scene builds them alike and its builder reads like its hierarchy.
/// </summary>
internal static class SceneKit
{
    public static readonly Vector2 TopCentre = new(0.5f, 1f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 BottomCentre = new(0.5f, 0f);

    // The palette.
    public static readonly Colour Ink = Colour.FromBytes(246, 238, 224);
    public static readonly Colour Gold = Colour.FromBytes(255, 206, 84);
    public static readonly Colour Dim = Colour.FromBytes(12, 8, 16, 170);

    /// <summary>The shade under a card that asks the player to watch the play: light enough to see it through.</summary>
    public static readonly Colour Veil = Colour.FromBytes(12, 8, 16, 96);
    public static readonly Colour UsedIcon = Colour.FromBytes(255, 255, 255, 60);
    public static readonly Colour ButtonFill = Colour.FromBytes(232, 120, 64);
    public static readonly Colour QuietFill = Colour.FromBytes(255, 255, 255, 40);

    /// <summary>A UI object: anchored at a point of its parent's rectangle, its pivot placed at the offset.</summary>
    public static SceneObject Ui(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        var o = engine.CreateObject(name, parent);
        o.AddComponent(new UiRect { Anchor = anchor, Pivot = pivot ?? anchor, AnchoredPosition = offset, Size = size });
        return o;
    }

    /// <summary>A rectangle that covers its whole parent.</summary>
    public static SceneObject FullScreen(Engine engine, string name, Transform parent) =>
        Ui(engine, name, parent, Centre, Vector2.Zero, Presentation.CanvasSize);

    public static TextLabel Label(SceneObject o, string text, float size, Colour colour, TextAlignment alignment = TextAlignment.Center) =>
        o.AddComponent(new TextLabel { Text = text, FontSize = size, Colour = colour, Alignment = alignment });

    /// <summary>Adds an image: the sprite tinted, or without a sprite a plain rectangle of the colour.</summary>
    public static Image AddImage(SceneObject o, Sprite? sprite, Colour colour) => o.AddComponent(new Image { Sprite = sprite, Colour = colour });

    /// <summary>
    /// A button: a tinted panel that takes clicks. Its face (caption or icon) is added by the callers below;
    /// handlers that need objects built later are added to the returned button once those exist.
    /// </summary>
    public static Button Button(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Colour fill, Action? onClick = null)
    {
        var o = Ui(engine, name, parent, anchor, offset, size);
        AddImage(o, GameArt.ButtonPanel, fill);
        var button = o.AddComponent<Button>();
        if (onClick is not null)
            button.AddClickHandler(onClick);
        return button;
    }

    /// <summary>A button whose face is a caption as large as the button.</summary>
    public static Button TextButton(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size,
        Colour fill, string text, float fontSize, Colour ink, Action? onClick = null)
    {
        var button = Button(engine, name, parent, anchor, offset, size, fill, onClick);
        Label(Ui(engine, name + " Text", button.Transform, Centre, Vector2.Zero, size), text, fontSize, ink);
        return button;
    }

    /// <summary>A button whose face is an icon at its centre.</summary>
    public static Button IconButton(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size,
        Colour fill, string iconName, Sprite icon, Vector2 iconSize, Colour ink, Action? onClick = null)
    {
        var button = Button(engine, name, parent, anchor, offset, size, fill, onClick);
        AddImage(Ui(engine, iconName, button.Transform, Centre, Vector2.Zero, iconSize), icon, ink);
        return button;
    }

    /// <summary>
    /// A full-screen overlay on a canvas of its own above the play: a dimmed shade, a card with a title, a text
    /// and one button that calls <paramref name="dismiss"/>.
    /// </summary>
    public static SceneObject Overlay(Engine engine, string name, Transform parent, string title, string text, string buttonText, Action dismiss)
    {
        var overlay = engine.CreateObject(name, parent);
        overlay.AddComponent(new Canvas { SortingOrder = 10 });
        // The shade covers the play: what lies under it takes neither presses nor the focus.
        var shade = FullScreen(engine, "Shade", overlay.Transform);
        AddImage(shade, null, Veil);
        shade.GetComponent<UiRect>()!.BlocksPointer = true;
        // The card sits below the target and the reach of its knives: the card asks the player to watch it turn.
        var card = Ui(engine, "Card", overlay.Transform, Centre, new Vector2(0f, -240f), new Vector2(440f, 280f));
        AddImage(card, GameArt.PanelBackdrop, Colour.White);
        Label(Ui(engine, "Title", card.Transform, TopCentre, new Vector2(0f, -24f), new Vector2(400f, 50f)), title, 34f, Gold);
        Label(Ui(engine, "Text", card.Transform, Centre, new Vector2(0f, 14f), new Vector2(420f, 100f)), text, 24f, Ink);
        TextButton(engine, name + " Button", card.Transform, BottomCentre, new Vector2(0f, 24f), new Vector2(200f, 64f),
            ButtonFill, buttonText, 28f, Ink, dismiss).IsDefault = true;
        return overlay;
    }

    public static SpriteRenderer Sprite(SceneObject o, Sprite sprite, int sortingOrder, Colour? colour = null) =>
        o.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = sortingOrder, Colour = colour ?? Colour.White });
}
