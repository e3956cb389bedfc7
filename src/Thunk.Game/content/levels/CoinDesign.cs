namespace Thunk.Game.Content.Levels;

/// <summary>A coin beside the target: its centre at <paramref name="Radius"/> from the target's, <paramref name="Angle"/> degrees counter-clockwise from the right.</summary>
public sealed record CoinDesign(float Angle, float Radius);
