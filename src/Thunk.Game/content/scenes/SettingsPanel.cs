/*
 * Builds the settings card from code and hands back the `SettingsMenu` that runs it. `Build` lays
 * out the shade, card and buttons first, then creates the menu around the captions inside them,
 * and last ties the buttons' clicks to the menu's methods. Nothing is kept here between calls, so
 * the caller holds on to the returned menu to reach the screen.
 */
using System.Numerics;
using Thunk.Game.Content.Art;
using Thunk.Platform;
using static Thunk.Game.Content.Scenes.SceneKit;

namespace Thunk.Game.Content.Scenes;

/// <summary>The settings screen, on a canvas of its own above everything else of the scene that carries it; hidden until opened.</summary>
internal static class SettingsPanel
{
    public const string Name = "SettingsPanel";

    /// <summary>
    /// Higher than the 10 that `Overlay` gives its canvas, so this screen covers a tutorial card
    /// too.
    /// </summary>
    private const int SortingOrder = 40;

    private static readonly Vector2 CardSize = new(460f, 720f);
    private static readonly Vector2 WideButton = new(380f, 64f);
    /// <summary>
    /// Centred 154 either side, a 72-wide button ends at 154 + 36 = 190, flush with the 380-wide
    /// rows.
    /// </summary>
    private static readonly Vector2 StepButton = new(72f, 64f);
    /// <summary>
    /// Far larger than the canvas, so the shade also covers window area beyond the canvas's own
    /// shape.
    /// </summary>
    private static readonly Vector2 WholeWindow = new(100_000f, 100_000f);

    public const string Controls =
        "Click, Space or Enter: throw\nRight button or Z: look closer\nEsc: pause, close; on the menus, quit\nF11: fullscreen\nArrows, Tab: move; Enter: press";

    public static SettingsMenu Build(Engine engine)
    {
        var root = engine.CreateObject(Name);
        root.AddComponent(new Canvas { SortingOrder = SortingOrder });
        // The shade takes every press the card's buttons do not, so nothing under the screen is pressed or thrown.
        var shade = Ui(engine, "Shade", root.Transform, Centre, Vector2.Zero, WholeWindow);
        AddImage(shade, null, Dim);
        shade.GetComponent<UiRect>()!.BlocksPointer = true;
        var card = Ui(engine, "Card", root.Transform, Centre, Vector2.Zero, CardSize);
        AddImage(card, GameArt.PanelBackdrop, Colour.White);
        var c = card.Transform;
        Label(Ui(engine, "SettingsTitle", c, TopCentre, new Vector2(0f, -28f), new Vector2(400f, 56f)), "SETTINGS", 44f, Gold);

        // The pivot follows the anchor, so each y is a row's top edge below the card's top; rows
        // step by 86, a 64 height plus a 22 gap.
        var motion = TextButton(engine, "MotionButton", c, TopCentre, new Vector2(0f, -110f), WideButton, QuietFill, SettingsMenu.MotionOff, 28f, Ink);
        var down = TextButton(engine, "VolumeDown", c, TopCentre, new Vector2(-154f, -196f), StepButton, QuietFill, "-", 40f, Ink);
        var volume = Label(Ui(engine, "VolumeText", c, TopCentre, new Vector2(0f, -196f), new Vector2(220f, 64f)), "", 28f, Ink);
        var up = TextButton(engine, "VolumeUp", c, TopCentre, new Vector2(154f, -196f), StepButton, QuietFill, "+", 40f, Ink);
        var fullscreen = TextButton(engine, "FullscreenButton", c, TopCentre, new Vector2(0f, -282f), WideButton, QuietFill, SettingsMenu.FullscreenOff, 28f, Ink);

        Label(Ui(engine, "ControlsTitle", c, TopCentre, new Vector2(0f, -372f), new Vector2(400f, 40f)), "CONTROLS", 28f, Gold);
        Label(Ui(engine, "ControlsText", c, TopCentre, new Vector2(0f, -414f), new Vector2(430f, 160f)), Controls, 24f, Ink);

        var done = TextButton(engine, "SettingsDone", c, BottomCentre, new Vector2(0f, 30f), new Vector2(240f, 68f), ButtonFill, "DONE", 30f, Ink);
        done.IsDefault = true;

        // `TextButton` puts its caption on a child object, hence the search in children.
        var menu = root.AddComponent(new SettingsMenu { MotionCaption = motion.SceneObject.GetComponentInChildren<TextLabel>()!, VolumeCaption = volume,
            FullscreenCaption = fullscreen.SceneObject.GetComponentInChildren<TextLabel>() });
        // Handlers wait until here because the menu needs the buttons' captions and the buttons
        // need the menu's methods.
        motion.AddClickHandler(menu.ToggleMotion);
        down.AddClickHandler(menu.VolumeDown);
        up.AddClickHandler(menu.VolumeUp);
        fullscreen.AddClickHandler(menu.ToggleFullscreen);
        done.AddClickHandler(menu.Close);
        // Left active, the shade would block the scene's presses from the start.
        root.SetActive(false);
        return menu;
    }
}
