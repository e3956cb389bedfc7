namespace Thunk.Platform;

/// <summary>What a timed routine waits for before its next step. A small struct: yielding it does not allocate.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Routine? routine)
    {
        Kind = kind;
        Seconds = seconds;
        Routine = routine;
    }

    public WaitKind Kind { get; }

    public float Seconds { get; }

    public Routine? Routine { get; }

    public static Wait NextFrame => default;

    /// <summary>Seconds of scaled game time; stands still at time scale 0.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.ScaledSeconds, seconds, null);

    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Until another routine has run to its end.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0f, routine);
}
