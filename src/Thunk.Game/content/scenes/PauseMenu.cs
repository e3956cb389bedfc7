using System.Numerics;
using Thunk.Game.Content.Art;
using Thunk.Platform;
using static Thunk.Game.Content.Scenes.SceneKit;

namespace Thunk.Game.Content.Scenes;

/// <summary>
/// The play scene's pause menu, on a canvas of its own above the play interface and the tutorial overlays: the
/// navigation bar with the pause button (shown while playing), the close button with the shade (shown while
/// paused), and the pause panel that slides up from below in real time, so it moves at time scale 0.
/// </summary>
internal static class PauseMenu
{
    public const string SlideIn = "PauseMenuSlideIn";
    public const string SlideOut = "PauseMenuSlideOut";

    /// <summary>Above the tutorial overlays, so the game can be paused while one is shown.</summary>
    private const int SortingOrder = 20;

    /// <summary>Where the panel waits below the canvas while the game runs.</summary>
    public static readonly Vector2 HiddenOffset = new(0f, -1000f);

    private static readonly Vector2 WholeWindow = new(100_000f, 100_000f);
    private static readonly Vector2 PanelSize = new(440f, 700f);
    private static readonly Vector2 WideButton = new(300f, 68f);
    private static readonly Vector2 SwitchButton = new(150f, 52f);
    private static readonly Vector2 HalfButton = new(144f, 68f);
    private static readonly Vector2 CornerButton = new(72f, 72f);
    private static readonly Vector2 SwitchIcon = new(34f, 34f);
    private static readonly Vector2 CornerOffset = new(20f, -20f);

    private static readonly Colour Shade = Colour.FromBytes(12, 8, 16, 150);
    private static readonly Colour CornerFill = Colour.FromBytes(255, 255, 255, 36);
    private static readonly Vector2 CornerIcon = new(48f, 48f);

    /// <summary>The slides: in with a soft landing, out quicker; both in real time (the animator's time mode).</summary>
    public static AnimatorController Slides { get; } = MakeSlides();

    public static Parts Build(Engine engine)
    {
        var menu = engine.CreateObject("PauseMenu");
        menu.AddComponent(new Canvas { SortingOrder = SortingOrder });
        var root = menu.Transform;

        var bar = Ui(engine, "NavigationBar", root, TopLeft, CornerOffset, CornerButton);
        var pause = IconButton(engine, "PauseButton", bar.Transform, Centre, Vector2.Zero, CornerButton,
            CornerFill, "PauseIcon", PauseArt.PauseIcon, CornerIcon, Ink);

        // Shown while paused: the shade, which takes every press the panel's buttons do not, so a tap while paused
        // never reaches the play, and the cross that resumes. The shade reaches far past the canvas (drawing stops at
        // its edge), so a key press with the pointer over a letterbox bar is taken too.
        var close = engine.CreateObject("CloseButton", root);
        var shade = Ui(engine, "Shade", close.Transform, Centre, Vector2.Zero, WholeWindow);
        AddImage(shade, null, Shade);
        shade.GetComponent<UiRect>()!.BlocksPointer = true;
        var closeCross = IconButton(engine, "CloseCross", close.Transform, TopLeft, CornerOffset, CornerButton,
            CornerFill, "CloseIcon", PauseArt.CloseIcon, CornerIcon, Ink);

        var panel = Ui(engine, "PauseMenuPanel", root, Centre, HiddenOffset, PanelSize);
        AddImage(panel, GameArt.PanelBackdrop, Colour.White);
        panel.GetComponent<UiRect>()!.BlocksPointer = true;
        panel.AddComponent(new Animator { Controller = Slides, UnscaledTime = true });
        var p = panel.Transform;
        Label(Ui(engine, "PausedTitle", p, TopCentre, new Vector2(0f, -28f), new Vector2(400f, 56f)), "PAUSED", 44f, Gold);

        var resume = Wide(engine, "ResumeButton", p, -106f, "RESUME", ButtonFill);
        // Enter, Space and pad A resume; on the question below they keep playing, the choice that loses nothing.
        resume.IsDefault = true;
        var restart = Wide(engine, "RestartLevelButton", p, -190f, "RESTART LEVEL", QuietFill);
        // Home and the settings share a row, so the panel keeps its height and its hint.
        var home = MenuKit.HomeButton(engine, p, TopCentre, new Vector2(-78f, -274f), HalfButton, "HomeMenuButton");
        var settingsButton = TextButton(engine, "SettingsButton", p, TopCentre, new Vector2(78f, -274f), HalfButton, QuietFill, "SETTINGS", 24f, Ink);
        PlayerSettings.For(engine).Apply(engine);
        var settings = SettingsPanel.Build(engine);
        settingsButton.AddClickHandler(settings.Open);
        settings.Opener = settingsButton;

        var vibrationOn = Switch(engine, "VibrationOnbutton", p, -80f, -368f, "SHAKE ON", Ink);
        var vibrationOff = Switch(engine, "VirationOffbutton", p, -80f, -368f, "SHAKE OFF", Ink.WithAlpha(0.6f));
        vibrationOff.SceneObject.SetActive(false);
        var soundOn = IconButton(engine, "audioOnbutton", p, TopCentre, new Vector2(80f, -368f), SwitchButton,
            QuietFill, "SoundOnIcon", MenuArt.SoundOn, SwitchIcon, Ink);
        var soundOff = IconButton(engine, "audioOffbutton", p, TopCentre, new Vector2(80f, -368f), SwitchButton,
            QuietFill, "SoundOffIcon", MenuArt.SoundOff, SwitchIcon, Ink.WithAlpha(0.6f));
        // The switch shows the stored setting. Its controller is switched off, as the home button's main screen is:
        // running, it would turn sound back on as each level opens (its first activation does), undoing the
        // player's choice at every level; switched off, its buttons still switch sound and store the setting.
        // Nothing else here applies the stored setting, so it is applied once now: a game started straight in play
        // after sound was switched off plays silent, as the switch shows.
        bool muted = engine.Preferences.GetInt(PrefKeys.AudioMode) == 1;
        if (muted)
            engine.Audio.MasterVolume = 0f;
        soundOn.SceneObject.SetActive(!muted);
        soundOff.SceneObject.SetActive(muted);
        var sound = panel.AddComponent(new SoundController { audioOnbutton = soundOn.SceneObject, audioOffbutton = soundOff.SceneObject, Enabled = false });
        // The button shown while sound is on switches it off, and the other way round.
        soundOn.AddClickHandler(sound.AudioOff);
        soundOff.AddClickHandler(sound.AudioOn);

        var centreView = Wide(engine, "CentreViewButton", p, -452f, "CENTRE VIEW", QuietFill);
        var startOver = Wide(engine, "StartOverButton", p, -536f, "START OVER", QuietFill);
        Label(Ui(engine, "ZoomHint", p, BottomCentre, new Vector2(0f, 34f), new Vector2(400f, 60f)),
            "Right button or Z: look closer", 24f, Ink.WithAlpha(0.75f));

        var confirm = Ui(engine, "StartOverConfirm", p, Centre, Vector2.Zero, PanelSize);
        AddImage(confirm, GameArt.PanelBackdrop, Colour.White);
        confirm.GetComponent<UiRect>()!.BlocksPointer = true;
        Label(Ui(engine, "StartOverQuestion", confirm.Transform, Centre, new Vector2(0f, 120f), new Vector2(400f, 150f)),
            "Start over from level 1?\nThe levels you reached\nstay open.", 30f, Ink);
        var yes = TextButton(engine, "StartOverYes", confirm.Transform, Centre, new Vector2(0f, -40f), WideButton,
            ButtonFill, "START OVER", 30f, Ink);
        var no = TextButton(engine, "StartOverNo", confirm.Transform, Centre, new Vector2(0f, -130f), WideButton,
            QuietFill, "KEEP PLAYING", 30f, Ink);
        no.IsDefault = true;
        confirm.SetActive(false);

        var script = menu.AddComponent(new PauseMenuScript { NavigationBar = bar, CloseButton = close, pauseMenuPanel = panel, SettingsPanel = settings.SceneObject,
            StartOverConfirm = confirm });
        menu.AddComponent(new PauseOnFocusLoss { pauseMenu = script });
        return new Parts(script, pause, closeCross, resume, restart, home, vibrationOn, vibrationOff, centreView, startOver, confirm, yes, no);
    }

