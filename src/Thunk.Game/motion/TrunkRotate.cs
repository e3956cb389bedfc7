using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Turns the target about its own z axis by a fixed angle per physics step, stepping through a pattern of
/// speeds each held for a number of real seconds, so the pattern goes on while the game is paused or slowed.
/// </summary>
public sealed class TrunkRotate : Component, IPhysicsStepHandler
{
    /// <summary>Degrees turned in each physics step.</summary>
    private float speed = -1.5f;

    private float turnDegrees = float.NaN;
    private Quaternion turn;

    [EditorSet]
    internal RotationElement[] rotationPattern = [];

    /// <summary>One step of a pattern: degrees per physics step (positive counter-clockwise), held for real seconds.</summary>
    public struct RotationElement
    {
        public float Speed;
        public float Duration;
    }

    protected override void OnFirstActivation() => StartRoutine(nameof(PlayRotationPattern));

    public void OnPhysicsStep() => Transform.LocalRotation = Transform.LocalRotation * Turn(speed);

    /// <summary>The rotation of one step's turn, as <see cref="Transform.Rotate(float, float, float)"/> makes it; worked out again only for a new speed.</summary>
    private Quaternion Turn(float degrees)
    {
        if (degrees != turnDegrees)
        {
            turnDegrees = degrees;
            turn = Transform.FromEuler(new Vector3(0f, 0f, degrees));
        }
        return turn;
    }

    private IEnumerator<Wait> PlayRotationPattern()
    {
        // An empty pattern leaves the default speed for good.
        if (rotationPattern.Length == 0)
            yield break;
        int index = 0;
        while (true)
        {
            speed = rotationPattern[index].Speed;
            yield return Wait.ForRealSeconds(rotationPattern[index].Duration);
            index = index + 1 < rotationPattern.Length ? index + 1 : 0;
        }
    }
}
