using System.Numerics;
using Thunk.Platform;

namespace Thunk.Testing;

/// <summary>
/// A joint level as the play scene builds it, for allocation checks and the physics benchmark: a heavy dynamic disc
/// turned by a wheel joint's motor with 12 kinematic knives stuck in it, four pass-through coins that the knives'
/// handles sweep into and out of on every turn, and a waiting knife.
/// </summary>
public static class JointDiscScene
{
    public const int StuckKnives = 12;
    public const int Coins = 4;

    private static readonly Vector2 Centre = new(0f, 1.7f);

    public static void Build(Engine engine)
    {
        var disc = engine.CreateObject("Trunk");
        disc.Tag = "Log";
        disc.Transform.Position = new Vector3(Centre, 0f);
        disc.AddComponent(new Body2D { GravityScale = 0f, Mass = 40f, LinearDamping = 20f });
        disc.AddComponent(new CircleCollider2D { Radius = 1.2f });
        disc.AddComponent(new WheelJoint2D { Motor = new JointMotor2D(-120f, 10000f), Frequency = 20f, DampingRatio = 1f });

        TurningDiscScene.AddStuckKnives(engine, disc, StuckKnives, 1.29f, new Vector2(0f, -0.4f), new Vector2(0.17f, 1.2f));

        for (int i = 0; i < Coins; i++)
        {
            var coin = engine.CreateObject("Coin");
            float angle = (45f + 90f * i) * MathF.PI / 180f;
            coin.Transform.Position = new Vector3(Centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 1.85f, 0f);
            coin.AddComponent(new Body2D { GravityScale = 0f, PassThrough = true });
            coin.AddComponent(new CircleCollider2D { Radius = 0.3f });
        }

        var waiting = engine.CreateObject("Knife");
        waiting.Tag = "Knife";
        waiting.Transform.Position = new Vector3(0f, -3.1f, 0f);
        waiting.AddComponent(new Body2D { GravityScale = 0f, Mass = 0.2f });
        waiting.AddComponent(new BoxCollider2D { Offset = new Vector2(0f, -0.45f), Size = new Vector2(0.17f, 1.08f) });
    }

    /// <summary>An engine with the scene loaded, run past its first activations.</summary>
    public static Engine Start()
    {
        var engine = new Engine();
        engine.Scenes.Add(new SceneDefinition("Joint Disc", Build));
        engine.LoadSceneNow(0);
        for (int i = 0; i < 10; i++)
            engine.RunFrame(engine.Time.FixedStep, default);
        return engine;
    }
}
