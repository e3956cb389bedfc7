// Art is drawn, never simulated or dumped: MathF's trig need not round alike on every platform here.
#pragma warning disable RS0030

using System.Numerics;
using System.Runtime.CompilerServices;
using Thunk.Platform;

namespace Thunk.Game.Content.Art;

/// <summary>Seeded hash noise and colour helpers for the generated art; the same seed always draws the same picture.</summary>
internal static class ArtNoise
{
    /// <summary>A hash of a lattice point to 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    /// <summary>Smooth value noise, 0..1, with features about one unit apart.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value(float x, float y, int seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed);
        float c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    /// <summary>Fractal value noise, 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fbm(float x, float y, int seed, int octaves)
    {
        float sum = 0f, amplitude = 0.5f, total = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y, seed + i * 101) * amplitude;
            total += amplitude;
            x = x * 2.03f + 17.1f;
            y = y * 2.03f + 9.7f;
            amplitude *= 0.5f;
        }
        return sum / total;
    }

    /// <summary>A table of smooth noise over a full turn that wraps without a seam, -1..1; its size must be a power of two.</summary>
    public static float[] AngleTable(int size, float features, int seed, int octaves)
    {
        if (size <= 0 || (size & (size - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(size), size, "An angle table's size must be a power of two.");
        var table = new float[size];
        float radius = features / (2f * MathF.PI);
        for (int i = 0; i < size; i++)
        {
            float angle = i * 2f * MathF.PI / size;
            table[i] = Fbm(MathF.Cos(angle) * radius + 50f, MathF.Sin(angle) * radius + 50f, seed, octaves) * 2f - 1f;
        }
        return table;
    }

    /// <summary>Looks up an angle table at any angle in radians, interpolating.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float AtAngle(float[] table, float angle)
    {
        int mask = table.Length - 1;
        float f = angle * (table.Length / (2f * MathF.PI));
        float floor = MathF.Floor(f);
        float t = f - floor;
        int i = (int)floor;
        return table[i & mask] * (1f - t) + table[(i + 1) & mask] * t;
    }

    /// <summary>
    /// Round specks scattered over a jittered grid of <paramref name="cell"/>-pixel cells, one at most per cell:
    /// the anti-aliased coverage (0..1) of the speck under a pixel centre.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Speckle(float x, float y, float cell, float density, float maxRadius, int seed)
    {
        int ci = (int)MathF.Floor(x / cell), cj = (int)MathF.Floor(y / cell);
        float best = 0f;
        for (int j = cj - 1; j <= cj + 1; j++)
        {
            for (int i = ci - 1; i <= ci + 1; i++)
            {
                if (Hash(i, j, seed) > density)
                    continue;
                float sx = (i + Hash(i, j, seed + 1)) * cell, sy = (j + Hash(i, j, seed + 2)) * cell;
                float radius = maxRadius * (0.4f + 0.6f * Hash(i, j, seed + 3));
                float d = MathF.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy));
                best = MathF.Max(best, Math.Clamp(radius - d + 0.5f, 0f, 1f));
            }
        }
        return best;
    }

    /// <summary>Atan2 to within about 1e-4 radians, several times cheaper than the exact one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Atan2(float y, float x)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        float big = MathF.Max(ax, ay);
        if (big == 0f)
            return 0f;
        float a = MathF.Min(ax, ay) / big;
        float s = a * a;
        float r = ((-0.0464964749f * s + 0.15931422f) * s - 0.327622764f) * s * a + a;
        if (ay > ax)
            r = 1.57079637f - r;
        if (x < 0f)
            r = 3.14159274f - r;
        return y < 0f ? -r : r;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static Colour Mix(Colour a, Colour b, float t) =>
        new(Lerp(a.R, b.R, t), Lerp(a.G, b.G, t), Lerp(a.B, b.B, t), Lerp(a.A, b.A, t));

    public static Colour Scale(Colour c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, t);

    public static Vector4 Scale(Vector4 c, float factor) => c * factor;

    /// <summary>A colour as an (r, g, b, 1) vector for per-pixel work.</summary>
    public static Vector4 Rgb(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    public static Colour ToColour(Vector4 rgb, float alpha = 1f) => new(rgb.X, rgb.Y, rgb.Z, alpha);

    public static Colour Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
