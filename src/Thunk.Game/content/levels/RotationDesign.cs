namespace Thunk.Game.Content.Levels;

/// <summary>A rotation pattern; <paramref name="Start"/> is the first step of a tap pattern (0 for timed ones).</summary>
public sealed record RotationDesign(RotationMode Mode, int Start, IReadOnlyList<RotationStep> Steps);
