using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>Tags and contact outcomes shared by the knives that learn of contacts as 2D collisions.</summary>
internal static class KnifeContacts
{
    public const string LogTag = "Log";
    public const string KnifeTag = "Knife";
    public const string HitTrigger = "Hit";

    private const float StuckColliderOffsetY = -0.4f;
    private const float StuckColliderHeight = 1.2f;
    private const float FailFallSpeed = -2f;

    /// <summary>Sticks the knife into the target it met: kinematic child, shorter collider, controller then health.</summary>
    public static void Stick(Component knife, Body2D rb, BoxCollider2D knifeCollider, AudioSource knifeHit, in Contact2D contact)
    {
        var target = contact.OtherObject;
        knife.GetComponent<ParticleSystem>()!.Play();
        rb.Velocity = Vector2.Zero;
        // A target that physics turns sets the knife spinning as it bites; a kinematic body keeps any spin it has,
        // and would turn on its own instead of with the target.
        rb.AngularVelocity = 0f;
        rb.BodyType = BodyType2D.Kinematic;
        knife.Transform.SetParent(target.Transform, keepWorldPlacement: true);
        knifeCollider.Offset = new Vector2(knifeCollider.Offset.X, StuckColliderOffsetY);
        knifeCollider.Size = new Vector2(knifeCollider.Size.X, StuckColliderHeight);
        knifeHit.Play();
        GameController.Instance.OnSuccessfulKnifeHit();
        target.GetComponent<TrunkHealth>()!.Damage(1);
        target.GetComponent<Animator>()!.SetTrigger(HitTrigger);
    }

    /// <summary>The knife met a stuck knife: restart panel, drop, lose sequence, and always a vibration.</summary>
    public static void HitKnife(Component knife, Body2D rb, SceneObject gameUiObject)
    {
        gameUiObject.GetComponent<GameUI>()!.RestartButton();
        rb.Velocity = new Vector2(rb.Velocity.X, FailFallSpeed);
        GameController.Instance.StartGameOverSequence(false);
        knife.Engine.Vibrate();
    }
}
