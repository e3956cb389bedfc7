using System.Numerics;
using Thunk.Game;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Hosting;

namespace Thunk.Bench;

/// <summary>
/// The heavy play state: level 56 with a crowd of knives stuck in its turning target and one more waiting. The first
/// knife is really thrown; the others are set where the first stuck, turned round the target, and stuck by the
/// same contact the physics step would report, so the state is reached in a few frames. The level's stock, the
/// target's health are raised far past what a measurement uses, and the countdown is wound back up before each block
/// of measured frames (<see cref="WindClock"/>), so the state stays in play: the countdown ticks as in play, its text
/// changing each second, but cannot run out.
/// </summary>
public static class HeavyPlayState
{
    public const int LevelIndex = 55;
    public const int StuckKnives = 24;
    public const double Frame = 1.0 / 60.0;

    /// <summary>Seconds on the clock at each winding: far more than a block of measured frames takes.</summary>
    public const float Countdown = 900f;

    public static Engine NewGame(int levelIndex)
    {
        var preferences = new PreferenceStore();
        preferences.SetInt(PrefKeys.CharacterSelected, levelIndex);
        var engine = new Engine(new EngineServices { Preferences = preferences, Log = new GameLog(TextWriter.Null) });
        GameScenes.AddTo(engine.Scenes, LevelDesigns.Load());
        engine.LoadSceneNow(GameScenes.PlaySceneName);
        return engine;
    }

    /// <summary>The level's design, whose turning pattern the target plays.</summary>
    public static LevelDesign Design => LevelDesigns.Load()[LevelIndex];

    public static Engine Start() => Start(StuckKnives);

    public static Engine Start(int stuck)
    {
        var engine = NewGame(LevelIndex);
        var trunk = Trunk(engine, LevelIndex);
        Run(engine, 2);
        // The runner set the level's stock in its first frame; the countdown starts later.
        GameController.Instance.knifeCount = stuck + 10;
        trunk.GetComponent<TrunkHealth>()!.health = stuck + 10;
        WindClock(engine);
        Run(engine, 38);
        if (stuck > 0)
            StickCrowd(engine, trunk, stuck);
        Run(engine, 60);
        if (trunk.Transform.ChildCount < stuck || WaitingKnife(engine) is null)
            throw new InvalidOperationException($"The heavy state was not reached: {trunk.Transform.ChildCount} children in the target.");
        return engine;
    }

    private static void StickCrowd(Engine engine, SceneObject trunk, int stuck)
    {
        var first = WaitingKnife(engine) ?? throw new InvalidOperationException("No knife waits 40 frames into the level.");
        engine.RunFrame(Frame, new InputFrame { PrimaryDown = true });
        for (int i = 0; i < 120 && first.Transform.Parent != trunk.Transform; i++)
            Run(engine, 1);
        if (first.Transform.Parent != trunk.Transform)
            throw new InvalidOperationException("The first knife did not stick.");
        var localPosition = first.Transform.LocalPosition;
        float localAngle = first.Transform.LocalEulerAngles.Z;
        var trunkCollider = trunk.GetComponent<CircleCollider2D>()!;

        for (int k = 1; k < stuck; k++)
        {
            Run(engine, 3);
            var knife = WaitingKnife(engine) ?? throw new InvalidOperationException($"No knife {k + 1} waits.");
            float turn = k * 360f / stuck;
            var local = Vector3.Transform(localPosition, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f));
            knife.Transform.Position = trunk.Transform.TransformPoint(local);
            knife.Transform.Rotation = trunk.Transform.Rotation * Transform.FromEuler(new Vector3(0f, 0f, localAngle + turn));
            var own = knife.GetComponent<BoxCollider2D>()!;
            knife.GetComponent<KnifeScript>()!.OnCollisionContact(new Contact2D(own, trunkCollider, Vector2.Zero, Vector2.UnitY));
        }
    }

    /// <summary>Puts the countdown back to <see cref="Countdown"/> seconds; between measured blocks only.</summary>
    public static void WindClock(Engine engine) =>
        Trunk(engine, LevelIndex).GetComponent<Thunk.Game.Timer>()!.timeLeft = Countdown;

    /// <summary>Throws if the state has left play: the target broke, the level was lost, a knife is no longer stuck or none waits.</summary>
    public static void CheckInPlay(Engine engine, int stuck)
    {
        var trunk = Trunk(engine, LevelIndex);
        var timer = trunk.GetComponent<Thunk.Game.Timer>()!;
        if (trunk.IsDestroyed || !trunk.ActiveInHierarchy || GameController.Instance.Lost || !(timer.timeLeft > 0f)
            || trunk.Transform.ChildCount < stuck || WaitingKnife(engine) is null)
            throw new InvalidOperationException($"The heavy state of {stuck} knives left play during the measurement.");
    }

    public static SceneObject Trunk(Engine engine, int levelIndex) =>
        engine.Find("LevelSelect")!.Transform.GetChild(levelIndex).GetChild(0).SceneObject;

    /// <summary>The knife that waits below the target, or null.</summary>
    public static SceneObject? WaitingKnife(Engine engine)
    {
        for (int i = engine.ObjectCount - 1; i >= 0; i--)
        {
            var o = engine.ObjectAt(i);
            if (o.Name == "Knife" && o.Transform.Parent is null && !o.IsDestroyed && o.GetComponent<Body2D>() is { BodyType: BodyType2D.Dynamic })
                return o;
        }
        return null;
    }

    public static void Run(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++)
            engine.RunFrame(Frame, default);
    }
}
