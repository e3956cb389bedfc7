/*
 * Holds keys as parallel lists, sorted on insertion so sampling can scan forward for the enclosing
 * pair.
 */
using System.Numerics;

namespace Thunk.Platform;

/// <summary>Keyframes of one property in time order; values between them are linear.</summary>
internal sealed class AnimationTrack
{
    private readonly List<float> times = new();
    private readonly List<Vector4> values = new();

    public bool IsEmpty => times.Count == 0;

    public void Add(float time, Vector4 value)
    {
        int at = times.Count;
        // Keys at equal times keep insertion order, which makes a jump.
        while (at > 0 && times[at - 1] > time)
            at--;
        times.Insert(at, time);
        values.Insert(at, value);
    }

    /// <summary>
    /// Needs at least one key; Animator checks IsEmpty first.
    /// </summary>
    public Vector4 Sample(float time)
    {
        int n = times.Count;
        if (time <= times[0])
            return values[0];
        for (int i = 1; i < n; i++)
        {
            if (time < times[i])
            {
                float span = times[i] - times[i - 1];
                // Keys at 1 and 3 sampled at 1.5 give t = 0.25.
                float t = span > 0f ? (time - times[i - 1]) / span : 1f;
                return Vector4.Lerp(values[i - 1], values[i], t);
            }
        }
        return values[n - 1];
    }
}
