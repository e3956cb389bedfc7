using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game.Content;

/// <summary>The menus' shared pieces: an icon button and the home button that any scene can carry.</summary>
internal static class MenuKit
{
    public const string HomeButtonName = "HomeButton";

    public static readonly Colour Ink = Colour.FromBytes(246, 238, 224);
    public static readonly Colour Gold = Colour.FromBytes(255, 206, 84);
    public static readonly Colour ButtonFill = Colour.FromBytes(232, 120, 64);
    public static readonly Colour QuietFill = Colour.FromBytes(255, 255, 255, 40);

    /// <summary>A panel with an icon on it, tinted; the handler, when given, is its click.</summary>
    public static SceneObject IconButton(Engine engine, string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size,
        Sprite icon, Colour fill, Colour ink, Action? onClick = null)
    {
        var o = SceneKit.Ui(engine, name, parent, anchor, offset, size);
        SceneKit.Picture(o, GameArt.ButtonPanel, fill);
        var button = o.AddComponent<Button>();
        if (onClick is not null)
            button.AddClickHandler(onClick);
        float side = MathF.Min(size.X, size.Y) * 0.62f;
        SceneKit.Picture(SceneKit.Ui(engine, name + " Icon", o.Transform, SceneKit.Centre, new Vector2(0f, 2f), new Vector2(side, side)), icon, ink);
        return o;
    }

    /// <summary>
    /// The home button: back to "MainScene" through <see cref="MainScreen.HomeButton"/>, half a second after its
    /// click. Its <see cref="MainScreen"/> is switched off, so it neither quits on Escape nor touches the volume in
    /// the scene that carries it; its click and its routine still run.
    /// </summary>
    public static SceneObject HomeButton(Engine engine, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, string name = HomeButtonName)
    {
        var o = IconButton(engine, name, parent, anchor, offset, size, MenuArt.Home, QuietFill, Ink);
        var click = o.AddComponent(new AudioSource { Clip = GameSounds.Click });
        var screen = o.AddComponent(new MainScreen { audioSource = click, Enabled = false });
        o.GetComponent<Button>()!.AddClickHandler(screen.HomeButton);
        return o;
    }
}
