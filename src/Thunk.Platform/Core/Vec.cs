using System.Numerics;

namespace Thunk.Platform;

/// <summary>The 3-vector operations the game's components use.</summary>
public static class Vec
{
    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    /// <summary>a + (b − a) × t with t clamped to 0..1 first.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Vector3(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
    }

    /// <summary>From p towards q by at most d; q itself once within d.</summary>
    public static Vector3 MoveTowards(Vector3 p, Vector3 q, float d)
    {
        var delta = q - p;
        float length = delta.Length();
        if (p == q || length <= d)
            return q;
        return p + delta * (d / length);
    }

    public static Vector3 Xy(Vector2 v) => new(v.X, v.Y, 0f);
}
