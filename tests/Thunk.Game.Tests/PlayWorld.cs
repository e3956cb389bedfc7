using System.Numerics;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Headless;

namespace Thunk.Game.Tests;

/// <summary>What a play scene of <see cref="PlayWorld"/> is built with.</summary>
internal sealed record PlayOptions
{
    public KnifeKind Knife { get; init; } = KnifeKind.Straight;

    public int TrunkHealth { get; init; } = 100;

    public float TimeLeft { get; init; } = 100f;

    public int LevelChildren { get; init; } = LevelTable.Count;

    /// <summary>The controller's stock in the scene data, standing where no row of the table applies.</summary>
    public int SceneKnifeCount { get; init; } = 7;

    public bool ControllerEnabled { get; init; } = true;

    public TrunkRotate.RotationElement[] Pattern { get; init; } = [new() { Speed = 1f, Duration = 1f }];

    public TrunkRotate2.RotationElement[] Pattern2 { get; init; } = [new() { Speed = 1f }];
}

/// <summary>
/// The play scene as the game's scene data would give it: controller with its display, level runner with one
/// child per level, target with health, countdown and both turning components, knife template and labels.
/// Every reload builds it again, and the references below then point at the new scene's objects.
/// </summary>
internal sealed class PlayWorld
{
    public static readonly Vector2 SpawnPosition = new(0f, -3f);
    public static readonly Vector2 KnifeColliderOffset = new(0.05f, 0.1f);
    public static readonly Vector2 KnifeColliderSize = new(0.3f, 2f);

    /// <summary>How far above a waiting knife's position its collider reaches.</summary>
    public static readonly float KnifeReach = KnifeColliderOffset.Y + KnifeColliderSize.Y / 2f;
    public static readonly Colour UsedIcon = new(0.3f, 0.3f, 0.3f);
    public static readonly AudioClip HitClip = new("hit", new float[10]);
    public static readonly AudioClip PanelFailClip = new("panel-fail", new float[10]);
    public static readonly AudioClip KnifeFailClip = new("knife-fail", new float[10]);
    public static readonly AudioClip RestartClip = new("restart", new float[10]);
    public static readonly AudioClip BreakClip = new("break", new float[10]);

    /// <summary>The target's animation: "Hit" is the state its trigger of the same name plays.</summary>
    public static readonly AnimatorController TrunkAnimation = TrunkController();

    private readonly PlayOptions options;

    public PlayWorld(PlayOptions? options = null, Action<Engine>? beforeFirstFrame = null)
    {
        this.options = options ?? new PlayOptions();
        World = new TestWorld(Build);
        beforeFirstFrame?.Invoke(Engine);
    }

    public TestWorld World { get; }

    public Engine Engine => World.Engine;

    public PreferenceStore Prefs => Engine.Preferences;

    public int Builds { get; private set; }

    /// <summary>Every knife spawned in the current scene, in order.</summary>
    public List<SceneObject> Knives { get; } = new();

    /// <summary>Called as each knife is built, before it is placed.</summary>
    public Action<SceneObject>? OnKnifeBuilt { get; set; }

    public GameController Controller { get; private set; } = null!;
    public GameUI Ui { get; private set; } = null!;
    public LevelSelect Runner { get; private set; } = null!;
    public TrunkHealth Health { get; private set; } = null!;
    public Timer Timer { get; private set; } = null!;
    public TrunkRotate Rotate { get; private set; } = null!;
    public TrunkRotate2 Rotate2 { get; private set; } = null!;
    public BoxCollider2D TrunkCollider { get; private set; } = null!;
    public Animator TrunkAnimator { get; private set; } = null!;
    public SceneObject Trunk { get; private set; } = null!;
    public SceneObject TextKnifeCount { get; private set; } = null!;
    public TextLabel KnifeLabel { get; private set; } = null!;
    public TextLabel LevelLabel { get; private set; } = null!;
    public TextLabel TimerLabel { get; private set; } = null!;
    public TextLabel Message { get; private set; } = null!;
    public SceneObject StraightLine { get; private set; } = null!;
    public SceneObject BentLine { get; private set; } = null!;
    public SceneObject RestartButton { get; private set; } = null!;
    public SceneObject RestartPanel { get; private set; } = null!;
    public SceneObject Panel { get; private set; } = null!;
    public SceneObject CanvasUi1 { get; private set; } = null!;
    public SceneObject CanvasUi2 { get; private set; } = null!;
    public SceneObject VibrationOnButton { get; private set; } = null!;
    public SceneObject VibrationOffButton { get; private set; } = null!;
    public SceneObject Dreamcatcher { get; private set; } = null!;
    public SceneObject Clutter { get; private set; } = null!;

    public SceneObject CurrentKnife => Knives[^1];

