namespace Thunk.Game.Content.Levels;

/// <summary>How a target's rotation pattern moves from one step to the next.</summary>
public enum RotationMode
{
    /// <summary>Each step holds for its duration in real seconds, then the next follows.</summary>
    Timed,

    /// <summary>Each tap moves the pattern on by one step.</summary>
    Tap,
}
