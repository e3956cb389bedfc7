using System.Numerics;

namespace Thunk.Platform;

/// <summary>One live particle as drawn: world position, size in world units, colour.</summary>
public readonly record struct ParticleView(Vector2 Position, float Size, Colour Colour);
