using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Turns a target mounted on a wheel joint by the joint's motor, stepping through a pattern of motor speeds each
/// held for a number of real seconds, so the pattern goes on while the game is paused or slowed.
/// </summary>
public sealed class LogRotation : Component
{
    /// <summary>The torque every motor assignment allows: enough to hold the speed against any knife's hit.</summary>
    internal const float MotorTorque = 10000f;

    [EditorSet]
    internal RotationElement[] rotationPattern = [];

    private WheelJoint2D wheelJoint = null!;

    /// <summary>The record last assigned to the joint; the joint keeps its own copy.</summary>
    private JointMotor2D motor;

    /// <summary>One step of a pattern: motor speed in degrees per second (positive counter-clockwise), held for real seconds.</summary>
    public struct RotationElement
    {
        public float Speed;
        public float Duration;
    }

    protected override void OnFirstActivation()
    {
        wheelJoint = GetComponent<WheelJoint2D>()!;
        motor = new JointMotor2D(0f, 0f);
        StartRoutine(nameof(PlayRotationPattern));
    }

    private IEnumerator<Wait> PlayRotationPattern()
    {
        int index = 0;
        while (true)
        {
            motor = motor with { MotorSpeed = rotationPattern[index].Speed, MaxMotorTorque = MotorTorque };
            wheelJoint.Motor = motor;
            yield return Wait.ForRealSeconds(rotationPattern[index].Duration);
            index = index + 1 < rotationPattern.Length ? index + 1 : 0;
        }
    }
}
