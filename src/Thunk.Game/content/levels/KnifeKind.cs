namespace Thunk.Game.Content.Levels;

/// <summary>Which knife a level throws; the file names it as "straight", "trigger" or "impulse".</summary>
public enum KnifeKind
{
    /// <summary>Flies straight up each frame and meets the target as a collision.</summary>
    Straight,

    /// <summary>Flies straight up in physics steps and meets the target as a trigger; any other contact fails it.</summary>
    Trigger,

    /// <summary>Thrown by one impulse, then flies under gravity.</summary>
    Impulse,
}
