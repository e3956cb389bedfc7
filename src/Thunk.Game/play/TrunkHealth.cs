using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// The hits the target can still take. The hit that brings it to exactly 0 while the countdown has time left
/// breaks the target: everything stuck in it is knocked loose, a break sound plays, "   YOU WIN!" shows and the
/// decoration grows. Needs <see cref="Timer"/> on the same scene object.
/// </summary>
public sealed class TrunkHealth : Component
{
    private const string MessageName = "TextMessage";
    private const string WinMessage = "   YOU WIN!";

    public int health;

    public AudioClip breakClip = null!;

    public AudioSource startClip = null!;

    private Vector3 minScale;

    public Vector3 maxScale;

    /// <summary>Growth speed factor.</summary>
    public float speed = 2f;

    /// <summary>Growth duration factor: the growth lasts duration ÷ speed seconds.</summary>
    public float duration = 5f;

    public SceneObject Dreamcatcher = null!;

    /// <summary>A one-shot effect spawned where the target breaks; none when not given.</summary>
    public ObjectTemplate? breakBurst;

    private Timer TimerScript = null!;

    protected override void OnFirstActivation()
    {
        minScale = Transform.LocalScale;
        TimerScript = GetComponent<Timer>()!;
    }

    public void Damage(int value)
    {
        health -= value;
        if (!(TimerScript.timeLeft > 0f && health == 0))
            return;

        StartRoutine(RepeatLerpTrunk());
        // Each child is detached before the next is taken, so child 0 walks every child once, in order.
        while (Transform.ChildCount > 0)
        {
            var child = Transform.GetChild(0);
            var body = child.SceneObject.GetComponent<Body2D>()!;
            body.BodyType = BodyType2D.Dynamic;
            float x = Random.Range(-40f, 40f);
            float y = Random.Range(40f, 80f);
            body.AddForce(new Vector2(x, y), ForceMode2D.Force);
            body.AddTorque(Random.Range(-40, 40), ForceMode2D.Force);
            child.SetParent(null, keepWorldPlacement: true);
        }
        startClip.PlayOneShot(breakClip);
        if (breakBurst is not null)
            Instantiate(breakBurst, Transform.Position, Quaternion.Identity);
        FindObject(MessageName)!.GetComponent<TextLabel>()!.Text = WinMessage;
    }

    /// <summary>The growth of the decoration from a to b, one step per frame; the last step sets b exactly.</summary>
    public IEnumerator<Wait> RepeatLerp(Vector3 a, Vector3 b, float time)
    {
        float i = 0f;
        float rate = 1f / time * speed;
        while (i < 1f)
        {
            i += Time.DeltaTime * rate;
            Dreamcatcher.Transform.LocalScale = Vec.Lerp(a, b, i);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> RepeatLerpTrunk()
    {
        yield return Wait.For(StartRoutine(RepeatLerp(minScale, maxScale, duration)));
    }
}
