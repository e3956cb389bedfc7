using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// A knife that flies straight up in physics steps once tapped and learns of contacts as 2D triggers. Any
/// contact but the target fails it; it vibrates only while vibration is switched on.
/// </summary>
public sealed class Knife : Component, IPhysicsStepHandler, ITriggerContactHandler
{
    /// <summary>Flight speed in world units per second.</summary>
    public float speed = 300f;

    public AudioClip hitSound = null!;

    public AudioClip fail = null!;

    private Body2D knifeRigid = null!;

    private bool moving;

    private bool scriptEnabled = true;

    protected override void OnFirstActivation() => knifeRigid = GetComponent<Body2D>()!;

    public void OnPhysicsStep()
    {
        if (moving)
            knifeRigid.MovePosition(knifeRigid.Position + Vector2.UnitY * speed * Time.DeltaTime);

        // Tested in every step against the frame's press, with no flag: each step of the press's frame sees it.
        if (Input.PrimaryWentDown && !GameController.Instance.Lost)
        {
            moving = true;
            GameController.Instance.GameUI.DecrementDisplayedKnifeCount();
        }
    }

    public void OnTriggerContact(in Contact2D contact)
    {
        if (!scriptEnabled)
            return;

        var audio = GetComponent<AudioSource>()!;
        if (contact.OtherTag == KnifeContacts.LogTag)
        {
            var target = contact.OtherObject;
            moving = false;
            Transform.SetParent(target.Transform, keepWorldPlacement: true);
            GetComponent<BoxCollider2D>()!.Enabled = false;
            knifeRigid.BodyType = BodyType2D.Kinematic;
            // The first child's collider is what a later knife meets.
            Transform.GetChild(0).SceneObject.GetComponent<BoxCollider2D>()!.Enabled = true;
            audio.PlayOneShot(hitSound);
            target.GetComponent<TrunkHealth>()!.Damage(1);
            GameController.Instance.OnSuccessfulKnifeHit();
        }
        else
        {
            moving = false;
            knifeRigid.BodyType = BodyType2D.Dynamic;
            audio.PlayOneShot(fail);
            GameController.Instance.StartGameOverSequence(false);
            if (GameController.Instance.VibrationFlag)
                Engine.Vibrate();
        }

        scriptEnabled = false;
        Enabled = false;
    }
}
