using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Turns a target mounted on a wheel joint by the joint's motor, holding one motor speed of its pattern and
/// moving on to the next 0.5 s of game time after each tap. A knife meeting the target moves the pattern on
/// by one element without changing the motor, so the next tap's advance starts from there.
/// </summary>
public sealed class LogRotation2 : Component, IFrameHandler, ICollisionContactHandler
{
    private const float AdvanceDelay = 0.5f;
    private const string KnifeTag = "Knife";

    [EditorSet]
    internal RotationElement[] rotationPattern = [];

    private WheelJoint2D wheelJoint = null!;

    /// <summary>The record last assigned to the joint; the joint keeps its own copy.</summary>
    private JointMotor2D motor;

    /// <summary>The current element; the scene data gives the one to start with.</summary>
    public int rotationIndex;

    /// <summary>Raised by <see cref="HitArrow"/>, carried out and cleared by the next frame, so requests merge.</summary>
    private bool reverseRotation;

    /// <summary>One step of a pattern: motor speed in degrees per second (positive counter-clockwise).</summary>
    public struct RotationElement
    {
        public float Speed;
    }

    protected override void OnFirstActivation()
    {
        wheelJoint = GetComponent<WheelJoint2D>()!;
        motor = new JointMotor2D(0f, 0f);
        AssignMotor(rotationPattern[rotationIndex].Speed);
        reverseRotation = false;
    }

    public void OnFrame()
    {
        if (reverseRotation)
        {
            rotationIndex = Advance(rotationIndex);
            AssignMotor(rotationPattern[rotationIndex].Speed);
            reverseRotation = false;
        }
        if (Input.PrimaryWentDown)
            StartRoutine(HitArrow());
    }

    /// <summary>
    /// One element per knife, the same step a tap makes: the handler runs inside the physics step, so it does
    /// no more than move the index, and it keeps the index inside the pattern for the next advance.
    /// </summary>
    public void OnCollisionContact(in Contact2D contact)
    {
        if (contact.OtherTag != KnifeTag)
            return;
        rotationIndex = Advance(rotationIndex);
    }

    private int Advance(int index) => index + 1 < rotationPattern.Length ? index + 1 : 0;

    private void AssignMotor(float speed)
    {
        motor = motor with { MotorSpeed = speed, MaxMotorTorque = LogRotation.MotorTorque };
        wheelJoint.Motor = motor;
    }

    private IEnumerator<Wait> HitArrow()
    {
        yield return Wait.ForSeconds(AdvanceDelay);
        reverseRotation = true;
    }
}
