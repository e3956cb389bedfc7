using System.Numerics;
using Thunk.Game.Content.Art;
using Thunk.Game.Content.Levels;
using Thunk.Game.Content.Sound;
using Thunk.Platform;
using static Thunk.Game.Content.Scenes.SceneKit;

namespace Thunk.Game.Content.Scenes;

/// <summary>
/// A level's target and what goes with it: its body, health, countdown and motion, the knives already stuck in it,
/// and the coins beside it and the gate before it.
/// </summary>
internal static class PlayTargets
{
    // A target on a wheel joint is a dynamic body, two hundred knives heavy, so a knife's hit barely moves it; a
    // stiff, critically damped suspension and linear damping hold it on its axis while its motor turns it.
    private const float JointTargetMass = 40f;
    private const float JointFrequency = 20f;
    private const float JointDampingRatio = 1f;
    private const float JointTargetDamping = 20f;

    /// <summary>The knife gate hangs in the flight path, below where the handles of stuck knives sweep.</summary>
    public static readonly Vector3 GatePosition = new(0f, -1.95f, 0f);
    private static readonly Vector3 GateSize = new(1.28f, 0.3f, 1f);

    /// <summary>Reference pixels per world unit: the camera shows 10 units over the canvas's 960.</summary>
    private const float PixelsPerUnit = 96f;

    /// <summary>How far an obstacle's origin sits from the target's centre: where thrown knives come to rest.</summary>
    private const float ObstacleRadius = 1.3f;

    /// <summary>One level's own object: its target with health, countdown, turning pattern and hit animation.</summary>
    public static SceneObject Level(Engine engine, Transform runner, LevelDesign design, SceneObject dreamcatcher, TextLabel timerLabel,
        ObjectTemplate breakBurst)
    {
        var level = engine.CreateObject("Level " + design.Level, runner);
        level.SetActive(false);

        var trunk = engine.CreateObject("Trunk", level.Transform);
        trunk.Tag = "Log";
        trunk.Transform.LocalPosition = PlayScene.TargetPosition;
        Sprite(trunk, GameArt.Target(design.Look), 0);
        AddObstacles(engine, trunk.Transform, design.Obstacles);
        trunk.AddComponent(design.Rotation.ByMotor
            ? new Body2D { BodyType = BodyType2D.Dynamic, GravityScale = 0f, Mass = JointTargetMass, LinearDamping = JointTargetDamping }
            : new Body2D { BodyType = BodyType2D.Kinematic });
        trunk.AddComponent(new CircleCollider2D { Radius = GameArt.TargetDiameter / 2f });
        trunk.AddComponent(new Animator { Controller = design.Rotation.ByMotor ? PlayAnimations.FlashAnimation : PlayAnimations.HitAnimation });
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

        Turn(trunk, design.Rotation);

        if (design.Coins.Count > 0)
            AddCoins(engine, level.Transform, design.Coins);
        if (design.GateCount is { } required)
            AddGate(engine, level.Transform, required);
        return level;
    }

    /// <summary>
    /// The component the mode's row names turns the target; on a wheel joint at its own centre, held to the world,
    /// the joint comes first, since the component drives its motor.
    /// </summary>
    private static void Turn(SceneObject trunk, RotationDesign rotation)
    {
        var row = rotation.Row;
        if (row.Mount == TargetMount.Joint)
            trunk.AddComponent(new WheelJoint2D { Frequency = JointFrequency, DampingRatio = JointDampingRatio });
        trunk.AddComponent(row.Turner(rotation));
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
            var position = Flat(PlayScene.TargetPosition) + LevelDesigns.CoinOffset(coins[i].Angle, coins[i].Radius);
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

    /// <summary>A hoop in the flight path that counts the knives thrown through it, with its count toward the number it asks for beside it.</summary>
    private static void AddGate(Engine engine, Transform level, int required)
    {
        var gate = engine.CreateObject("Gate", level);
        gate.Transform.LocalPosition = GatePosition;
        Sprite(gate, GameArt.Gate, 2);
        gate.AddComponent(new BoxCollider3D { Size = GateSize, IsTrigger = true });
        var counter = gate.AddComponent(new OnTriggerEnterCounter { requiredCounter = required });

        var canvas = engine.CreateObject("Gate Label", level);
        canvas.AddComponent(new Canvas { SortingOrder = 1 });
        var at = Flat(GatePosition) * PixelsPerUnit + new Vector2(GateSize.X * PixelsPerUnit / 2f + 44f, 0f);
        var label = Ui(engine, "Required", canvas.Transform, Centre, at, new Vector2(80f, 34f));
        // Beside the hoop wherever the camera looks, so a closer look never shows it over the log.
        label.AddComponent(new UiWorldAnchor { Target = gate, WorldOffset = new Vector2(GateSize.X / 2f + 44f / PixelsPerUnit, 0f) });
        // Counts up as knives pass: "0/3", "1/3", … and turns from ink to gold once the gate opens.
        var text = Label(label, "0/" + required.ToString(System.Globalization.CultureInfo.InvariantCulture), 26f, Ink);
        label.AddComponent(new GateCountLabel { Gate = counter, Label = text, CountingInk = Ink, DoneInk = Gold });
    }

    private static Vector2 Flat(Vector3 position) => new(position.X, position.Y);

    /// <summary>
    /// Knives already stuck in the target, one per angle (degrees counter-clockwise from the bottom of the unturned
    /// target). Each is what a thrown knife becomes once it sticks, so meeting one loses like meeting a stuck knife,
    /// and the break knocks it loose.
    /// </summary>
    private static void AddObstacles(Engine engine, Transform trunk, IReadOnlyList<float> angles)
    {
        for (int i = 0; i < angles.Count; i++)
        {
            float radians = (angles[i] - 90f) * MathF.PI / 180f;
            var at = new Vector3(PortableTrig.Cos(radians) * ObstacleRadius, PortableTrig.Sin(radians) * ObstacleRadius, 0f);
            KnifeTemplates.Stuck(engine, "Obstacle", trunk, at, angles[i]);
        }
    }
}
