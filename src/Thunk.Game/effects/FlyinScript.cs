using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Flies its object in a straight line to <see cref="target"/> in physics steps, at <see cref="speed"/> units per
/// second of game time, writing the transform itself; on arrival its body turns kinematic. Half a second of game
/// time after first activation it raises <see cref="resize"/>.
/// </summary>
public sealed class FlyinScript : Component, IPhysicsStepHandler
{
    private const float ArrivalDistance = 0.001f;
    private const float ResizeDelay = 0.5f;

    public Transform target = null!;

    /// <summary>Raised in every physics step that ends on the target.</summary>
    public bool StartSceneFlag;

    public float speed;

    private Body2D rb = null!;

    public bool resize;

    protected override void OnFirstActivation()
    {
        StartSceneFlag = false;
        rb = GetComponent<Body2D>()!;
        resize = false;
        StartRoutine(nameof(Resize));
    }

    public void OnPhysicsStep()
    {
        var at = Transform.Position;
        var goal = target.Position;
        // Landed, it stays put: writing the same place again would still count as a move, and every step would
        // sync its body and keep its sprite's pose for nothing. Only a root's place is written back as it is read.
        if (at != goal || Transform.Parent is not null)
        {
            var next = Vec.MoveTowards(at, goal, speed * Time.DeltaTime);
            if (next != at || Transform.Parent is not null)
                Transform.Position = next;
            if (!(Vec.Distance(Transform.Position, target.Position) < ArrivalDistance))
                return;
        }
        StartSceneFlag = true;
        rb.BodyType = BodyType2D.Kinematic;
    }

    private IEnumerator<Wait> Resize()
    {
        yield return Wait.ForSeconds(ResizeDelay);
        resize = true;
    }
}