    public int IconCount => Panel.Transform.ChildCount;

    public Colour IconColour(int i) => Panel.Transform.GetChild(i).SceneObject.GetComponent<Image>()!.Colour;

    public int GreyIcons()
    {
        int n = 0;
        for (int i = 0; i < IconCount; i++)
        {
            if (IconColour(i) == UsedIcon)
                n++;
        }
        return n;
    }

    /// <summary>Runs the frames up to just after the first knife is due (0.5 s after the controller first runs).</summary>
    public void UntilFirstKnife() => World.Frames(32);

    /// <summary>A tap in a frame one fixed step long, so exactly one physics step sees it.</summary>
    public void Tap() => Engine.RunFrame(GameTime.DefaultFixedStep, new InputFrame { PrimaryDown = true });

    /// <summary>Reports the current knife's contact with another collider, as the physics step would.</summary>
    public void Contact(Collider2D other, SceneObject? knife = null)
    {
        knife ??= CurrentKnife;
        var own = knife.GetComponent<BoxCollider2D>()!;
        var contact = new Contact2D(own, other, Vector2.Zero, Vector2.UnitY);
        if (knife.GetComponent<ICollisionContactHandler>() is { } collision)
            collision.OnCollisionContact(contact);
        else
            knife.GetComponent<ITriggerContactHandler>()!.OnTriggerContact(contact);
    }

    /// <summary>
    /// Ends the current knife's flight by hand: puts it where a flight straight up meets the trunk's underside and
    /// reports that contact. A knife stuck where it was spawned would be met by the next one.
    /// </summary>
    public void HitTrunk()
    {
        var knife = CurrentKnife;
        var at = knife.Transform.Position;
        knife.Transform.Position = new Vector3(at.X, TrunkUnderside - KnifeReach, at.Z);
        Contact(TrunkCollider, knife);
    }

    /// <summary>The height of the unturned trunk's lowest edge.</summary>
    public float TrunkUnderside => Trunk.Transform.Position.Y + TrunkCollider.Offset.Y - TrunkCollider.Size.Y / 2f;

    /// <summary>A frame one fixed step long: exactly one physics step runs in it.</summary>
    public void Step() => Engine.RunFrame(GameTime.DefaultFixedStep, default);

    /// <summary>Taps and runs frames until the current knife has really flown into the trunk and taken a hit off it.</summary>
    public SceneObject FlyIntoTrunk()
    {
        var knife = CurrentKnife;
        int health = Health.health;
        Tap();
        for (int i = 0; i < 120 && Health.health == health; i++)
            World.Frames(1);
        Assert.Equal(health - 1, Health.health);
        return knife;
    }

    /// <summary>A collider of a stuck knife for the current knife to meet.</summary>
    public BoxCollider2D StuckKnifeCollider()
    {
        var stuck = Engine.CreateObject("StuckKnife", Trunk.Transform);
        stuck.Tag = "Knife";
        return stuck.AddComponent<BoxCollider2D>();
    }

    public BoxCollider2D WallCollider()
    {
        var wall = Engine.CreateObject("Wall");
        return wall.AddComponent<BoxCollider2D>();
    }

    public List<PlayedSound> Played => World.Audio.Played;

