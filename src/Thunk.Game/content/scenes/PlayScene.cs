using System.Numerics;
using Thunk.Game.Content.Art;
using Thunk.Game.Content.Levels;
using Thunk.Game.Content.Sound;
using Thunk.Platform;
using static Thunk.Game.Content.Scenes.SceneKit;

namespace Thunk.Game.Content.Scenes;

/// <summary>
/// The play scene "Tamsel", built top to bottom like its hierarchy. Every value the components take from
/// the scene is set here; what differs from level to level comes from the level designs.
/// </summary>
internal static class PlayScene
{
    public const string Name = "Tamsel";

    // The camera shows 10 units from y −5 to 5; the canvas is 540 × 960 reference pixels.
    public const float CameraSize = 5f;
    public static readonly Vector3 TargetPosition = new(0f, 1.7f, 0f);
    public static readonly Vector2 KnifeSpawn = new(0f, -3.1f);

    /// <summary>World units per second of a thrown knife: a brisk flight, well under a knife length per step.</summary>
    public const float KnifeSpeed = 15f;

    // The art is drawn 0.3 below the knife's origin and the flying collider ends 0.3 short of the tip, so the blade
    // sinks that far into the target when it sticks; the collider later knives meet (reshaped on sticking to
    // local y −1.0..0.2) then covers what shows outside.
    private const float KnifeArtOffset = -0.3f;
    private static readonly Vector2 FlyingColliderOffset = new(0f, -0.45f);
    private static readonly Vector2 FlyingColliderSize = new(0.17f, 1.08f);
    private const float KnifeMass = 0.2f;

    // Where a stuck collision knife's collider ends up, and the trigger knife's edge collider from the start.
    private static readonly Vector2 StuckColliderOffset = new(0f, -0.4f);
    private static readonly Vector2 StuckColliderSize = new(0.17f, 1.2f);

    /// <summary>The impulse of an impulse knife's throw: with its mass, about the speed of a straight knife at the start.</summary>
    private const float ImpulseThrow = 3.2f;

    private const string KnifeTag = "Knife";

    private const int IconsPerColumn = 13;
    private static readonly Vector2 IconSize = new(16f, 44f);
    private const float IconSpacing = 4f;

    public static void Build(Engine engine, IReadOnlyList<LevelDesign> designs)
    {
        int stored = engine.Preferences.GetInt(PrefKeys.CharacterSelected);
        var current = designs[Math.Clamp(stored, 0, designs.Count - 1)];

        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.Background = Colour.FromBytes(20, 14, 24);
        engine.CreateObject("Background").AddComponent(new SpriteRenderer { Sprite = GameArt.Background, SortingOrder = -100 });

        var dreamcatcher = engine.CreateObject("Dreamcatcher");
        dreamcatcher.Transform.LocalPosition = TargetPosition;
        dreamcatcher.Transform.LocalScale = Vector3.Zero;
        Sprite(dreamcatcher, GameArt.Dreamcatcher, -10);

        var straightLine = engine.CreateObject("StraightLine");
        straightLine.Transform.LocalPosition = new Vector3(0f, -1.3f, 0f);
        Sprite(straightLine, GameArt.StraightLine, 1, Ink.WithAlpha(0.7f));
        var bentLine = engine.CreateObject("BentLine");
        bentLine.Transform.LocalPosition = new Vector3(0f, -1.5f, 0f);
        Sprite(bentLine, GameArt.BentLine, 1, Ink.WithAlpha(0.85f));
        bentLine.SetActive(false);

        var hud = BuildHud(engine, current);

        // The runner's component exists before its object so the controller can point at it; the two point at each other.
        var levelSelect = new LevelSelect { LevelText = hud.LevelText };

        var restartSource = new AudioSource { Clip = GameSounds.Restart };
        var controller = new GameController
        {
            TextKnifeCount = hud.TextKnifeCount,
            KnifeCountNo = hud.KnifeCountNo,
            knifeSpawnPosition = KnifeSpawn,
            knifeObject = KnifeTemplate(current),
            DestroyChildObjectScript = hud.DestroyChildObject,
            LevelSelectScript = levelSelect,
            StraightLine = straightLine,
            BentLine = bentLine,
            audioSource = restartSource,
            VibrationFlag = true,
            VirationOffbutton = hud.VibrationOffButton.SceneObject,
            VibrationOnbutton = hud.VibrationOnButton.SceneObject,
            // The level runner switches the controller on in its first frame, after it has set the stock,
            // and holds it off on tutorial levels until the overlay is dismissed.
            Enabled = false,
        };
        var gameUi = new GameUI
        {
            restartButton = hud.RestartButton.SceneObject,
            panelKnives = hud.PanelKnives,
            iconKnife = IconTemplate,
            Restart = hud.RestartPanel,
            usedKnifeIconColor = UsedIcon,
            StraightLine = straightLine,
            BentLine = bentLine,
        };
        var controllerObject = engine.CreateObject("GameController");
        engine.CreateObject("RestartSound", controllerObject.Transform).AddComponent(restartSource);
        controllerObject.AddComponent(new AudioSource { Clip = GameSounds.Fail });
        controllerObject.AddComponent(controller);
        controllerObject.AddComponent(gameUi);
        hud.Bind(controller);

        levelSelect.GameControllerScript = controller;
        levelSelect.GameUI = gameUi;
        var levelSelectObject = engine.CreateObject("LevelSelect");
        levelSelectObject.AddComponent(levelSelect);

        for (int i = 0; i < designs.Count; i++)
        {
            var level = BuildLevel(engine, levelSelectObject.Transform, designs[i], dreamcatcher, hud.TimerLabel);
            if (i == LevelTable.FirstTutorialIndex)
            {
                levelSelect.TrunkRotateScript1 = level.GetComponentInChildren<TrunkRotate>()!;
                levelSelect.CanvasUi1 = Overlay(engine, "CanvasUi1", level.Transform,
                    "WATCH THE TURN", "From here on, logs change direction.\nThrow when the way is clear.", "GOT IT", levelSelect.Tutorial1);
            }
            else if (i == LevelTable.SecondTutorialIndex)
            {
                levelSelect.TrunkRotate2Script = level.GetComponentInChildren<TrunkRotate2>()!;
                levelSelect.CanvasUi2 = Overlay(engine, "CanvasUi2", level.Transform,
                    "EVERY THROW COUNTS", "This log changes its turn\na moment after each throw.", "GOT IT", levelSelect.Tutorial2);
            }
        }
    }

