using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game.Content;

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

    // A target on a wheel joint is a dynamic body, two hundred knives heavy, so a knife's hit barely moves it; a stiff
    // critically damped suspension and linear damping hold it on its axis while its motor turns it.
    private const float JointTargetMass = 40f;
    private const float JointFrequency = 20f;
    private const float JointDampingRatio = 1f;
    private const float JointTargetDamping = 20f;

    /// <summary>The knife gate hangs in the flight path, below where the handles of stuck knives sweep.</summary>
    public static readonly Vector3 GatePosition = new(0f, -1.95f, 0f);
    private static readonly Vector3 GateSize = new(1.28f, 0.3f, 1f);
    private static readonly Vector3 KnifeVolume = new(0.17f, 1.08f, 0.2f);

    /// <summary>Reference pixels per world unit: the camera shows 10 units over the canvas's 960.</summary>
    private const float PixelsPerUnit = 96f;

    private static readonly Colour Ink = Colour.FromBytes(246, 238, 224);
    private static readonly Colour Gold = Colour.FromBytes(255, 206, 84);
    private static readonly Colour Dim = Colour.FromBytes(12, 8, 16, 170);
    private static readonly Colour UsedIcon = Colour.FromBytes(255, 255, 255, 60);
    private static readonly Colour ButtonFill = Colour.FromBytes(232, 120, 64);
    private static readonly Colour QuietFill = Colour.FromBytes(255, 255, 255, 40);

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
        SceneKit.Sprite(dreamcatcher, GameArt.Dreamcatcher, -10);

        var straightLine = engine.CreateObject("StraightLine");
        straightLine.Transform.LocalPosition = new Vector3(0f, -1.3f, 0f);
        SceneKit.Sprite(straightLine, GameArt.StraightLine, 1, Ink.WithAlpha(0.7f));
        var bentLine = engine.CreateObject("BentLine");
        bentLine.Transform.LocalPosition = new Vector3(0f, -1.5f, 0f);
        SceneKit.Sprite(bentLine, GameArt.BentLine, 1, Ink.WithAlpha(0.85f));
        bentLine.SetActive(false);

        var ui = BuildInterface(engine, current);

        var controllerObject = engine.CreateObject("GameController");
        var restartSound = engine.CreateObject("RestartSound", controllerObject.Transform);
        var restartSource = restartSound.AddComponent(new AudioSource { Clip = GameSounds.Restart });
        controllerObject.AddComponent(new AudioSource { Clip = GameSounds.Fail });
        // Notes the game time on entering play, and again five seconds on, in the game log.
        engine.CreateObject("WaitForSecondsExample").AddComponent<WaitForSecondsExample>();
        var levelSelectObject = engine.CreateObject("LevelSelect");
        var levelSelect = levelSelectObject.AddComponent<LevelSelect>();

        var controller = new GameController
        {
            TextKnifeCount = ui.TextKnifeCount,
            KnifeCountNo = ui.KnifeCountNo,
            knifeSpawnPosition = KnifeSpawn,
            knifeObject = KnifeTemplate(GameArt.ChipTint(current.Look), current.GateCount is not null),
            DestroyChildObjectScript = ui.PanelKnives.AddComponent<DestroyChildObject>(),
            LevelSelectScript = levelSelect,
            StraightLine = straightLine,
            BentLine = bentLine,
            audioSource = restartSource,
            VibrationFlag = true,
            VirationOffbutton = ui.VibrationOffButton,
            VibrationOnbutton = ui.VibrationOnButton,
            // The level runner switches the controller on in its first frame, after it has set the stock,
            // and holds it off on tutorial levels until the overlay is dismissed.
            Enabled = false,
        };
        controllerObject.AddComponent(controller);
        var gameUi = controllerObject.AddComponent(new GameUI
        {
            restartButton = ui.RestartButton,
            panelKnives = ui.PanelKnives,
            iconKnife = IconTemplate,
            Restart = ui.RestartPanel,
            usedKnifeIconColor = UsedIcon,
            StraightLine = straightLine,
            BentLine = bentLine,
        });
        ui.Bind(controller);

        levelSelect.GameControllerScript = controller;
        levelSelect.LevelText = ui.LevelText;
        levelSelect.GameUI = gameUi;

        for (int i = 0; i < designs.Count; i++)
        {
            var level = BuildLevel(engine, levelSelectObject.Transform, designs[i], dreamcatcher, ui.TimerLabel);
            if (i == LevelTable.FirstTutorialIndex)
            {
                levelSelect.TrunkRotateScript1 = level.GetComponentInChildren<TrunkRotate>()!;
                levelSelect.CanvasUi1 = TutorialOverlay(engine, level.Transform, "CanvasUi1",
                    "WATCH THE TURN", "From here on, logs change direction.\nThrow when the way is clear.", levelSelect.Tutorial1);
            }
            else if (i == LevelTable.SecondTutorialIndex)
            {
                levelSelect.TrunkRotate2Script = level.GetComponentInChildren<TrunkRotate2>()!;
                levelSelect.CanvasUi2 = TutorialOverlay(engine, level.Transform, "CanvasUi2",
                    "EVERY THROW COUNTS", "This log changes its turn\na moment after each throw.", levelSelect.Tutorial2);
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
        SceneKit.Sprite(trunk, GameArt.Target(design.Look), 0);
        trunk.AddComponent(design.Rotation.ByMotor
            ? new Body2D { BodyType = BodyType2D.Dynamic, GravityScale = 0f, Mass = JointTargetMass, LinearDamping = JointTargetDamping }
            : new Body2D { BodyType = BodyType2D.Kinematic });
        trunk.AddComponent(new CircleCollider2D { Radius = GameArt.TargetDiameter / 2f });
        trunk.AddComponent(new Animator { Controller = design.Rotation.ByMotor ? FlashAnimation : HitAnimation });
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

        if (design.Rotation.ByMotor)
            MountOnJoint(trunk, design.Rotation);
        else
            TurnByTransform(trunk, design.Rotation);

        if (design.Coins.Count > 0)
            AddCoins(engine, level.Transform, design.Coins);
        if (design.GateCount is { } required)
            AddGate(engine, level.Transform, required);
        return level;
    }

    private static void TurnByTransform(SceneObject trunk, RotationDesign rotation)
    {
        var steps = rotation.Steps;
        if (rotation.Mode == RotationMode.Timed)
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
            trunk.AddComponent(new TrunkRotate2 { rotationPattern = pattern, rotationIndex = rotation.Start });
        }
    }

    /// <summary>The target spins on a wheel joint at its own centre, held to the world, turned by the joint's motor.</summary>
    private static void MountOnJoint(SceneObject trunk, RotationDesign rotation)
    {
        trunk.AddComponent(new WheelJoint2D { Frequency = JointFrequency, DampingRatio = JointDampingRatio });
        var steps = rotation.Steps;
        if (rotation.Mode == RotationMode.Motor)
        {
            var pattern = new LogRotation.RotationElement[steps.Count];
            for (int i = 0; i < pattern.Length; i++)
                pattern[i] = new LogRotation.RotationElement { Speed = steps[i].Speed, Duration = steps[i].Duration };
            trunk.AddComponent(new LogRotation { rotationPattern = pattern });
        }
        else
        {
            var pattern = new LogRotation2.RotationElement[steps.Count];
            for (int i = 0; i < pattern.Length; i++)
                pattern[i] = new LogRotation2.RotationElement { Speed = steps[i].Speed };
            trunk.AddComponent(new LogRotation2 { rotationPattern = pattern, rotationIndex = rotation.Start });
        }
        if (rotation.HeldAtStart)
            trunk.AddComponent(new StartScene { WheelJoints = new WheelJoint2D[1] });
    }

    /// <summary>
    /// Coins beside the target where the handles of stuck knives sweep into them: a dynamic pass-through body, since
    /// a stuck knife is kinematic and two kinematic bodies report nothing, and its count shown just below it.
    /// </summary>
    private static void AddCoins(Engine engine, Transform level, IReadOnlyList<CoinDesign> coins)
    {
        var labels = engine.CreateObject("Coin Labels", level);
        labels.AddComponent(new Canvas { SortingOrder = 1 });
        for (int i = 0; i < coins.Count; i++)
        {
            var position = Pose(TargetPosition) + LevelDesigns.CoinOffset(coins[i].Angle, coins[i].Radius);
            var label = SceneKit.Label(SceneKit.Ui(engine, "Coin Label " + (i + 1), labels.Transform, SceneKit.Centre,
                position * PixelsPerUnit - new Vector2(0f, 40f), new Vector2(80f, 30f)), "0", 22f, Gold);
            var coin = engine.CreateObject("Coin " + (i + 1), level);
            coin.Transform.LocalPosition = new Vector3(position, 0f);
            SceneKit.Sprite(coin, GameArt.Coin, 2);
            coin.AddComponent(new Body2D { BodyType = BodyType2D.Dynamic, GravityScale = 0f, PassThrough = true });
            coin.AddComponent(new CircleCollider2D { Radius = LevelDesigns.CoinRadius });
            coin.AddComponent(new AudioSource { Clip = GameSounds.Coin });
            coin.AddComponent(new ParticleSystem
            {
                BurstCount = 12,
                Colour = Gold,
                EndColour = Gold.WithAlpha(0f),
                Speed = 2.4f,
                SpeedVariation = 0.5f,
                Lifetime = 0.4f,
                Size = 0.06f,
                Spread = 360f,
            });
            coin.AddComponent(new CoinSystem { TotalcoinText = label });
            coin.AddComponent<CoinBurst>();
        }
    }

    /// <summary>A hoop in the flight path that counts the knives thrown through it, with the count it asks for shown beside it.</summary>
    private static void AddGate(Engine engine, Transform level, int required)
    {
        var gate = engine.CreateObject("Gate", level);
        gate.Transform.LocalPosition = GatePosition;
        SceneKit.Sprite(gate, GameArt.Gate, 2);
        gate.AddComponent(new BoxCollider3D { Size = GateSize, IsTrigger = true });
        gate.AddComponent(new OnTriggerEnterCounter { requiredCounter = required });

        var canvas = engine.CreateObject("Gate Label", level);
        canvas.AddComponent(new Canvas { SortingOrder = 1 });
        var at = Pose(GatePosition) * PixelsPerUnit + new Vector2(GateSize.X * PixelsPerUnit / 2f + 44f, 0f);
        SceneKit.Label(SceneKit.Ui(engine, "Required", canvas.Transform, SceneKit.Centre, at, new Vector2(80f, 34f)),
            "\u00d7" + required.ToString(System.Globalization.CultureInfo.InvariantCulture), 26f, Gold);
    }

    private static Vector2 Pose(Vector3 position) => new(position.X, position.Y);

    /// <summary>
    /// A brief pale flash: a target that physics turns is never moved by its animator, which would fight the joint.
    /// </summary>
    private static AnimatorController FlashAnimation { get; } = MakeFlashAnimation();

    private static AnimatorController MakeFlashAnimation()
    {
        var controller = new AnimatorController("Jointed Trunk");
        var hit = controller.AddState("Hit");
        hit.Colour(0f, Colour.White).Colour(0.05f, Colour.FromBytes(255, 226, 196)).Colour(0.18f, Colour.White);
        controller.AddTrigger("Hit", "Hit");
        return controller;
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

    /// <summary>A knife; on a level with a gate it also carries the 3D volume the gate counts.</summary>
    private static ObjectTemplate KnifeTemplate(Colour chips, bool counted) => new("Knife", knife =>
    {
        var engine = knife.Engine;
        knife.Tag = "Knife";
        var art = engine.CreateObject("Knife Art", knife.Transform);
        art.Transform.LocalPosition = new Vector3(0f, KnifeArtOffset, 0f);
        // Behind the target, so a stuck blade sinks into the wood.
        SceneKit.Sprite(art, GameArt.Knife, -1);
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
        knife.AddComponent(new KnifeScript { speed = KnifeSpeed });
        if (counted)
            knife.AddComponent(new BoxCollider3D { Center = new Vector3(FlyingColliderOffset, 0f), Size = KnifeVolume });
    });

    private static readonly ObjectTemplate IconTemplate = new("Knife Icon", icon =>
    {
        icon.AddComponent(new UiRect { Size = IconSize });
        icon.AddComponent(new Image { Sprite = GameArt.KnifeIcon, Colour = Colour.White });
    });

    private static SceneObject TutorialOverlay(Engine engine, Transform level, string name, string title, string text, Action dismiss)
    {
        var overlay = engine.CreateObject(name, level);
        overlay.AddComponent(new Canvas { SortingOrder = 10 });
        var shade = SceneKit.FullScreen(engine, "Shade", overlay.Transform);
        SceneKit.Picture(shade, null, Dim);
        var card = SceneKit.Ui(engine, "Card", overlay.Transform, SceneKit.Centre, new Vector2(0f, -40f), new Vector2(440f, 300f));
        SceneKit.Picture(card, GameArt.PanelBackdrop, Colour.White);
        SceneKit.Label(SceneKit.Ui(engine, "Title", card.Transform, SceneKit.TopCentre, new Vector2(0f, -30f), new Vector2(400f, 50f)), title, 34f, Gold);
        SceneKit.Label(SceneKit.Ui(engine, "Text", card.Transform, SceneKit.Centre, new Vector2(0f, 10f), new Vector2(400f, 100f)), text, 24f, Ink);
        SceneKit.TextButton(engine, name + " Button", card.Transform, SceneKit.BottomCentre, new Vector2(0f, 30f), new Vector2(200f, 64f),
            "GOT IT", 28f, ButtonFill, Ink, dismiss);
        return overlay;
    }

    private static Interface BuildInterface(Engine engine, LevelDesign current)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var root = canvas.Transform;

        SceneKit.Label(SceneKit.Ui(engine, "LevelWord", root, SceneKit.TopCentre, new Vector2(37f, -56f), new Vector2(120f, 44f), new Vector2(1f, 1f)),
            "LEVEL", 34f, Ink, TextAlignment.Right);
        var levelText = SceneKit.Label(SceneKit.Ui(engine, "LevelText", root, SceneKit.TopCentre, new Vector2(-35f, -56f), new Vector2(220f, 44f), new Vector2(0f, 1f)),
            "", 34f, Gold, TextAlignment.Left);

        var timerLabel = SceneKit.Label(SceneKit.Ui(engine, "Timer", root, SceneKit.TopRight, new Vector2(-24f, -24f), new Vector2(120f, 48f)),
            "", 40f, Ink, TextAlignment.Right);

        SceneKit.Label(SceneKit.Ui(engine, "TextMessage", root, SceneKit.Centre, new Vector2(0f, -70f), new Vector2(520f, 80f)), "", 56f, Gold);

        var textKnifeCount = SceneKit.Ui(engine, "TextKnifeCount", root, SceneKit.BottomRight, new Vector2(-28f, 28f), new Vector2(100f, 56f));
        SceneKit.Picture(SceneKit.Ui(engine, "Icon", textKnifeCount.Transform, new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(18f, 50f)),
            GameArt.KnifeIcon, Ink);
        var knifeCountNo = SceneKit.Label(SceneKit.Ui(engine, "KnifeCountNo", textKnifeCount.Transform, new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(72f, 56f)),
            "", 40f, Ink, TextAlignment.Right);
        textKnifeCount.SetActive(false);

        // The panel is as tall as this level's stock needs, so its icons end just above the bottom edge.
        int knives = LevelTable.TryGet(current.Level - 1, out var row) ? row.KnifeCount : 1;
        int rows = Math.Clamp(knives, 1, IconsPerColumn);
        int columns = (knives + IconsPerColumn - 1) / IconsPerColumn;
        var panelSize = new Vector2(columns * (IconSize.X + IconSpacing), rows * (IconSize.Y + IconSpacing));
        var panel = SceneKit.Ui(engine, "PanelKnives", root, SceneKit.BottomLeft, new Vector2(28f, 28f), panelSize);
        panel.AddComponent(new UiLayoutGroup
        {
            Axis = UiLayoutAxis.Vertical,
            Columns = IconsPerColumn,
            CellSize = IconSize,
            Spacing = IconSpacing,
        });

        var vibrationOn = SceneKit.TextButton(engine, "VibrationOnbutton", root, SceneKit.TopLeft, new Vector2(20f, -20f), new Vector2(112f, 44f),
            "VIBRATE", 18f, QuietFill, Ink);
        var vibrationOff = SceneKit.TextButton(engine, "VirationOffbutton", root, SceneKit.TopLeft, new Vector2(20f, -20f), new Vector2(112f, 44f),
            "STILL", 18f, QuietFill, Ink.WithAlpha(0.6f));
        vibrationOff.SetActive(false);

        var restartPanel = SceneKit.FullScreen(engine, "Restart", root);
        SceneKit.Picture(restartPanel, null, Dim);
        SceneKit.Label(SceneKit.Ui(engine, "Oops", restartPanel.Transform, SceneKit.Centre, new Vector2(0f, 40f), new Vector2(500f, 80f)),
            "KNIFE ON KNIFE!", 44f, Gold);
        restartPanel.SetActive(false);

        var restartButton = SceneKit.Ui(engine, "RestartButton", root, SceneKit.Centre, new Vector2(0f, -120f), new Vector2(132f, 132f));
        SceneKit.Picture(restartButton, GameArt.ButtonPanel, ButtonFill);
        SceneKit.Picture(SceneKit.Ui(engine, "RestartIcon", restartButton.Transform, SceneKit.Centre, Vector2.Zero, new Vector2(84f, 84f)),
            GameArt.RestartIcon, Ink);
        restartButton.SetActive(false);

        return new Interface(levelText, timerLabel, textKnifeCount, knifeCountNo, panel, restartButton, restartPanel, vibrationOn, vibrationOff);
    }

    /// <summary>The interface objects the play components point at.</summary>
    private sealed record Interface(TextLabel LevelText, TextLabel TimerLabel, SceneObject TextKnifeCount, TextLabel KnifeCountNo,
        SceneObject PanelKnives, SceneObject RestartButton, SceneObject RestartPanel, SceneObject VibrationOnButton, SceneObject VibrationOffButton)
    {
        /// <summary>Connects the buttons to the controller's handlers once it exists.</summary>
        public void Bind(GameController controller)
        {
            RestartButton.AddComponent<Button>().AddClickHandler(controller.RestartGame);
            // The button shown while vibration is on switches it off, and the other way round.
            VibrationOnButton.GetComponent<Button>()!.AddClickHandler(controller.VibrationOff);
            VibrationOffButton.GetComponent<Button>()!.AddClickHandler(controller.VibrationOn);
        }
    }
}
