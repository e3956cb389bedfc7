namespace Thunk.Game.Content.Levels;

/// <summary>
/// One step of a rotation pattern, positive counter-clockwise, held for seconds of real time: degrees turned per
/// physics step for the transform modes, the motor's degrees per second for the motor modes.
/// </summary>
public sealed record RotationStep(float Speed, float Duration);