    /// <summary>One level's own object: its target with health, countdown, turning pattern and hit animation.</summary>
    private static SceneObject BuildLevel(Engine engine, Transform runner, LevelDesign design, SceneObject dreamcatcher, TextLabel timerLabel)
    {
        var level = engine.CreateObject("Level " + design.Level, runner);
        level.SetActive(false);

        var trunk = engine.CreateObject("Trunk", level.Transform);
        trunk.Tag = "Log";
        trunk.Transform.LocalPosition = TargetPosition;
        Sprite(trunk, GameArt.Target(design.Look), 0);
        trunk.AddComponent(new Body2D { BodyType = BodyType2D.Kinematic });
        trunk.AddComponent(new CircleCollider2D { Radius = GameArt.TargetDiameter / 2f });
        trunk.AddComponent(new Animator { Controller = HitAnimation });
        var breakSource = trunk.AddComponent<AudioSource>();
        trunk.AddComponent(new TrunkHealth
        {
            health = design.Health,
            breakClip = GameSounds.Break,
            startClip = breakSource,
            maxScale = new Vector3(1.5f, 1.5f, 1f),
            Dreamcatcher = dreamcatcher,
        });
        trunk.AddComponent(new Timer { timeLeft = design.Countdown, timer = timerLabel });

        var steps = design.Rotation.Steps;
        if (design.Rotation.Mode == RotationMode.Timed)
        {
            var pattern = new TrunkRotate.RotationElement[steps.Count];
            for (int i = 0; i < pattern.Length; i++)
                pattern[i] = new TrunkRotate.RotationElement { Speed = steps[i].Speed, Duration = steps[i].Duration };
            trunk.AddComponent(new TrunkRotate { rotationPattern = pattern });
        }
        else
        {
            var pattern = new TrunkRotate2.RotationElement[steps.Count];
            for (int i = 0; i < pattern.Length; i++)
                pattern[i] = new TrunkRotate2.RotationElement { Speed = steps[i].Speed };
            trunk.AddComponent(new TrunkRotate2 { rotationPattern = pattern, rotationIndex = design.Rotation.Start });
        }
        return level;
    }

    /// <summary>
    /// A short additive punch up and back, so the turning and the hit add together. Position only: a change of
    /// scale would rebuild the colliders of the target and of every knife in it for each step of the punch.
    /// </summary>
    private static AnimatorController HitAnimation { get; } = MakeHitAnimation();

    private static AnimatorController MakeHitAnimation()
    {
        var controller = new AnimatorController("Trunk");
        var hit = controller.AddState("Hit");
        hit.Additive = true;
        hit.Position(0f, 0f, 0f).Position(0.05f, 0f, 0.12f).Position(0.16f, 0f, 0f);
        controller.AddTrigger("Hit", "Hit");
        return controller;
    }

