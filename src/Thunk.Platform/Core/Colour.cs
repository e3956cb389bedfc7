/*
 * Immutable RGBA colour compared by value; nothing here clamps components, so callers must keep
 * them within 0..1.
 */
namespace Thunk.Platform;

/// <summary>A colour as four floats, each 0..1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static readonly Colour White = new(1f, 1f, 1f);
    public static readonly Colour Black = new(0f, 0f, 0f);
    public static readonly Colour Clear = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Dividing by 255 maps 0 to 0 and 255 to exactly 1.
    /// </summary>
    public static Colour FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Colour WithAlpha(float a) => new(R, G, B, a);
}
