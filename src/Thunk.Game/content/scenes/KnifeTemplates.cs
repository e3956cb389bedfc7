using System.Numerics;
using Thunk.Game.Content.Art;
using Thunk.Game.Content.Levels;
using Thunk.Game.Content.Sound;
using Thunk.Platform;
using static Thunk.Game.Content.Scenes.SceneKit;

namespace Thunk.Game.Content.Scenes;

/// <summary>
/// The knives of the play scene: the template the controller spawns on a level, and a knife as it is once stuck,
/// which is what a level's obstacles are.
/// </summary>
internal static class KnifeTemplates
{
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

    private const string KnifeTag = "Knife";

    /// <summary>The 3D volume a gate counts: the flying knife's collider, given depth.</summary>
    private static readonly Vector3 KnifeVolume = new(0.17f, 1.08f, 0.2f);

    /// <summary>
    /// The template the controller spawns on this level: the level's kind of knife, or on a spawner level a spawner
    /// that makes that knife where it stands.
    /// </summary>
    public static ObjectTemplate For(LevelDesign design)
    {
        var chips = GameArt.ChipTint(design.Look);
        bool counted = design.GateCount is not null;
        var kind = KnifeKinds.Of(design.Knife);
        var knife = kind.Contact == KnifeContact.Trigger
            ? TriggerKnife(counted, kind.Thrower)
            : CollisionKnife(chips, counted, kind.Thrower);
        if (!design.Spawner)
            return knife;
        return new ObjectTemplate("Knife Spawner", spawner => spawner.AddComponent(new SpawnController { knife = knife }));
    }

    /// <summary>
    /// A knife as a thrown one is once it sticks, placed at <paramref name="position"/> turned by
    /// <paramref name="angle"/> degrees: the same picture, a kinematic body and the collider a stuck knife has, tag
    /// "Knife", so meeting one loses like meeting a stuck knife.
    /// </summary>
    public static SceneObject Stuck(Engine engine, string name, Transform parent, Vector3 position, float angle)
    {
        var knife = engine.CreateObject(name, parent);
        knife.Tag = KnifeTag;
        knife.Transform.LocalPosition = position;
        knife.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        KnifeArt(knife);
        knife.AddComponent(new Body2D { BodyType = BodyType2D.Kinematic, GravityScale = 0f, Mass = KnifeMass });
        knife.AddComponent(new BoxCollider2D { Offset = StuckColliderOffset, Size = StuckColliderSize });
        return knife;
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
    /// A knife that meets the target as a trigger and flies by the script <paramref name="script"/> makes. Its first
    /// child carries the collider later knives meet, off until the knife sticks. It waits and flies without gravity,
    /// and falls once it fails.
    /// </summary>
    private static ObjectTemplate TriggerKnife(bool counted, Func<Component> script) => new("Knife", knife =>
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
        knife.AddComponent(script());
        knife.AddComponent<FailedKnifeFall>();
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
}