    /// <summary>
    /// The template the controller spawns on this level: the level's kind of knife, or on a spawner level a spawner
    /// that makes that knife where it stands.
    /// </summary>
    private static ObjectTemplate KnifeTemplate(LevelDesign design)
    {
        var chips = GameArt.ChipTint(design.Look);
        var knife = design.Knife switch
        {
            KnifeKind.Trigger => TriggerKnife(),
            KnifeKind.Impulse => CollisionKnife(chips, static () => new KnifeScript1 { throwForce = new Vector2(0f, ImpulseThrow) }),
            _ => CollisionKnife(chips, static () => new KnifeScript { speed = KnifeSpeed }),
        };
        if (!design.Spawner)
            return knife;
        return new ObjectTemplate("Knife Spawner", spawner => spawner.AddComponent(new SpawnController { knife = knife }));
    }

    /// <summary>A knife that meets the target as a collision and flies by the script <paramref name="script"/> makes.</summary>
    private static ObjectTemplate CollisionKnife(Colour chips, Func<Component> script) =>
        new("Knife", knife =>
        {
            knife.Tag = KnifeTag;
            KnifeArt(knife);
            knife.AddComponent(new Body2D { BodyType = BodyType2D.Dynamic, GravityScale = 0f, Mass = KnifeMass });
            knife.AddComponent(new BoxCollider2D { Offset = FlyingColliderOffset, Size = FlyingColliderSize });
            knife.AddComponent(new AudioSource { Clip = GameSounds.Hit });
            knife.AddComponent(new ParticleSystem
            {
                BurstCount = 14,
                Colour = chips,
                EndColour = chips.WithAlpha(0f),
                Speed = 3.2f,
                SpeedVariation = 0.5f,
                Lifetime = 0.45f,
                Size = 0.07f,
                Direction = 270f,
                Spread = 150f,
            });
            knife.AddComponent(script());
        });

    /// <summary>
    /// A knife that flies in physics steps and meets the target as a trigger. Its first child carries the collider
    /// later knives meet, off until the knife sticks.
    /// </summary>
    private static ObjectTemplate TriggerKnife() => new("Knife", knife =>
    {
        var engine = knife.Engine;
        knife.Tag = KnifeTag;
        var edge = engine.CreateObject("Knife Edge", knife.Transform);
        edge.Tag = KnifeTag;
        edge.AddComponent(new BoxCollider2D { Offset = StuckColliderOffset, Size = StuckColliderSize, Enabled = false });
        KnifeArt(knife);
        knife.AddComponent(new Body2D { BodyType = BodyType2D.Dynamic, GravityScale = 0f, Mass = KnifeMass });
        knife.AddComponent(new BoxCollider2D { Offset = FlyingColliderOffset, Size = FlyingColliderSize, IsTrigger = true });
        knife.AddComponent(new AudioSource { Clip = GameSounds.Hit });
        knife.AddComponent(new Knife { speed = KnifeSpeed, hitSound = GameSounds.Hit, fail = GameSounds.Fail });
    });

    private static void KnifeArt(SceneObject knife)
    {
        var art = knife.Engine.CreateObject("Knife Art", knife.Transform);
        art.Transform.LocalPosition = new Vector3(0f, KnifeArtOffset, 0f);
        // Behind the target, so a stuck blade sinks into the wood.
        Sprite(art, GameArt.Knife, -1);
    }

    private static readonly ObjectTemplate IconTemplate = new("Knife Icon", icon =>
    {
        icon.AddComponent(new UiRect { Size = IconSize });
        icon.AddComponent(new Image { Sprite = GameArt.KnifeIcon, Colour = Colour.White });
    });

    private static Hud BuildHud(Engine engine, LevelDesign current)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var root = canvas.Transform;

        Label(Ui(engine, "LevelWord", root, TopCentre, new Vector2(37f, -56f), new Vector2(120f, 44f), new Vector2(1f, 1f)),
            "LEVEL", 34f, Ink, TextAlignment.Right);
        var levelText = Label(Ui(engine, "LevelText", root, TopCentre, new Vector2(-35f, -56f), new Vector2(220f, 44f), new Vector2(0f, 1f)),
            "", 34f, Gold, TextAlignment.Left);

        var timerLabel = Label(Ui(engine, "Timer", root, TopRight, new Vector2(-24f, -24f), new Vector2(120f, 48f)),
            "", 40f, Ink, TextAlignment.Right);

