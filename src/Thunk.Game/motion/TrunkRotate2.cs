using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Turns the target about its own z axis by a fixed angle per physics step, holding one speed of its pattern
/// and moving on to the next 0.1 s of game time after each tap.
/// </summary>
public sealed class TrunkRotate2 : Component, IPhysicsStepHandler
{
    private const float AdvanceDelay = 0.1f;

    /// <summary>Degrees turned in each physics step.</summary>
    private float speed = -1.5f;

    private float turnDegrees = float.NaN;
    private Quaternion turn;

    [EditorSet]
    internal RotationElement[] rotationPattern = [];

    /// <summary>The current element; the scene data gives the one to start with.</summary>
    public int rotationIndex;

    /// <summary>Raised by <see cref="HitArrow"/>, carried out and cleared by the next physics step, so requests merge.</summary>
    private bool reverseRotation;

    /// <summary>One step of a pattern: degrees per physics step (positive counter-clockwise); the duration is not read here.</summary>
    public struct RotationElement
    {
        public float Speed;
        public float Duration;
    }

    protected override void OnFirstActivation()
    {
        if (InPattern(rotationIndex))
            speed = rotationPattern[rotationIndex].Speed;
    }

    public void OnPhysicsStep()
    {
        if (reverseRotation)
        {
            rotationIndex = rotationIndex + 1 < rotationPattern.Length ? rotationIndex + 1 : 0;
            reverseRotation = false;
        }
        if (Input.PrimaryWentDown)
            StartRoutine(HitArrow());
        // An index outside the pattern makes no turn; the next advance brings it back to 0.
        if (!InPattern(rotationIndex))
            return;
        speed = rotationPattern[rotationIndex].Speed;
        Transform.LocalRotation = Transform.LocalRotation * Turn(speed);
    }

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

    private bool InPattern(int index) => (uint)index < (uint)rotationPattern.Length;

    private IEnumerator<Wait> HitArrow()
    {
        yield return Wait.ForSeconds(AdvanceDelay);
        reverseRotation = true;
    }
}
