using System.Numerics;

namespace Thunk.Platform;

/// <summary>Where a sprite is drawn: world position, angle about z in degrees (counter-clockwise) and scale.</summary>
public readonly record struct SpritePose(Vector2 Position, float Angle, Vector2 Scale);