        Label(Ui(engine, "TextMessage", root, Centre, new Vector2(0f, -70f), new Vector2(520f, 80f)), "", 56f, Gold);

        var textKnifeCount = Ui(engine, "TextKnifeCount", root, BottomRight, new Vector2(-28f, 28f), new Vector2(100f, 56f));
        AddImage(Ui(engine, "Icon", textKnifeCount.Transform, new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(18f, 50f)),
            GameArt.KnifeIcon, Ink);
        var knifeCountNo = Label(Ui(engine, "KnifeCountNo", textKnifeCount.Transform, new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(72f, 56f)),
            "", 40f, Ink, TextAlignment.Right);
        textKnifeCount.SetActive(false);

        // The panel is as tall as this level's stock needs, so its icons end just above the bottom edge.
        int knives = LevelTable.TryGet(current.Level - 1, out var row) ? row.KnifeCount : 1;
        int rows = Math.Clamp(knives, 1, IconsPerColumn);
        int columns = (knives + IconsPerColumn - 1) / IconsPerColumn;
        var panelSize = new Vector2(columns * (IconSize.X + IconSpacing), rows * (IconSize.Y + IconSpacing));
        var panel = Ui(engine, "PanelKnives", root, BottomLeft, new Vector2(28f, 28f), panelSize);
        panel.AddComponent(new UiLayoutGroup
        {
            Axis = UiLayoutAxis.Vertical,
            Columns = IconsPerColumn,
            CellSize = IconSize,
            Spacing = IconSpacing,
        });
        var clearIcons = panel.AddComponent<DestroyChildObject>();

        var vibrationOn = TextButton(engine, "VibrationOnbutton", root, TopLeft, new Vector2(20f, -20f), new Vector2(112f, 44f),
            QuietFill, "SHAKE ON", 18f, Ink);
        var vibrationOff = TextButton(engine, "VirationOffbutton", root, TopLeft, new Vector2(20f, -20f), new Vector2(112f, 44f),
            QuietFill, "SHAKE OFF", 18f, Ink.WithAlpha(0.6f));
        vibrationOff.SceneObject.SetActive(false);

        var restartPanel = FullScreen(engine, "Restart", root);
        AddImage(restartPanel, null, Dim);
        Label(Ui(engine, "Oops", restartPanel.Transform, Centre, new Vector2(0f, 40f), new Vector2(500f, 80f)),
            "KNIFE ON KNIFE!", 44f, Gold);
        restartPanel.SetActive(false);

        var restartButton = IconButton(engine, "RestartButton", root, Centre, new Vector2(0f, -120f), new Vector2(132f, 132f),
            ButtonFill, "RestartIcon", GameArt.RestartIcon, new Vector2(84f, 84f), Ink);
        // After a loss the player may also move on: a relay to the controller's next-level routine.
        var skip = TextButton(engine, "SkipButton", restartButton.Transform, BottomCentre, new Vector2(0f, -28f), new Vector2(180f, 56f),
            QuietFill, "SKIP LEVEL", 22f, Ink);
        skip.SceneObject.GetComponent<UiRect>()!.Pivot = TopCentre;
        // Enter, Space and pad A restart after a loss.
        restartButton.IsDefault = true;
        restartButton.SceneObject.SetActive(false);

        MenuKit.HomeButton(engine, root, TopLeft, new Vector2(20f, -76f), new Vector2(64f, 56f));

        return new Hud(levelText, timerLabel, textKnifeCount, knifeCountNo, panel, clearIcons, restartButton, skip, restartPanel, vibrationOn, vibrationOff);
    }

    /// <summary>The objects under the play scene's canvas that the play components point at.</summary>
    private sealed record Hud(TextLabel LevelText, TextLabel TimerLabel, SceneObject TextKnifeCount, TextLabel KnifeCountNo,
        SceneObject PanelKnives, DestroyChildObject DestroyChildObject, Button RestartButton, Button SkipButton, SceneObject RestartPanel,
        Button VibrationOnButton, Button VibrationOffButton)
    {
        /// <summary>Connects the buttons to the controller's handlers once it exists.</summary>
        public void Bind(GameController controller)
        {
            RestartButton.AddClickHandler(controller.RestartGame);
            var relay = SkipButton.SceneObject.AddComponent(new ComingSoon { GameControllerScript = controller });
            SkipButton.AddClickHandler(relay.RestartButton);
            // The button shown while vibration is on switches it off, and the other way round.
            VibrationOnButton.AddClickHandler(controller.VibrationOff);
            VibrationOffButton.AddClickHandler(controller.VibrationOn);
        }
    }
}
