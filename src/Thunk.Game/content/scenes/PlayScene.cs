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

    // The level header and its knife sit in the top strip, above where the handles of knives stuck at the top of the
    // target sweep (about 2.4 units out from its centre).
    private static readonly Vector3 HeaderKnifeRest = new(0f, 4.42f, 0f);
    private const float HeaderKnifeSpeed = 18f;
    private const float BreakBurstLife = 0.45f;
    private const float SlowMoment = 0.06f;

    // A target on a wheel joint is a dynamic body, two hundred knives heavy, so a knife's hit barely moves it; a
    // stiff, critically damped suspension and linear damping hold it on its axis while its motor turns it.
    private const float JointTargetMass = 40f;
    private const float JointFrequency = 20f;
    private const float JointDampingRatio = 1f;
    private const float JointTargetDamping = 20f;

    /// <summary>The knife gate hangs in the flight path, below where the handles of stuck knives sweep.</summary>
    public static readonly Vector3 GatePosition = new(0f, -1.95f, 0f);
    private static readonly Vector3 GateSize = new(1.28f, 0.3f, 1f);

    /// <summary>The 3D volume a gate counts: the flying knife's collider, given depth.</summary>
    private static readonly Vector3 KnifeVolume = new(0.17f, 1.08f, 0.2f);

    /// <summary>Reference pixels per world unit: the camera shows 10 units over the canvas's 960.</summary>
    private const float PixelsPerUnit = 96f;

    private const float MessageSize = 56f;

    /// <summary>The restart button sits over the target (reference units above the canvas centre), above the loss's message.</summary>
    private const float RestartHeight = 163f;

    /// <summary>How far an obstacle's origin sits from the target's centre: where thrown knives come to rest.</summary>
    private const float ObstacleRadius = 1.3f;

    // Ten rows at most: a taller column would reach up beside the target, where the stuck knives sweep.
    private const int IconsPerColumn = 10;
    private static readonly Vector2 IconSize = new(16f, 44f);
    private const float IconSpacing = 4f;

    public static void Build(Engine engine, IReadOnlyList<LevelDesign> designs)
    {
        int stored = engine.Preferences.GetInt(PrefKeys.CharacterSelected);
        int currentIndex = Math.Clamp(stored, 0, designs.Count - 1);
        var current = designs[currentIndex];

        // Slow motion shrinks the fixed step for good; each level play starts again at the game's own step.
        engine.Time.FixedStep = GameTime.DefaultFixedStep;

        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.Background = Colour.FromBytes(20, 14, 24);
        var zoom = cameraObject.AddComponent<zoo22>();
        engine.CreateObject("Background").AddComponent(new SpriteRenderer { Sprite = GameArt.Background, SortingOrder = -100 });

        var dreamcatcher = engine.CreateObject("Dreamcatcher");
        dreamcatcher.Transform.LocalPosition = TargetPosition;
        dreamcatcher.Transform.LocalScale = Vector3.Zero;
        Sprite(dreamcatcher, GameArt.Dreamcatcher, -10);
        // The secondary button moves the camera in on the target, which the decoration marks in every level.
        zoom.targetobject = dreamcatcher;
        HeaderKnife(engine);

        var straightLine = engine.CreateObject("StraightLine");
        straightLine.Transform.LocalPosition = new Vector3(0f, -1.3f, 0f);
        Sprite(straightLine, GameArt.StraightLine, 1, Ink.WithAlpha(0.7f));
        var bentLine = engine.CreateObject("BentLine");
        bentLine.Transform.LocalPosition = new Vector3(0f, -1.5f, 0f);
        Sprite(bentLine, GameArt.BentLine, 1, Ink.WithAlpha(0.85f));
        bentLine.SetActive(false);

        var hud = BuildHud(engine, current);
        // The countdown shows the level's seconds from the start, while its timer waits to count; a stored index
        // past the levels shows no level, and no countdown.
        if (stored >= 0 && stored < designs.Count)
            hud.TimerLabel.Text = Timer.TextOf(current.Countdown);
        var pause = PauseMenu.Build(engine);

        // The runner's component exists before its object so the controller can point at it; the two point at each other.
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
            knifeObject = KnifeTemplate(current),
            DestroyChildObjectScript = hud.DestroyChildObject,
            LevelSelectScript = levelSelect,
            StraightLine = straightLine,
            BentLine = bentLine,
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
        pause.Bind(controller, levelSelect, zoom);

        levelSelect.GameControllerScript = controller;
        levelSelect.GameUI = gameUi;
        // Notes the game time on entering play, and again five seconds on, in the game log.
        engine.CreateObject("WaitForSecondsExample").AddComponent<WaitForSecondsExample>();
        var levelSelectObject = engine.CreateObject("LevelSelect");
        levelSelectObject.AddComponent(levelSelect);

        var breakBurst = BreakBurstTemplate(current.Look);
        SceneObject? currentTrunk = null;
        for (int i = 0; i < designs.Count; i++)
        {
            var level = BuildLevel(engine, levelSelectObject.Transform, designs[i], dreamcatcher, hud.TimerLabel, breakBurst);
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
        PlayMoments.Build(engine, hud.Root, current, currentTrunk!, new PlayMoments.Lines(straightLine, bentLine), hud.TimeUpPanel,
            hud.RestartButton.SceneObject, stored == 0 && EndingCard.TakeFinished(engine));
    }

    /// <summary>One level's own object: its target with health, countdown, turning pattern and hit animation.</summary>
    private static SceneObject BuildLevel(Engine engine, Transform runner, LevelDesign design, SceneObject dreamcatcher, TextLabel timerLabel,
        ObjectTemplate breakBurst)
    {
        var level = engine.CreateObject("Level " + design.Level, runner);
        level.SetActive(false);

        var trunk = engine.CreateObject("Trunk", level.Transform);
        trunk.Tag = "Log";
        trunk.Transform.LocalPosition = TargetPosition;
        Sprite(trunk, GameArt.Target(design.Look), 0);
        AddObstacles(engine, trunk.Transform, design.Obstacles);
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
            breakBurst = breakBurst,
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
        for (int i = 0; i < coins.Count; i++)
        {
            var position = Flat(TargetPosition) + LevelDesigns.CoinOffset(coins[i].Angle, coins[i].Radius);
            var coin = engine.CreateObject("Coin " + (i + 1), level);
            coin.Transform.LocalPosition = new Vector3(position, 0f);
            // The count goes with its coin: on a canvas of the coin's own, held under the coin wherever the camera
            // looks, and gone with the coin once it is taken.
            var labels = engine.CreateObject("Coin Label Canvas", coin.Transform);
            labels.AddComponent(new Canvas { SortingOrder = 1 });
            var labelRect = Ui(engine, "Coin Label " + (i + 1), labels.Transform, Centre, position * PixelsPerUnit - new Vector2(0f, 40f), new Vector2(80f, 30f));
            labelRect.AddComponent(new UiWorldAnchor { Target = coin, WorldOffset = new Vector2(0f, -40f / PixelsPerUnit) });
            var label = Label(labelRect, "0", 24f, Gold);
            Sprite(coin, GameArt.Coin, 2);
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
        Sprite(gate, GameArt.Gate, 2);
        gate.AddComponent(new BoxCollider3D { Size = GateSize, IsTrigger = true });
        gate.AddComponent(new OnTriggerEnterCounter { requiredCounter = required });

        var canvas = engine.CreateObject("Gate Label", level);
        canvas.AddComponent(new Canvas { SortingOrder = 1 });
        var at = Flat(GatePosition) * PixelsPerUnit + new Vector2(GateSize.X * PixelsPerUnit / 2f + 44f, 0f);
        var label = Ui(engine, "Required", canvas.Transform, Centre, at, new Vector2(80f, 34f));
        // Beside the hoop wherever the camera looks, so a closer look never shows it over the log.
        label.AddComponent(new UiWorldAnchor { Target = gate, WorldOffset = new Vector2(GateSize.X / 2f + 44f / PixelsPerUnit, 0f) });
        Label(label, "x" + required.ToString(System.Globalization.CultureInfo.InvariantCulture), 26f, Gold);
    }

    private static Vector2 Flat(Vector3 position) => new(position.X, position.Y);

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

    /// <summary>
    /// The template the controller spawns on this level: the level's kind of knife, or on a spawner level a spawner
    /// that makes that knife where it stands.
    /// </summary>
    private static ObjectTemplate KnifeTemplate(LevelDesign design)
    {
        var chips = GameArt.ChipTint(design.Look);
        bool counted = design.GateCount is not null;
        var knife = design.Knife switch
        {
            KnifeKind.Trigger => TriggerKnife(counted),
            KnifeKind.Impulse => CollisionKnife(chips, counted, static () => new KnifeScript1 { throwForce = new Vector2(0f, ImpulseThrow) }),
            _ => CollisionKnife(chips, counted, static () => new KnifeScript { speed = KnifeSpeed }),
        };
        if (!design.Spawner)
            return knife;
        return new ObjectTemplate("Knife Spawner", spawner => spawner.AddComponent(new SpawnController { knife = knife }));
    }

    /// <summary>
    /// A knife that meets the target as a collision and flies by the script <paramref name="script"/> makes; on a
    /// level with a gate (<paramref name="counted"/>) it also carries the 3D volume the gate counts.
    /// </summary>
    private static ObjectTemplate CollisionKnife(Colour chips, bool counted, Func<Component> script) =>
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
            if (counted)
                knife.AddComponent(new BoxCollider3D { Center = new Vector3(FlyingColliderOffset, 0f), Size = KnifeVolume });
        });

    /// <summary>
    /// A knife that flies in physics steps and meets the target as a trigger. Its first child carries the collider
    /// later knives meet, off until the knife sticks.
    /// </summary>
    private static ObjectTemplate TriggerKnife(bool counted) => new("Knife", knife =>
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
        if (counted)
            knife.AddComponent(new BoxCollider3D { Center = new Vector3(FlyingColliderOffset, 0f), Size = KnifeVolume });
    });

    private static void KnifeArt(SceneObject knife)
    {
        var art = knife.Engine.CreateObject("Knife Art", knife.Transform);
        art.Transform.LocalPosition = new Vector3(0f, KnifeArtOffset, 0f);
        // Behind the target, so a stuck blade sinks into the wood.
        Sprite(art, GameArt.Knife, -1);
    }

    /// <summary>
    /// Knives already stuck in the target, one per angle (degrees counter-clockwise from the bottom of the unturned
    /// target). Each is what a thrown knife becomes once it sticks: the same picture, a kinematic body and the collider
    /// a stuck knife has, tag "Knife", so meeting one loses like meeting a stuck knife, and the break knocks it loose.
    /// </summary>
    private static void AddObstacles(Engine engine, Transform trunk, IReadOnlyList<float> angles)
    {
        for (int i = 0; i < angles.Count; i++)
        {
            float radians = (angles[i] - 90f) * MathF.PI / 180f;
            var knife = engine.CreateObject("Obstacle", trunk);
            knife.Tag = KnifeTag;
            knife.Transform.LocalPosition = new Vector3(MathF.Cos(radians) * ObstacleRadius, MathF.Sin(radians) * ObstacleRadius, 0f);
            knife.Transform.LocalEulerAngles = new Vector3(0f, 0f, angles[i]);
            KnifeArt(knife);
            knife.AddComponent(new Body2D { BodyType = BodyType2D.Kinematic, GravityScale = 0f, Mass = KnifeMass });
            knife.AddComponent(new BoxCollider2D { Offset = StuckColliderOffset, Size = StuckColliderSize });
        }
    }

    /// <summary>
    /// The splinters and chunks of a broken target: a burst that removes itself just before the next level loads, 0.5 s of
    /// game time after the winning hit, and a moment of slow motion (<see cref="BreakMoment"/>).
    /// </summary>
    private static ObjectTemplate BreakBurstTemplate(TargetLook look) => new(WinBurst.BurstName, burst =>
    {
        var chips = GameArt.ChipTint(look);
        PlayMoments.AddChunks(burst, look);
        burst.AddComponent(new ParticleSystem
        {
            BurstCount = 40,
            Colour = chips,
            EndColour = chips.WithAlpha(0f),
            Speed = 4.5f,
            SpeedVariation = 0.6f,
            Lifetime = 0.45f,
            Size = 0.11f,
            PlayOnFirstActivation = true,
        });
        burst.AddComponent(new DestroyParticleSystem { lifeTime = BreakBurstLife });
        burst.AddComponent<EffectScript>();
        burst.AddComponent(new Animator { Controller = BreakMoment });
    });

    /// <summary>
    /// The winning break in slow motion for 0.06 s of game time (0.6 s real), then back to normal speed. Slow
    /// motion shrinks the fixed step tenfold; fast motion grows it tenfold again just before the resume, so the
    /// step is the game's own once more, and every level play starts at it anyway.
    /// </summary>
    private static AnimatorController BreakMoment { get; } = MakeBreakMoment();

    private static AnimatorController MakeBreakMoment()
    {
        var controller = new AnimatorController("Break Moment") { DefaultState = "Break" };
        controller.AddState("Break")
            .Event(0f, static a => a.GetComponent<EffectScript>()!.slowMo())
            .Event(SlowMoment, static a => a.GetComponent<EffectScript>()!.fastMo())
            .Event(SlowMoment, static a => a.GetComponent<EffectScript>()!.unPauseGame());
        return controller;
    }

    /// <summary>A knife that flies in from the left as the level opens and comes to rest under the level's name.</summary>
    private static void HeaderKnife(Engine engine)
    {
        var landing = engine.CreateObject("HeaderKnifeLanding");
        landing.Transform.LocalPosition = HeaderKnifeRest;
        var knife = engine.CreateObject("HeaderKnife");
        knife.Transform.LocalPosition = HeaderKnifeRest + new Vector3(-7f, 0f, 0f);
        knife.Transform.LocalRotation = Transform.FromEuler(new Vector3(0f, 0f, -90f));
        knife.Transform.LocalScale = new Vector3(0.55f, 0.55f, 1f);
        Sprite(knife, GameArt.Knife, -20, Colour.White.WithAlpha(0.8f));
        // No collider: it is scenery, seen by nothing in play.
        knife.AddComponent(new Body2D { GravityScale = 0f });
        knife.AddComponent(new FlyinScript { target = landing.Transform, speed = HeaderKnifeSpeed });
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

        // The level's name grows into place as the level opens.
        var header = Ui(engine, "LevelHeader", root, TopCentre, new Vector2(0f, -8f), new Vector2(300f, 44f));
        header.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        header.AddComponent(new RescaleObject { maxScale = Vector3.One, speed = 6f });
        Label(Ui(engine, "LevelWord", header.Transform, TopCentre, new Vector2(37f, 0f), new Vector2(120f, 44f), new Vector2(1f, 1f)),
            "LEVEL", 34f, Ink, TextAlignment.Right);
        var levelText = Label(Ui(engine, "LevelText", header.Transform, TopCentre, new Vector2(-35f, 0f), new Vector2(220f, 44f), new Vector2(0f, 1f)),
            "", 34f, Gold, TextAlignment.Left);

        var timerLabel = Label(Ui(engine, "Timer", root, TopRight, new Vector2(-24f, -24f), new Vector2(120f, 48f)),
            "", 40f, Ink, TextAlignment.Right);

        // Centred, "   YOU WIN!" would sit a space and a half right of centre: the label starts that much further left.
        Label(Ui(engine, "TextMessage", root, Centre, new Vector2(-1.5f * PlayMoments.SpaceWidthEm * MessageSize, -70f), new Vector2(520f, 80f)),
            "", MessageSize, Gold);

        var textKnifeCount = Ui(engine, "TextKnifeCount", root, BottomRight, new Vector2(-28f, 28f), new Vector2(100f, 56f));
        AddImage(Ui(engine, "Icon", textKnifeCount.Transform, new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(18f, 50f)),
            GameArt.KnifeIcon, Ink);
        var knifeCountNo = Label(Ui(engine, "KnifeCountNo", textKnifeCount.Transform, new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(72f, 56f)),
            "", 40f, Ink, TextAlignment.Right);
        textKnifeCount.SetActive(false);

        // The panel is as tall as this level's stock needs, so its icons end just above the bottom edge.
        int knives = LevelTable.TryGet(current.Level - 1, out var row) ? row.KnifeCount : 1;
        // The count shows the stock as soon as it shows, as it does once the first knife waits half a second later.
        knifeCountNo.Text = NumberText.Of(knives);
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

        var restartPanel = FullScreen(engine, "Restart", root);
        AddImage(restartPanel, null, Dim);
        Label(Ui(engine, "Oops", restartPanel.Transform, Centre, new Vector2(0f, 40f), new Vector2(500f, 80f)),
            "KNIFE ON KNIFE!", 44f, Gold);
        restartPanel.SetActive(false);
        var timeUpPanel = PlayMoments.TimeUpPanel(engine, root);

        // The loss's buttons stay out of the throwing area, where a player still tapping after a loss would press
        // them: the restart over the log, the skip in the top corner under the boss badge, and the skip asks before it skips.
        var restartButton = IconButton(engine, "RestartButton", root, Centre, new Vector2(0f, RestartHeight), new Vector2(132f, 132f),
            ButtonFill, "RestartIcon", GameArt.RestartIcon, new Vector2(84f, 84f), Ink);
        var skip = TextButton(engine, "SkipButton", root, TopRight, new Vector2(-20f, -124f), new Vector2(200f, 50f),
            QuietFill, "SKIP LEVEL", 24f, Ink);
        skip.SceneObject.SetActive(false);
        // Enter, Space and pad A restart after a loss.
        restartButton.IsDefault = true;
        // Shown on a loss, it grows in from small.
        restartButton.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        restartButton.SceneObject.AddComponent(new RescaleObject { maxScale = Vector3.One, speed = 15f });
        restartButton.SceneObject.SetActive(false);

        // Under the pause menu's pause button.
        MenuKit.HomeButton(engine, root, TopLeft, new Vector2(24f, -100f), new Vector2(60f, 52f));

        return new Hud(root, levelText, timerLabel, textKnifeCount, knifeCountNo, panel, clearIcons, restartButton, skip, restartPanel, timeUpPanel);
    }

    /// <summary>The objects under the play scene's canvas that the play components point at.</summary>
    private sealed record Hud(Transform Root, TextLabel LevelText, TextLabel TimerLabel, SceneObject TextKnifeCount, TextLabel KnifeCountNo,
        SceneObject PanelKnives, DestroyChildObject DestroyChildObject, Button RestartButton, Button SkipButton, SceneObject RestartPanel,
        SceneObject TimeUpPanel)
    {
        /// <summary>Connects the buttons to the controller's handlers once it exists.</summary>
        public void Bind(GameController controller)
        {
            RestartButton.AddClickHandler(controller.RestartGame);
            var relay = SkipButton.SceneObject.AddComponent(new ComingSoon { GameControllerScript = controller });
            var caption = SkipButton.SceneObject.GetComponentInChildren<TextLabel>()!;
            var skip = SkipButton.SceneObject.AddComponent(new SkipLevel { Relay = relay, Caption = caption });
            SkipButton.AddClickHandler(skip.Press);
        }
    }
}
