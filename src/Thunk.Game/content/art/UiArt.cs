// Art is drawn, never simulated or dumped: MathF's trig need not round alike on every platform here.
#pragma warning disable RS0030

using System.Numerics;
using System.Runtime.CompilerServices;
using Thunk.Platform;
using static Thunk.Game.Content.Art.ArtNoise;

namespace Thunk.Game.Content.Art;

/// <summary>
/// Paints the menu and effect pictures in code: the backdrop, button and panel plates, the restart
/// arrow, a soft particle dot and the coin. Every drawing method makes its own PixelCanvas, lays
/// shapes or a per-pixel function on it and returns it through ToSprite, so no state is shared and
/// the methods can be called in any order. Within a method the order matters, because shadows and
/// rims go down first and faces and highlights are laid over them.
/// </summary>
internal static class UiArt
{
    public static Sprite DrawBackground()
    {
        // Half the canvas resolution: the picture is only slow gradients, so filtering scales it up without loss.
        const int width = 270, height = 480;
        var canvas = new PixelCanvas(width, height);
        Colour top = Hex(0x2F2039), bottom = Hex(0x0F0C15), glow = Hex(0x7A4A2E);
        const float glowX = width * 0.5f, glowY = height * 0.34f, glowRadius = 230f;
        canvas.FillAll([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float down = y / height;
            Colour colour = Mix(top, bottom, SmoothStep(0f, 1f, down));
            float gx = (x - glowX) / glowRadius, gy = (y - glowY) / (glowRadius * 1.15f);
            // Clamped before it is squared below; past the edge of the ellipse a negative value
            // would square to a positive one and light the far corners.
            float g = MathF.Max(0f, 1f - MathF.Sqrt(gx * gx + gy * gy));
            colour = Mix(colour, glow, g * g * 0.42f);
            float vx = (x / width - 0.5f) * 2f, vy = (down - 0.5f) * 2f;
            // Distance here is 0 at the centre and about 1.41 in a corner, almost the 1.45 limit,
            // so corners fall to roughly half brightness.
            float vignette = 1f - 0.5f * SmoothStep(0.55f, 1.45f, MathF.Sqrt(vx * vx * 1.2f + vy * vy * 0.8f));
            float mottle = 1f + (Value(x * 0.024f, y * 0.024f, 3) - 0.5f) * 0.08f;
            // Half a step of noise per channel hides the banding of a slow gradient.
            float dither = (Hash((int)x, (int)y, 5) - 0.5f) * (1.5f / 255f);
            float f = vignette * mottle;
            return new Colour(colour.R * f + dither, colour.G * f + dither, colour.B * f + dither);
        });
        return canvas.ToSprite("Background", 48f);
    }

    public static Sprite DrawButtonPanel()
    {
        const int width = 256, height = 96;
        var canvas = new PixelCanvas(width, height);
        canvas.RoundedRect(2f, 2f, width - 2f, height - 2f, 29f, Hex(0xB4B4B4));
        // The face ends 9 pixels above the base's lower edge, which leaves a grey lip showing
        // beneath it.
        canvas.RoundedRect(2f, 2f, width - 2f, height - 11f, 29f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (_, y) =>
            Mix(Hex(0xFFFFFF), Hex(0xE2E2E2), SmoothStep(8f, height - 11f, y)));
        // Taking away the same shape moved 3 pixels down leaves only a thin sliver along the upper
        // edge.
        canvas.Fill(0, 0, width, 20, Shapes.Subtract(Shapes.RoundedRect(10f, 6f, width - 10f, 40f, 22f), Shapes.RoundedRect(10f, 9f, width - 10f, 44f, 22f)),
            Hex(0xFFFFFF, 0.9f));
        return canvas.ToSprite("Button Panel", 100f);
    }

    public static Sprite DrawRestartIcon()
    {
        const int size = 128;
        var canvas = new PixelCanvas(size, size);
        const float cx = 64f, cy = 66f, radius = 38f, half = 8f;
        // The gap is 1.35 radians, about 77 degrees: the stroke runs from -0.35 round to the angle
        // equivalent to -1.70.
        float start = -0.35f, sweep = MathF.Tau - 1.35f;
        canvas.Fill(0, 0, size, size, Shapes.Arc(cx, cy, radius, half, start, sweep), Colour.White);
        float end = start + sweep;
        var at = new Vector2(cx + MathF.Cos(end) * radius, cy + MathF.Sin(end) * radius);
        var normal = new Vector2(MathF.Cos(end), MathF.Sin(end));
        var tangent = new Vector2(-MathF.Sin(end), MathF.Cos(end));
        // The base reaches 12 pixels past each side of the stroke and 3 pixels back over its end,
        // so no seam shows; the tip points 22 pixels onward into the gap.
        var head = new[] { at + normal * (half + 12f) - tangent * 3f, at + tangent * 22f, at - normal * (half + 12f) - tangent * 3f };
        canvas.Fill(0, 0, size, size, Shapes.Grow(Shapes.Polygon(head), 1.5f), Colour.White);
        return canvas.ToSprite("Restart Icon", 100f);
    }

