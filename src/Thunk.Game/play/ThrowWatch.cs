using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Sees each throw from the aim indicators: the bent line shows while a spawned knife waits, and every throw the
/// knives accept swaps it for the straight line. Tapping a knife already in flight swaps nothing, so is no throw.
/// </summary>
public struct ThrowWatch
{
    private bool aiming;

    /// <summary>True in the first frame that finds the bent line gone after it was showing.</summary>
    public bool Thrown(SceneObject bentLine)
    {
        bool now = bentLine.ActiveSelf;
        bool thrown = aiming && !now;
        aiming = now;
        return thrown;
    }
}
