using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// Sine, cosine and their inverses that give the same float on every platform, for everything that moves the game.
/// <para>
/// <see cref="MathF"/>'s single-precision functions are the C runtime's, and glibc's and Windows' round some
/// arguments a last bit apart, so a level laid out on Windows sat a float step away from the same level on Linux.
/// Their double-precision functions are accurate to within a double step everywhere, so rounding that to float
/// gives one answer on every platform: only an exact value within a double step of halfway between two floats could
/// still round apart, a chance of a few in a billion. Aether works out its bodies' rotations the same way.
/// Art and sound do not need this: they are drawn and played, never simulated or compared.
/// </para>
/// </summary>
public static class PortableTrig
{
    public static float Sin(float radians) => (float)Math.Sin(radians);

    public static float Cos(float radians) => (float)Math.Cos(radians);

    public static (float Sin, float Cos) SinCos(float radians) => ((float)Math.Sin(radians), (float)Math.Cos(radians));

    public static float Atan2(float y, float x) => (float)Math.Atan2(y, x);

    public static float Asin(float x) => (float)Math.Asin(x);

    /// <summary>The turn by <paramref name="radians"/> about a unit axis (<see cref="Quaternion.CreateFromAxisAngle"/> rounded alike everywhere).</summary>
    public static Quaternion AxisAngle(Vector3 axis, float radians)
    {
        var (sin, cos) = SinCos(radians * 0.5f);
        return new Quaternion(axis * sin, cos);
    }
}
