namespace Thunk.Game.Content.Levels;

/// <summary>How a target turns and how its rotation pattern moves from one step to the next.</summary>
public enum RotationMode
{
    /// <summary>The target's transform is turned; each step holds for its duration in real seconds, then the next follows.</summary>
    Timed,

    /// <summary>The target's transform is turned; each tap moves the pattern on by one step.</summary>
    Tap,

    /// <summary>A wheel joint's motor turns the target; each step holds for its duration in real seconds.</summary>
    Motor,

    /// <summary>A wheel joint's motor turns the target; each tap, and each knife that meets it, moves the pattern on.</summary>
    MotorTap,
}
