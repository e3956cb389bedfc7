namespace Thunk.Platform;

/// <summary>A wheel joint's motor: speed in degrees per second and the largest torque it may apply.</summary>
public readonly record struct JointMotor2D(float MotorSpeed, float MaxMotorTorque);
