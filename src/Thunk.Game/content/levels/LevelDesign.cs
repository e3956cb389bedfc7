using Thunk.Game.Content.Art;

namespace Thunk.Game.Content.Levels;

/// <summary>
/// What one level carries: its target's look, health, countdown seconds and rotation pattern, the kind of knife
/// thrown at it, whether each knife comes from a spawner that gives one only while the target can take two more hits,
/// the knives already stuck in it, whether it is a boss, the coins beside the target and the knife gate in front of it.
/// </summary>
public sealed record LevelDesign(int Level, TargetLook Look, int Health, float Countdown, RotationDesign Rotation,
    KnifeKind Knife = KnifeKind.Straight, bool Spawner = false)
{
    /// <summary>Knives already stuck in the target, in degrees counter-clockwise from its bottom before it turns.</summary>
    public IReadOnlyList<float> Obstacles { get; init; } = [];

    /// <summary>A boss target: every twelfth level, with a look of its own and a harder pattern.</summary>
    public bool Boss { get; init; }

    public IReadOnlyList<CoinDesign> Coins { get; init; } = [];

    /// <summary>The knives a gate in front of the target counts to, or null for a level without a gate.</summary>
    public int? GateCount { get; init; }
}
