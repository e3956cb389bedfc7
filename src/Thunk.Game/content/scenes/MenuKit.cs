using System.Numerics;
using Thunk.Game.Content.Art;
using Thunk.Game.Content.Sound;
using Thunk.Platform;

namespace Thunk.Game.Content.Scenes;

/// <summary>The menus' shared pieces: the home button that any scene can carry.</summary>
internal static class MenuKit
{
    public const string HomeButtonName = "HomeButton";

    /// <summary>
    /// The home button: back to "MainScene" through <see cref="MainScreen.HomeButton"/>, half a second after its
    /// click. Its <see cref="MainScreen"/> is switched off, so it neither quits on Escape nor touches the volume in
    /// the scene that carries it; its click and its routine still run.
    /// </summary>
    public static Button HomeButton(Engine engine, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, string name = HomeButtonName)
    {
        float side = MathF.Min(size.X, size.Y) * 0.62f;
        var button = SceneKit.IconButton(engine, name, parent, anchor, offset, size, SceneKit.QuietFill, name + " Icon", MenuArt.Home, new Vector2(side, side), SceneKit.Ink);
        var click = button.SceneObject.AddComponent(new AudioSource { Clip = GameSounds.Click });
        var screen = button.SceneObject.AddComponent(new MainScreen { audioSource = click, Enabled = false });
        button.AddClickHandler(screen.HomeButton);
        return button;
    }
}
