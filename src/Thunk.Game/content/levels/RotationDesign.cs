namespace Thunk.Game.Content.Levels;

/// <summary>
/// A rotation pattern; <paramref name="Start"/> is the first step of a tap pattern (0 for timed ones), and
/// <paramref name="HeldAtStart"/> holds a motor-driven target still for its first seconds.
/// </summary>
public sealed record RotationDesign(RotationMode Mode, int Start, IReadOnlyList<RotationStep> Steps, bool HeldAtStart = false)
{
    public RotationModeRow Row => RotationModes.Of(Mode);

    public bool ByMotor => Row.ByMotor;

    public bool ByTap => Row.ByTap;
}
