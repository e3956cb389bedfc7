namespace Thunk.Game.Content.Levels;

/// <summary>One step of a rotation pattern: degrees turned per physics step (positive counter-clockwise), held for seconds of real time.</summary>
public sealed record RotationStep(float Speed, float Duration);