    public static Sprite DrawPanelBackdrop()
    {
        const int width = 360, height = 480;
        var canvas = new PixelCanvas(width, height);
        canvas.RoundedRect(1f, 1f, width - 1f, height - 1f, 32f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (_, y) =>
            Mix(Hex(0xF0B866), Hex(0xA8652E), y / height) with { A = 0.85f });
        // Inset and corner radius both change by 4, so the corners share a centre (1 + 32 = 5 +
        // 28) and the rim keeps an even width.
        canvas.RoundedRect(5f, 5f, width - 5f, height - 5f, 28f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (_, y) =>
            Mix(Hex(0x33243D), Hex(0x1A1321), SmoothStep(0f, height, y)) with { A = 0.96f });
        canvas.Fill(0, 0, width, 30, Shapes.Subtract(Shapes.RoundedRect(14f, 11f, width - 14f, 70f, 22f), Shapes.RoundedRect(14f, 13.5f, width - 14f, 74f, 22f)),
            Hex(0xFFFFFF, 0.12f));
        return canvas.ToSprite("Panel Backdrop", 100f);
    }

    public static Sprite DrawParticle()
    {
        const int size = 32;
        var canvas = new PixelCanvas(size, size);
        canvas.FillAll([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float r = Shapes.Length(x - 16f, y - 16f) / 15f;
            // Without the clamp, corners would reappear: there r is about 1.5, and 1 - r * r is
            // about -1.28, which squares to 1.6.
            float a = MathF.Max(0f, 1f - r * r);
            return new Colour(1f, 1f, 1f, a * a);
        });
        return canvas.ToSprite("Particle", 100f);
    }

    public static Sprite DrawCoin()
    {
        const int size = 64;
        var canvas = new PixelCanvas(size, size);
        const float c = 32f;
        // Its lowest point is 32 + 1.5 + 30.5 = 64, exactly the canvas edge; a larger shadow would
        // be cut off.
        canvas.Circle(c, c + 1.5f, 30.5f, Hex(0x000000, 0.3f));
        canvas.Circle(c, c, 30f, (_, y) => Mix(Hex(0xE8A93A), Hex(0x9C5E16), y / size));
        canvas.Circle(c, c, 25f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            Colour colour = Mix(Hex(0xF7BE4A), Hex(0xD4821F), SmoothStep(8f, 58f, y));
            // A diagonal band centred on x + y = 44, up and left of the middle, fading out about 7
            // pixels to either side.
            float shine = 1f - SmoothStep(0f, 10f, MathF.Abs(x + y - 44f));
            return Mix(colour, Hex(0xFFF6D8), shine * 0.35f);
        });
        canvas.Ring(c, c, 21.5f, 19.5f, Hex(0xB8771F, 0.8f));
        // This darker star is larger and sits 1 pixel lower, so it must be drawn before the bright
        // one to show as its edge.
        var star = Star(c, c + 0.5f, 13f, 5.6f, 5);
        canvas.Polygon(star, Hex(0x8F520F));
        var starTop = Star(c, c - 0.5f, 12f, 5f, 5);
        canvas.Polygon(starTop, (_, y) => Mix(Hex(0xFFF7D6), Hex(0xFFD36A), SmoothStep(20f, 44f, y)));
        return canvas.ToSprite("Coin", 100f);
    }

    private static Vector2[] Star(float cx, float cy, float outer, float inner, int points)
    {
        var star = new Vector2[points * 2];
        for (int i = 0; i < star.Length; i++)
        {
            // Starts at -90 degrees so that the first tip points up; five points give ten corners
            // 36 degrees apart, alternating outer and inner.
            float angle = -MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            star[i] = new Vector2(cx + MathF.Cos(angle) * r, cy + MathF.Sin(angle) * r);
        }
        return star;
    }
}
