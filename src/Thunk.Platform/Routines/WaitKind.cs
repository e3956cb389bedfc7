/*
 * Tells the scheduler what ends a routine's wait.
 */
namespace Thunk.Platform;

public enum WaitKind : byte
{
    /// <summary>
    /// Must stay zero, since Wait.NextFrame is default.
    /// </summary>
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    Routine,
}
