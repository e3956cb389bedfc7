namespace Thunk.Game.Content.Art;

/// <summary>A small deterministic generator for laying out the art.</summary>
internal sealed class ArtRandom
{
    private uint state;

    public ArtRandom(int seed) => state = (uint)seed * 0x9E3779B9u + 0x7F4A7C15u;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / 16777216f;
    }

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>An integer from 0 up to, not including, max.</summary>
    public int Int(int max) => Math.Min(max - 1, (int)(Next() * max));
}
