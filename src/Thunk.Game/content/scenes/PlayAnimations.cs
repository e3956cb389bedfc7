using System.Numerics;
using Thunk.Game.Content.Art;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using static Thunk.Game.Content.Scenes.SceneKit;

namespace Thunk.Game.Content.Scenes;

/// <summary>
/// What moves in the play scene by animation rather than by the rules: a target's hit, the break burst with its
/// moment of slow motion, and the knife that flies in under the level's name.
/// </summary>
internal static class PlayAnimations
{
    // The level header and its knife sit in the top strip, above where the handles of knives stuck at the top of the
    // target sweep (about 2.4 units out from its centre).
    private static readonly Vector3 HeaderKnifeRest = new(0f, 4.42f, 0f);
    private const float HeaderKnifeSpeed = 7f;

    /// <summary>
    /// Where the header knife starts, left of where it rests: just clear of the pause button, which is drawn over the
    /// world and would hide a knife sliding under it. It grows as it slides, so it seems to come from the distance.
    /// </summary>
    private const float HeaderKnifeStartX = -1.35f;
    private const float HeaderKnifeScale = 0.55f;
    private const float BreakBurstLife = 0.45f;
    private const float SlowMoment = 0.06f;

    /// <summary>
    /// A brief pale flash: a target that physics turns is never moved by its animator, which would fight the joint.
    /// </summary>
    public static AnimatorController FlashAnimation { get; } = MakeFlashAnimation();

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
    public static AnimatorController HitAnimation { get; } = MakeHitAnimation();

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
    /// The splinters and chunks of a broken target: a burst that removes itself just before the next level loads, 0.5 s of
    /// game time after the winning hit, and a moment of slow motion (<see cref="BreakMoment"/>).
    /// </summary>
    public static ObjectTemplate BreakBurstTemplate(TargetLook look) => new(WinBurst.BurstName, burst =>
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
    /// What a win that breaks nothing shows at the target: a shower of golden sparks and the break's slow moment, gone just
    /// before the next level loads, as the burst is.
    /// </summary>
    public static ObjectTemplate WinMomentTemplate(TargetLook look) => new("WinMoment", moment =>
    {
        moment.AddComponent(new ParticleSystem
        {
            BurstCount = 60,
            Colour = Gold,
            EndColour = GameArt.ChipTint(look).WithAlpha(0f),
            Speed = 4.5f,
            SpeedVariation = 0.3f,
            Lifetime = 0.7f,
            Size = 0.12f,
            Gravity = new Vector2(0f, -3f),
            // In real time, so the sparks fly out while the slow moment holds everything else.
            UnscaledTime = true,
            PlayOnFirstActivation = true,
        });
        moment.AddComponent(new DestroyParticleSystem { lifeTime = BreakBurstLife });
        moment.AddComponent<EffectScript>();
        moment.AddComponent(new Animator { Controller = BreakMoment });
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

    /// <summary>A knife that slides in from the left as the level opens and comes to rest under the level's name.</summary>
    public static void HeaderKnife(Engine engine)
    {
        var landing = engine.CreateObject("HeaderKnifeLanding");
        landing.Transform.LocalPosition = HeaderKnifeRest;
        var knife = engine.CreateObject("HeaderKnife");
        knife.Transform.LocalPosition = HeaderKnifeRest + new Vector3(HeaderKnifeStartX, 0f, 0f);
        knife.Transform.LocalRotation = Transform.FromEuler(new Vector3(0f, 0f, -90f));
        knife.Transform.LocalScale = new Vector3(0.2f * HeaderKnifeScale, 0.2f * HeaderKnifeScale, 1f);
        // Grown to full size in the fifth of a second the slide takes.
        knife.AddComponent(new RescaleObject { maxScale = new Vector3(HeaderKnifeScale, HeaderKnifeScale, 1f), speed = 25f });
        Sprite(knife, GameArt.Knife, -20, Colour.White.WithAlpha(0.8f));
        // No collider: it is scenery, seen by nothing in play.
        knife.AddComponent(new Body2D { GravityScale = 0f });
        knife.AddComponent(new FlyinScript { target = landing.Transform, speed = HeaderKnifeSpeed });
    }
}
