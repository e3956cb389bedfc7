using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>A knife that flies straight up at a set speed once tapped and learns of contacts as 2D collisions.</summary>
public sealed class KnifeScript : Component, IFrameHandler, ICollisionContactHandler
{
    private bool moving;

    private bool isActive = true;

    /// <summary>Flight speed in world units per second.</summary>
    public float speed = 10f;

    private Body2D rb = null!;

    private BoxCollider2D knifeCollider = null!;

    private SceneObject GameUiScript = null!;

    public AudioSource KnifeHit = null!;

    protected override void OnCreate()
    {
        rb = GetComponent<Body2D>()!;
        knifeCollider = GetComponent<BoxCollider2D>()!;
        KnifeHit = GetComponent<AudioSource>()!;
    }

    protected override void OnFirstActivation() => GameUiScript = FindObject("GameController")!;

    public void OnFrame()
    {
        if (moving)
            rb.MovePosition(rb.Position + Vector2.UnitY * speed * Time.DeltaTime);

        // A tap while already flying passes too: it greys one more icon and changes nothing else.
        if (Input.PrimaryWentDown && isActive && !GameController.Instance.Lost)
        {
            moving = true;
            GameController.Instance.GameUI.DecrementDisplayedKnifeCount();
        }
        // A waiting knife moves only on a tap.
        if (!moving)
            WaitForInput();
    }

    public void OnCollisionContact(in Contact2D contact)
    {
        if (!isActive)
            return;
        isActive = false;

        if (contact.OtherTag == KnifeContacts.LogTag)
        {
            moving = false;
            KnifeContacts.Stick(this, rb, knifeCollider, KnifeHit, contact);
        }
        else if (contact.OtherTag == KnifeContacts.KnifeTag)
        {
            moving = false;
            KnifeContacts.HitKnife(this, rb, GameUiScript);
        }
        // Inactive and not moving: no tap or frame can move it again, so its frame handler is done for good.
        if (!moving)
            EndFrameCalls();
    }
}
