using System.Numerics;
using Thunk.Game.Content.Art;
using Thunk.Game.Content.Levels;
using Thunk.Game.Content.Sound;
using Thunk.Platform;
using static Thunk.Game.Content.Scenes.SceneKit;

namespace Thunk.Game.Content.Scenes;

/// <summary>
/// The play scene "Tamsel", built top to bottom like its hierarchy. Every value the components take from
/// the scene is set here or in the builders it calls; what differs from level to level comes from the level designs.
/// </summary>
internal static class PlayScene
{
    public const string Name = "Tamsel";

    // The camera shows 10 units from y −5 to 5; the canvas is 540 × 960 reference pixels.
    public const float CameraSize = 5f;
    public static readonly Vector3 TargetPosition = new(0f, 1.7f, 0f);
    public static readonly Vector2 KnifeSpawn = new(0f, -3.1f);

    public static void Build(Engine engine, IReadOnlyList<LevelDesign> designs)
    {
        int stored = engine.Preferences.GetInt(PrefKeys.CharacterSelected);
        int currentIndex = Math.Clamp(stored, 0, designs.Count - 1);
        var current = designs[currentIndex];

        // Slow motion shrinks the fixed step for good; each level play starts again at the game's own step.
        engine.Time.FixedStep = GameTime.DefaultFixedStep;

        var zoom = BuildCamera(engine);
        engine.CreateObject("Background").AddComponent(new SpriteRenderer { Sprite = GameArt.Background, SortingOrder = -100 });
        var dreamcatcher = Dreamcatcher(engine);
        // The secondary button moves the camera in on the target, which the decoration marks in every level.
        zoom.targetobject = dreamcatcher;
        PlayAnimations.HeaderKnife(engine);
        var lines = AimLines(engine);

        var hud = PlayHud.Build(engine, designs, currentIndex);
        // The countdown shows the level's seconds from the start, while its timer waits to count; a stored index
        // past the levels shows no level, and no countdown.
        if (stored >= 0 && stored < designs.Count)
            hud.TimerLabel.Text = Timer.TextOf(current.Countdown);
        var pause = PauseMenu.Build(engine);

        var levelSelect = BuildController(engine, current, hud, pause, zoom, lines);
        var levelsRoot = engine.CreateObject("LevelSelect");
        levelsRoot.AddComponent(levelSelect);
        var currentTrunk = BuildLevels(engine, levelsRoot.Transform, levelSelect, designs, currentIndex, dreamcatcher, hud.TimerLabel);
        hud.BindResults(levelSelect.GameControllerScript, currentTrunk.GetComponent<Timer>()!);

        PlayMoments.Build(engine, hud.Root, current, levelSelect.GameControllerScript, currentTrunk, lines, hud.TimeUpPanel,
            stored == 0 && EndingCard.TakeFinished(engine));
    }

    private static zoo22 BuildCamera(Engine engine)
    {
        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.Background = Colour.FromBytes(20, 14, 24);
        return cameraObject.AddComponent<zoo22>();
    }

    /// <summary>The decoration behind every level's target; it starts unseen, at no size.</summary>
    private static SceneObject Dreamcatcher(Engine engine)
    {
        var dreamcatcher = engine.CreateObject("Dreamcatcher");
        dreamcatcher.Transform.LocalPosition = TargetPosition;
        dreamcatcher.Transform.LocalScale = Vector3.Zero;
        Sprite(dreamcatcher, GameArt.Dreamcatcher, -10);
        return dreamcatcher;
    }

    /// <summary>The aiming line above the waiting knife, and its bent look shown while a knife flies.</summary>
    private static PlayMoments.Lines AimLines(Engine engine)
    {
        var straightLine = engine.CreateObject("StraightLine");
        straightLine.Transform.LocalPosition = new Vector3(0f, -1.3f, 0f);
        Sprite(straightLine, GameArt.StraightLine, 1, Ink.WithAlpha(0.7f));
        var bentLine = engine.CreateObject("BentLine");
        bentLine.Transform.LocalPosition = new Vector3(0f, -1.5f, 0f);
        Sprite(bentLine, GameArt.BentLine, 1, Ink.WithAlpha(0.85f));
        bentLine.SetActive(false);
        return new PlayMoments.Lines(straightLine, bentLine);
    }

