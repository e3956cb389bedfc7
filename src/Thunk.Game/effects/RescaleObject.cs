using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Grows (or shrinks) its object once, from the local scale it has at first activation to <see cref="maxScale"/>,
/// frame by frame in game time: the run lasts <see cref="duration"/> ÷ <see cref="speed"/> seconds.
/// </summary>
public sealed class RescaleObject : Component
{
    private Vector3 minScale;

    public Vector3 maxScale;

    /// <summary>Read by nothing; kept for the scene data.</summary>
    public bool repeatable;

    public float speed = 2f;

    public float duration = 5f;

    protected override void OnFirstActivation()
    {
        minScale = Transform.LocalScale;
        StartRoutine(RepeatLerp(minScale, maxScale, duration));
    }

    /// <summary>From scale a to b over about time ÷ speed seconds of game time; the last step sets b exactly.</summary>
    public IEnumerator<Wait> RepeatLerp(Vector3 a, Vector3 b, float time)
    {
        float progress = 0f;
        float rate = 1f / time * speed;
        while (progress < 1f)
        {
            // The frame's game time even when first activation comes inside a physics step (an object shown
            // by a contact handler), where the delta time would be the fixed step.
            progress += Time.FrameDelta * rate;
            Transform.LocalScale = Vec.Lerp(a, b, progress);
            yield return Wait.NextFrame;
        }
    }
}