    private static AnimatorController MakeSlides()
    {
        var slides = new AnimatorController("Pause Menu");
        slides.AddState(SlideIn)
            .Position(0f, HiddenOffset.X, HiddenOffset.Y)
            .Position(0.2f, 0f, -60f)
            .Position(0.32f, 0f, 0f);
        slides.AddState(SlideOut)
            .Position(0f, 0f, 0f)
            .Position(0.25f, HiddenOffset.X, HiddenOffset.Y);
        return slides;
    }

    private static Button Wide(Engine engine, string name, Transform panel, float y, string text, Colour fill) =>
        TextButton(engine, name, panel, TopCentre, new Vector2(0f, y), WideButton, fill, text, 30f, Ink);

    private static Button Switch(Engine engine, string name, Transform panel, float x, float y, string text, Colour ink) =>
        TextButton(engine, name, panel, TopCentre, new Vector2(x, y), SwitchButton, QuietFill, text, 24f, ink);

    /// <summary>The menu's objects; <see cref="Bind"/> connects its buttons once the play components exist.</summary>
    public sealed record Parts(PauseMenuScript Script, Button PauseButton, Button CloseCross, Button ResumeButton,
        Button RestartButton, Button HomeButton, Button VibrationOnButton, Button VibrationOffButton,
        Button CentreViewButton, Button StartOverButton, SceneObject StartOverConfirm, Button StartOverYes, Button StartOverNo)
    {
        public void Bind(GameController controller, LevelSelect levels, zoo22 camera)
        {
            var menu = Script;
            Click(PauseButton, menu.PauseGame);
            Click(CloseCross, menu.UnpauseGame);
            Click(ResumeButton, menu.UnpauseGame);
            // The restart waits in game time, so the game resumes first and the level reloads a moment later.
            Click(RestartButton, menu.UnpauseGame);
            Click(RestartButton, controller.RestartGame);
            // Home waits in game time too: the game resumes, and half a second later the main menu opens.
            Click(HomeButton, menu.UnpauseGame);
            // The button shown while vibration is on switches it off, and the other way round.
            Click(VibrationOnButton, controller.VibrationOff);
            Click(VibrationOffButton, controller.VibrationOn);
            Click(CentreViewButton, camera.LeaveCloseUp);
            Click(StartOverButton, () => StartOverConfirm.SetActive(true));
            Click(StartOverNo, () => StartOverConfirm.SetActive(false));
            // Level 1 is stored, then the scene reloads there; the levels already started stay marked.
            Click(StartOverYes, levels.RestartConfrimButton);
            Click(StartOverYes, levels.ConfrimButton);
        }

        private static void Click(Button button, Action handler) => button.AddClickHandler(handler);
    }
}
