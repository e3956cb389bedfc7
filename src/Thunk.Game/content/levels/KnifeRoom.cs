namespace Thunk.Game.Content.Levels;

/// <summary>
/// How much of the target's rim a knife takes, in degrees. Measured in play: a thrown knife is lost when it lands
/// closer than about 6.5 degrees to a stuck one on a still target, and the zone grows on the side the stuck
/// knife's handle sweeps into the flight, by about 2.4 degrees for each degree per physics step of turning. Each
/// knife therefore needs half that zone to itself.
/// </summary>
public static class KnifeRoom
{
    /// <summary>The angle a blade covers at the rim: two knives closer than this are one inside the other.</summary>
    public const float KnifeWidth = 9f;

    private const float StillRoom = 6f;
    private const float RoomPerSpeed = 1.2f;

    /// <summary>Degrees of rim each knife needs on a target whose fastest turn is this many degrees per physics step.</summary>
    public static float Needed(float fastestSpeed) => StillRoom + RoomPerSpeed * MathF.Abs(fastestSpeed);

    /// <summary>The distance between two angles around the rim, 0 to 180 degrees.</summary>
    public static float Separation(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }

    /// <summary>How many more knives fit between these stuck ones when each needs <paramref name="room"/> degrees.</summary>
    public static int Capacity(IReadOnlyList<float> stuck, float room)
    {
        if (stuck.Count == 0)
            return (int)(360f / room);
        var sorted = new float[stuck.Count];
        for (int i = 0; i < sorted.Length; i++)
            sorted[i] = stuck[i];
        Array.Sort(sorted);
        int capacity = 0;
        for (int i = 0; i < sorted.Length; i++)
        {
            float gap = i + 1 < sorted.Length ? sorted[i + 1] - sorted[i] : sorted[0] + 360f - sorted[i];
            capacity += Math.Max(0, (int)(gap / room) - 1);
        }
        return capacity;
    }
}
