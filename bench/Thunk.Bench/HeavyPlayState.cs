using System.Numerics;
using Thunk.Game;
using Thunk.Game.Content.Levels;
using Thunk.Platform;

namespace Thunk.Bench;

/// <summary>
/// The heaviest play state: level 56 with 24 knives stuck in its turning target and the 25th waiting. The first
/// knife is really thrown; the others are set where the first stuck, turned round the target, and stuck by the
/// same contact the physics step would report, so the state is reached in a few frames.
/// </summary>
public static class HeavyPlayState
{
    public const int LevelIndex = 55;
    public const int StuckKnives = 24;
    public const double Frame = 1.0 / 60.0;

    public static Engine NewGame(int levelIndex)
    {
        var preferences = new PreferenceStore();
        preferences.SetInt(PrefKeys.CharacterSelected, levelIndex);
        var engine = new Engine(new EngineServices { Preferences = preferences, Log = new GameLog(TextWriter.Null) });
        GameScenes.AddTo(engine.Scenes, LevelDesigns.Load());
        engine.LoadSceneNow(GameScenes.PlaySceneName);
        return engine;
    }

    public static Engine Start()
    {
        var engine = NewGame(LevelIndex);
        var trunk = Trunk(engine, LevelIndex);
        Run(engine, 40);
        var first = WaitingKnife(engine) ?? throw new InvalidOperationException("No knife waits 40 frames into the level.");
        engine.RunFrame(Frame, new InputFrame { PrimaryDown = true });
        for (int i = 0; i < 120 && first.Transform.Parent != trunk.Transform; i++)
            Run(engine, 1);
        if (first.Transform.Parent != trunk.Transform)
            throw new InvalidOperationException("The first knife did not stick.");
        var localPosition = first.Transform.LocalPosition;
        float localAngle = first.Transform.LocalEulerAngles.Z;
        var trunkCollider = trunk.GetComponent<CircleCollider2D>()!;

        for (int k = 1; k < StuckKnives; k++)
        {
            Run(engine, 3);
            var knife = WaitingKnife(engine) ?? throw new InvalidOperationException($"No knife {k + 1} waits.");
            float turn = k * 360f / StuckKnives;
            var local = Vector3.Transform(localPosition, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f));
            knife.Transform.Position = trunk.Transform.TransformPoint(local);
            knife.Transform.Rotation = trunk.Transform.Rotation * Transform.FromEuler(new Vector3(0f, 0f, localAngle + turn));
            var own = knife.GetComponent<BoxCollider2D>()!;
            knife.GetComponent<KnifeScript>()!.OnCollisionContact(new Contact2D(own, trunkCollider, Vector2.Zero, Vector2.UnitY));
        }
        Run(engine, 60);
        if (trunk.Transform.ChildCount < StuckKnives || WaitingKnife(engine) is null)
            throw new InvalidOperationException($"The heavy state was not reached: {trunk.Transform.ChildCount} children in the target.");
        return engine;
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
