using System.Numerics;
using Thunk.Platform;

namespace Thunk.Testing;

/// <summary>
/// A play-like scene for allocation checks and the physics benchmark: a disc turned by its transform with 25
/// kinematic knives stuck in it, a waiting knife moved by move-to-position each frame, and a wheel on a joint motor.
/// </summary>
public static class TurningDiscScene
{
    public const int StuckKnives = 25;

    public static void Build(Engine engine)
    {
        var disc = engine.CreateObject("Trunk");
        disc.Tag = "Log";
        disc.Transform.Position = new Vector3(0f, 1f, 0f);
        disc.AddComponent(new Body2D { BodyType = BodyType2D.Kinematic });
        disc.AddComponent(new CircleCollider2D { Radius = 1f });
        disc.AddComponent(new DiscTurner { Speed = 120f });

        AddStuckKnives(engine, disc, StuckKnives, 1.3f, Vector2.Zero, new Vector2(0.15f, 0.8f));

        var waiting = engine.CreateObject("Knife");
        waiting.Tag = "Knife";
        waiting.Transform.Position = new Vector3(0f, -3f, 0f);
        waiting.AddComponent(new Body2D { GravityScale = 0f });
        waiting.AddComponent(new BoxCollider2D { Size = new Vector2(0.15f, 0.8f) });
        waiting.AddComponent(new SideStep { Velocity = new Vector2(0.3f, 0f) });

        var wheel = engine.CreateObject("Wheel");
        wheel.Transform.Position = new Vector3(-3f, -3f, 0f);
        wheel.AddComponent(new Body2D());
        wheel.AddComponent(new CircleCollider2D { Radius = 0.5f });
        wheel.AddComponent(new WheelJoint2D { Motor = new JointMotor2D(200f, 10000f) });
    }

    /// <summary>An engine with the scene loaded, run past its first activations.</summary>
    public static Engine Start()
    {
        var engine = new Engine();
        engine.Scenes.Add(new SceneDefinition("Disc", Build));
        engine.LoadSceneNow(0);
        for (int i = 0; i < 10; i++)
            engine.RunFrame(engine.Time.FixedStep, default);
        return engine;
    }

    private sealed class DiscTurner : Component, IPhysicsStepHandler
    {
        public float Speed { get; set; }

        public void OnPhysicsStep() => Transform.Rotate(0f, 0f, Speed * Time.DeltaTime);
    }

    private sealed class SideStep : Component, IFrameHandler
    {
        private Body2D body = null!;

        public Vector2 Velocity { get; set; }

        protected override void OnCreate() => body = GetComponent<Body2D>()!;

        public void OnFrame() => body.MovePosition(body.Position + Velocity * Time.DeltaTime);
    }

    /// <summary>Knives stuck round a disc: kinematic children at <paramref name="radius"/>, pointing at its centre, with a blade collider.</summary>
    public static void AddStuckKnives(Engine engine, SceneObject disc, int count, float radius, Vector2 colliderOffset, Vector2 colliderSize)
    {
        for (int i = 0; i < count; i++)
        {
            var knife = engine.CreateObject("Knife", disc.Transform);
            knife.Tag = "Knife";
            float angle = i * 360f / count;
            var outward = new Vector2(MathF.Cos(angle * MathF.PI / 180f), MathF.Sin(angle * MathF.PI / 180f));
            knife.Transform.LocalPosition = new Vector3(outward * radius, 0f);
            knife.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle - 90f);
            knife.AddComponent(new Body2D { BodyType = BodyType2D.Kinematic });
            knife.AddComponent(new BoxCollider2D { Offset = colliderOffset, Size = colliderSize });
        }
    }
}