    private void Build(Engine e)
    {
        Builds++;
        Knives.Clear();

        var restartSound = e.CreateObject("RestartSound");
        var restartSource = restartSound.AddComponent(new AudioSource { Clip = RestartClip });

        TextKnifeCount = e.CreateObject("TextKnifeCount");
        TextKnifeCount.SetActive(false);
        KnifeLabel = TextKnifeCount.AddComponent(new TextLabel { Text = "scene" });
        StraightLine = e.CreateObject("StraightLine");
        BentLine = e.CreateObject("BentLine");
        BentLine.SetActive(false);
        RestartButton = e.CreateObject("RestartButton");
        RestartButton.SetActive(false);
        RestartPanel = e.CreateObject("RestartPanel");
        Panel = e.CreateObject("PanelKnives");
        VibrationOnButton = e.CreateObject("VibrationOn");
        VibrationOffButton = e.CreateObject("VibrationOff");
        Clutter = e.CreateObject("Clutter");
        var clutter = Clutter.AddComponent<DestroyChildObject>();
        for (int i = 0; i < 3; i++)
            e.CreateObject("Bit" + i, Clutter.Transform);
        e.CreateObject("Crumb", Clutter.Transform.GetChild(0));

        var message = e.CreateObject("TextMessage");
        Message = message.AddComponent(new TextLabel { Text = "" });
        Dreamcatcher = e.CreateObject("Dreamcatcher");
        Dreamcatcher.Transform.LocalScale = new Vector3(0.1f);

        Trunk = e.CreateObject("Trunk");
        Trunk.Tag = "Log";
        Trunk.Transform.Position = new Vector3(0f, 2f, 0f);
        Trunk.AddComponent(new Body2D { BodyType = BodyType2D.Kinematic });
        TrunkCollider = Trunk.AddComponent<BoxCollider2D>();
        TrunkAnimator = Trunk.AddComponent(new Animator { Controller = TrunkAnimation });
        var breakSource = Trunk.AddComponent<AudioSource>();
        Health = Trunk.AddComponent(new TrunkHealth
        {
            health = options.TrunkHealth,
            breakClip = BreakClip,
            startClip = breakSource,
            maxScale = new Vector3(2f),
            Dreamcatcher = Dreamcatcher,
        });
        var timerObject = e.CreateObject("TimerText");
        TimerLabel = timerObject.AddComponent(new TextLabel { Text = "--" });
        Timer = Trunk.AddComponent(new Timer { timeLeft = options.TimeLeft, timer = TimerLabel });
        Rotate = Trunk.AddComponent(new TrunkRotate { rotationPattern = options.Pattern });
        Rotate2 = Trunk.AddComponent(new TrunkRotate2 { rotationPattern = options.Pattern2 });

        CanvasUi1 = e.CreateObject("CanvasUi1");
        CanvasUi2 = e.CreateObject("CanvasUi2");

        var controllerObject = e.CreateObject("GameController");
        controllerObject.AddComponent(new AudioSource { Clip = PanelFailClip });
        Ui = controllerObject.AddComponent(new GameUI
        {
            restartButton = RestartButton,
            panelKnives = Panel,
            iconKnife = new ObjectTemplate("IconKnife", o => o.AddComponent<Image>()),
            Restart = RestartPanel,
            usedKnifeIconColor = UsedIcon,
            StraightLine = StraightLine,
            BentLine = BentLine,
        });
        Controller = controllerObject.AddComponent(new GameController
        {
            TextKnifeCount = TextKnifeCount,
            knifeCount = options.SceneKnifeCount,
            KnifeCountNo = KnifeLabel,
            knifeSpawnPosition = SpawnPosition,
            knifeObject = KnifeTemplate(),
            DestroyChildObjectScript = clutter,
            StraightLine = StraightLine,
            BentLine = BentLine,
            audioSource = restartSource,
            VirationOffbutton = VibrationOffButton,
            VibrationOnbutton = VibrationOnButton,
        });
        Controller.Enabled = options.ControllerEnabled;

        var levels = e.CreateObject("LevelSelect");
        for (int i = 0; i < options.LevelChildren; i++)
            e.CreateObject("Level" + (i + 1), levels.Transform).SetActive(false);
        var levelText = e.CreateObject("LevelText");
        LevelLabel = levelText.AddComponent<TextLabel>();
        Runner = levels.AddComponent(new LevelSelect
        {
            GameControllerScript = Controller,
            LevelText = LevelLabel,
            GameUI = Ui,
            TrunkRotateScript1 = Rotate,
            CanvasUi1 = CanvasUi1,
            TrunkRotate2Script = Rotate2,
            CanvasUi2 = CanvasUi2,
        });
        Controller.LevelSelectScript = Runner;
    }

    private static AnimatorController TrunkController()
    {
        var controller = new AnimatorController("Trunk") { DefaultState = "Idle" };
        controller.AddState("Idle");
        controller.AddState("Hit");
        return controller.AddTrigger("Hit", "Hit");
    }

    // A waiting knife is a dynamic body without gravity: a kinematic one would meet neither the kinematic trunk
    // nor a static wall.
    private ObjectTemplate KnifeTemplate() => new("Knife", o =>
    {
        o.Tag = "Knife";
        o.AddComponent(new Body2D { GravityScale = 0f });
        o.AddComponent(new BoxCollider2D
        {
            Offset = KnifeColliderOffset,
            Size = KnifeColliderSize,
            IsTrigger = options.Knife == KnifeKind.Trigger,
        });
        o.AddComponent(new AudioSource { Clip = HitClip });
        o.AddComponent<ParticleSystem>();
        switch (options.Knife)
        {
            case KnifeKind.Straight:
                o.AddComponent<KnifeScript>();
                break;
            case KnifeKind.Impulse:
                o.AddComponent(new KnifeScript1 { throwForce = new Vector2(0f, 20f) });
                break;
            case KnifeKind.Trigger:
                o.AddComponent(new Knife { hitSound = HitClip, fail = KnifeFailClip });
                var edge = o.Engine.CreateObject("Edge", o.Transform);
                edge.Tag = "Knife";
                edge.AddComponent<BoxCollider2D>().Enabled = false;
                break;
        }
        Knives.Add(o);
        OnKnifeBuilt?.Invoke(o);
    });
}