    /// <summary>
    /// The controller with its UI and sounds, wired to the HUD and the pause menu; returns the level runner, whose
    /// component exists before its object so the controller can point at it: the two point at each other.
    /// </summary>
    private static LevelSelect BuildController(Engine engine, LevelDesign current, PlayHud.Hud hud, PauseMenu.Parts pause, zoo22 zoom,
        PlayMoments.Lines lines)
    {
        var levelSelect = new LevelSelect { LevelText = hud.LevelText };

        // The controller mirrors the stored vibration switch only from its second frame (the runner switches it on
        // in the first), so the switch and the flag start as stored; never stored, they start on.
        bool vibrationOff = engine.Preferences.GetInt(PrefKeys.VibrationMode) == 1;
        pause.VibrationOnButton.SceneObject.SetActive(!vibrationOff);
        pause.VibrationOffButton.SceneObject.SetActive(vibrationOff);

        var restartSource = new AudioSource { Clip = GameSounds.Restart };
        var controller = new GameController
        {
            TextKnifeCount = hud.TextKnifeCount,
            KnifeCountNo = hud.KnifeCountNo,
            knifeSpawnPosition = KnifeSpawn,
            knifeObject = KnifeTemplates.For(current),
            DestroyChildObjectScript = hud.DestroyChildObject,
            LevelSelectScript = levelSelect,
            StraightLine = lines.Straight,
            BentLine = lines.Bent,
            audioSource = restartSource,
            VibrationFlag = !vibrationOff,
            VirationOffbutton = pause.VibrationOffButton.SceneObject,
            VibrationOnbutton = pause.VibrationOnButton.SceneObject,
            // The level runner switches the controller on in its first frame, after it has set the stock,
            // and holds it off on tutorial levels until the overlay is dismissed.
            Enabled = false,
        };
        var gameUi = new GameUI
        {
            restartButton = hud.RestartButton.SceneObject,
            skipButton = hud.SkipButton.SceneObject,
            panelKnives = hud.PanelKnives,
            iconKnife = PlayHud.IconTemplate,
            Restart = hud.RestartPanel,
            usedKnifeIconColor = UsedIcon,
            StraightLine = lines.Straight,
            BentLine = lines.Bent,
        };
        var controllerObject = engine.CreateObject("GameController");
        engine.CreateObject("RestartSound", controllerObject.Transform).AddComponent(restartSource);
        controllerObject.AddComponent(new AudioSource { Clip = GameSounds.Fail });
        controllerObject.AddComponent(controller);
        controllerObject.AddComponent(gameUi);
        hud.Bind(controller);
        pause.Bind(controller, levelSelect, zoom);

        levelSelect.GameControllerScript = controller;
        levelSelect.GameUI = gameUi;
        // Notes the game time on entering play, and again five seconds on, in the game log.
        engine.CreateObject("WaitForSecondsExample").AddComponent<WaitForSecondsExample>();
        return levelSelect;
    }

    /// <summary>
    /// Every level's own object under the runner, the two tutorials with their overlays; returns the target of the
    /// level being played.
    /// </summary>
    private static SceneObject BuildLevels(Engine engine, Transform runner, LevelSelect levelSelect, IReadOnlyList<LevelDesign> designs,
        int currentIndex, SceneObject dreamcatcher, TextLabel timerLabel)
    {
        var breakBurst = PlayAnimations.BreakBurstTemplate(designs[currentIndex].Look);
        SceneObject? currentTrunk = null;
        for (int i = 0; i < designs.Count; i++)
        {
            var level = PlayTargets.Level(engine, runner, designs[i], dreamcatcher, timerLabel, breakBurst);
            if (i == currentIndex)
                currentTrunk = level.Transform.GetChild(0).SceneObject;
            if (i is not (LevelTable.FirstTutorialIndex or LevelTable.SecondTutorialIndex))
                continue;
            // A tutorial's countdown waits for the player to read its overlay: its button switches the timer on.
            var timer = level.GetComponentInChildren<Timer>()!;
            timer.Enabled = false;
            if (i == LevelTable.FirstTutorialIndex)
            {
                levelSelect.TrunkRotateScript1 = level.GetComponentInChildren<TrunkRotate>()!;
                levelSelect.CanvasUi1 = Overlay(engine, "CanvasUi1", level.Transform,
                    "WATCH THE TURN", "From here on, logs change direction.\nThrow when the way is clear.", "GOT IT", () =>
                    {
                        levelSelect.Tutorial1();
                        timer.Enabled = true;
                    });
            }
            else
            {
                levelSelect.TrunkRotate2Script = level.GetComponentInChildren<TrunkRotate2>()!;
                levelSelect.CanvasUi2 = Overlay(engine, "CanvasUi2", level.Transform,
                    "EVERY THROW COUNTS", "This log changes its turn\na moment after each throw.", "GOT IT", () =>
                    {
                        levelSelect.Tutorial2();
                        timer.Enabled = true;
                    });
            }
        }
        return currentTrunk!;
    }
}
