using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>A knife thrown by one impulse per tap that then flies under gravity; 2D collision contacts.</summary>
public sealed class KnifeScript1 : Component, IFrameHandler, ICollisionContactHandler
{
    /// <summary>The impulse of a throw, in world axes.</summary>
    [EditorSet]
    internal Vector2 throwForce;

    private bool isActive = true;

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
        if (Input.PrimaryWentDown && isActive && !GameController.Instance.Lost)
        {
            rb.AddForce(throwForce, ForceMode2D.Impulse);
            rb.GravityScale = 1f;
            GameController.Instance.GameUI.DecrementDisplayedKnifeCount();
        }
        WaitForInput();
    }

    public void OnCollisionContact(in Contact2D contact)
    {
        if (!isActive)
            return;
        isActive = false;
        // Its frame handler only throws an active knife: it is done for good.
        EndFrameCalls();

        if (contact.OtherTag == KnifeContacts.LogTag)
            KnifeContacts.Stick(this, rb, knifeCollider, KnifeHit, contact);
        else if (contact.OtherTag == KnifeContacts.KnifeTag)
            KnifeContacts.HitKnife(this, rb, GameUiScript);
    }
}
