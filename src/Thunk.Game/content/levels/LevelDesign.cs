using Thunk.Game.Content.Art;

namespace Thunk.Game.Content.Levels;

/// <summary>
/// What one level carries: its target's look, health, countdown seconds and rotation pattern, the kind of knife
/// thrown at it, and whether each knife comes from a spawner that gives one only while the target can take two more hits.
/// </summary>
public sealed record LevelDesign(int Level, TargetLook Look, int Health, float Countdown, RotationDesign Rotation,
    KnifeKind Knife = KnifeKind.Straight, bool Spawner = false);
