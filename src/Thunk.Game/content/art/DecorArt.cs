// Art is drawn, never simulated or dumped: MathF's trig need not round alike on every platform here.
#pragma warning disable RS0030

using System.Numerics;
using System.Runtime.CompilerServices;
using Thunk.Platform;
using static Thunk.Game.Content.Art.ArtNoise;

namespace Thunk.Game.Content.Art;

/// <summary>
/// Draws decorative sprites procedurally. Each public method paints a fresh PixelCanvas from back
/// to front, since later shapes cover earlier ones, then converts it to a sprite with its own
/// pixels-per-unit. Canvas y grows downward, so an angle of +PI/2 points down. Chevron, DrawWeb,
/// Hang and Feather paint onto the caller's canvas and return nothing.
/// </summary>
internal static class DecorArt
{
    /// <summary>
    /// Painted in the order glow, loop and hangings, web, then ring, so the ring hides the ends of
    /// the strings and thread. At 80 pixels per unit the 320 by 400 canvas spans 4 by 5 units.
    /// </summary>
    public static Sprite DrawDreamcatcher()
    {
        const int width = 320, height = 400;
        const float cx = 160f, cy = 200f, ringOuter = 100f, ringInner = 88f;
        var canvas = new PixelCanvas(width, height);
        Colour gold = Hex(0xFFCF7A);
        canvas.FillAll([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float angle = ArtNoise.Atan2(dy, dx);
            // Fourteen rays. The multiplier must stay a whole number, or a seam shows where the
            // angle jumps from PI to -PI. The two squarings below raise the wave to its fourth
            // power, which narrows the rays.
            float ray = 0.5f + 0.5f * MathF.Cos(angle * 14f);
            ray *= ray;
            ray *= ray;
            // The fade reaches zero at radius 158, just inside the 160 pixel half width, so the
            // glow is not cut off at the sides.
            float fade = 1f - SmoothStep(40f, 158f, r);
            float glow = 1f - SmoothStep(ringOuter - 10f, ringOuter + 45f, r);
            return gold with { A = (0.26f * ray + 0.1f) * fade + glow * 0.12f };
        });

        // The hanging loop above and the strings, beads and feathers below sit behind the ring.
        const float loopY = cy - ringOuter - 14f;
        canvas.Ring(cx, loopY, 14.4f, 11.6f, Hex(0xEDE0C6));
        // One feather hangs straight down and two sit 0.68 radians (about 39 degrees) to either
        // side. The middle one ends near y = 391 of 400, so there is little room to lengthen it.
        Hang(canvas, cx, cy, ringOuter, MathF.PI / 2f, 16f, 74f, Hex(0xC8553D), Hex(0xD9534F));
        Hang(canvas, cx, cy, ringOuter, MathF.PI / 2f + 0.68f, 20f, 66f, Hex(0x3F9C9A), Hex(0x4FC3C0));
        Hang(canvas, cx, cy, ringOuter, MathF.PI / 2f - 0.68f, 20f, 66f, Hex(0xE0A040), Hex(0x4FC3C0));

        // The web starts one pixel beyond the ring's inner radius, which tucks its outermost knots
        // under the ring.
        DrawWeb(canvas, cx, cy, ringInner + 1f);
        // This dark ring is 1.5 pixels wider on both sides than the one painted over it, leaving
        // an outline.
        canvas.Ring(cx, cy, ringOuter + 1.5f, ringInner - 1.5f, Hex(0x3A2316, 0.9f));
        canvas.Ring(cx, cy, ringOuter, ringInner, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float angle = ArtNoise.Atan2(dy, dx);
            // Seventy-two turns of wrapping, again a whole number so the pattern closes; the
            // radius term slants the turns.
            float wrap = 0.5f + 0.5f * MathF.Sin(angle * 72f + r * 0.9f);
            Colour colour = Mix(Hex(0x8A5A2E), Hex(0xE7B87A), SmoothStep(0.2f, 0.8f, wrap));
            // Runs from -1 at the inner edge through 0 at radius 94 to 1 at the outer edge.
            // Brightness falls from 1.05 in the middle to 0.70 at both edges, which makes the band
            // look round.
            float across = (r - (ringOuter + ringInner) * 0.5f) / ((ringOuter - ringInner) * 0.5f);
            return Scale(colour, 1.05f - 0.35f * across * across);
        });
        return canvas.ToSprite("Dreamcatcher", 80f);
    }

    public static Sprite DrawStraightLine()
    {
        const int width = 16, height = 128;
        var canvas = new PixelCanvas(width, height);
        for (int i = 0; i < 7; i++)
        {
            // Dots climb from y = 120 to y = 9, shrinking from radius 3.6 to 2.4 and fading from
            // opaque to 0.28 alpha.
            float y = height - 8f - i * 18.5f;
            float alpha = 1f - i * 0.12f;
            canvas.Circle(width * 0.5f, y, 3.6f - i * 0.2f, new Colour(1f, 1f, 1f, alpha));
        }
        return canvas.ToSprite("Straight Line", 100f);
    }

    public static Sprite DrawBentLine()
    {
        const int width = 96, height = 72;
        var canvas = new PixelCanvas(width, height);
        // The upper chevron has half the alpha of the lower, so the pair fades upward like the
        // dots of the straight line.
        Chevron(canvas, 48f, 12f, 0.5f);
        Chevron(canvas, 48f, 40f, 1f);
        return canvas.ToSprite("Bent Line", 100f);
    }

    /// <summary>A hoop seen from a little above, that thrown knives pass through: the far half pale, the near half bright.</summary>
    public static Sprite DrawGate()
    {
        const int width = 128, height = 48;
        const float cx = 64f, cy = 24f, a = 58f, b = 16f, thickness = 4.2f;
        var canvas = new PixelCanvas(width, height);
        Colour far = Hex(0xFFCF7A, 0.45f), near = Hex(0xFFE3A6);
        canvas.FillAll([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float dx = (x - cx) / a, dy = (y - cy) / b;
            // Measures the distance from the ellipse in normalised space and scales it by the
            // short radius. That is exact at the front and back, where the band is about 4.2
            // pixels thick; toward the left and right ends it widens by up to a / b, about 3.6
            // times.
            float distance = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 1f) * b;
            float coverage = 1f - SmoothStep(thickness * 0.5f - 0.8f, thickness * 0.5f + 0.8f, distance);
            // Smaller y is higher on the canvas, which is the far side of the hoop.
            Colour colour = y < cy ? far : near;
            return colour with { A = colour.A * coverage };
        });
        return canvas.ToSprite("Gate", 100f);
    }

    public static Sprite DrawWoodChip()
    {
        const int width = 24, height = 16;
        var canvas = new PixelCanvas(width, height);
        var chip = new[]
        {
            new Vector2(1.5f, 8f), new Vector2(6f, 2.5f), new Vector2(15f, 1.5f), new Vector2(22.5f, 5f),
            new Vector2(21f, 11.5f), new Vector2(13f, 14.5f), new Vector2(4.5f, 13.5f),
        };
        var shape = Shapes.Polygon(chip);
        // The grown shape goes down first, so only a darker rim of it stays visible around the
        // chip.
        canvas.Fill(0, 0, width, height, Shapes.Grow(shape, 0.8f), Hex(0xA8998A));
        canvas.Fill(0, 0, width, height, shape, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float grain = 0.5f + 0.5f * MathF.Sin(y * 1.7f + x * 0.18f + MathF.Sin(x * 0.5f) * 0.8f);
            Colour colour = Mix(Hex(0xFFFBF4), Hex(0xDCCDB8), SmoothStep(0.55f, 0.95f, grain));
            return Scale(colour, 1f - 0.12f * SmoothStep(4f, 15f, y));
        });
        return canvas.ToSprite("Wood Chip", 100f);
    }

    private static void Chevron(PixelCanvas canvas, float cx, float apexY, float alpha)
    {
        const int samples = 10;
        // Both arms share the apex at index samples - 1, hence one point fewer than two full arms.
        // The left arm is stored backwards so the line runs from left tip to apex to right tip.
        var points = new Vector2[samples * 2 - 1];
        for (int i = 0; i < samples; i++)
        {
            // Each arm bends outward on its way down from the apex.
            float t = i / (samples - 1f);
            float x = 34f * t;
            // The blend of t squared and t starts shallow and steepens: halfway out the arm has
            // dropped about 8 of its 22 pixels, not 11.
            float y = 22f * t * t * 0.55f + 22f * t * 0.45f;
            points[samples - 1 - i] = new Vector2(cx - x, apexY + y);
            points[samples - 1 + i] = new Vector2(cx + x, apexY + y);
        }
        canvas.Fill(0, apexY - 8f, canvas.Width, apexY + 30f, Shapes.Polyline(points, 4.2f), new Colour(1f, 1f, 1f, alpha));
    }

    /// <summary>The web: each round of thread runs from the previous round's knots to points between them, closer in.</summary>
    private static void DrawWeb(PixelCanvas canvas, float cx, float cy, float radius)
    {
        const int knots = 9, rounds = 6;
        var path = new List<Vector2>();
        var beads = new List<Vector2>();
        float r = radius, offset = -MathF.PI / 2f;
        for (int round = 0; round < rounds; round++)
        {
            float inner = r * 0.7f;
            for (int i = 0; i < knots; i++)
            {
                // Outer knots are 40 degrees apart, and each inner point lies 20 degrees further
                // on, midway between two of them.
                float a0 = offset + i * MathF.Tau / knots;
                float a1 = a0 + MathF.PI / knots;
                path.Add(new Vector2(cx + MathF.Cos(a0) * r, cy + MathF.Sin(a0) * r));
                path.Add(new Vector2(cx + MathF.Cos(a1) * inner, cy + MathF.Sin(a1) * inner));
            }
            // Closes the round at its first knot. The next round begins at this round's first
            // inner point, so the joining segment only retraces thread already laid and the whole
            // web can be one path.
            path.Add(new Vector2(cx + MathF.Cos(offset) * r, cy + MathF.Sin(offset) * r));
            // An odd multiple of PI / knots lands on an inner point, so the bead sits on a knot,
            // about 30 pixels from the centre.
            if (round == 2)
                beads.Add(new Vector2(cx + MathF.Cos(offset + MathF.PI / knots * 3f) * inner, cy + MathF.Sin(offset + MathF.PI / knots * 3f) * inner));
            // Turning by half a knot spacing and shrinking to the inner radius makes the next
            // round's outer knots coincide with this round's inner points. Radii run 89, 62.3,
            // 43.6 and so on.
            offset += MathF.PI / knots;
            r = inner;
        }
        // Opaque thread, so the joints of the separately drawn pieces do not show.
        for (int i = 0; i + 1 < path.Count; i++)
            canvas.Segment(path[i], path[i + 1], 2.2f, 2.2f, Hex(0xEDE0C6));
        canvas.Circle(cx, cy, 7.5f, Hex(0x2A1A12));
        canvas.Circle(cx, cy, 6f, (x, y) => Mix(Hex(0x8FE3DF), Hex(0x2F9C98), SmoothStep(cy - 6f, cy + 6f, y + (x - cx) * 0.3f)));
        foreach (var bead in beads)
        {
            canvas.Circle(bead.X, bead.Y, 4.6f, Hex(0x2A1A12));
            canvas.Circle(bead.X, bead.Y, 3.4f, Hex(0xE0604F));
        }
    }

    private static void Hang(PixelCanvas canvas, float cx, float cy, float ringRadius, float angle, float stringLength, float featherLength,
        Colour tip, Colour beadColour)
    {
        // Four pixels inside the outer radius puts the string's top within the ring's band, which
        // is painted later and covers it. The string then drops vertically whatever the angle.
        var top = new Vector2(cx + MathF.Cos(angle) * (ringRadius - 4f), cy + MathF.Sin(angle) * (ringRadius - 4f));
        var bead = top + new Vector2(0f, stringLength);
        canvas.Segment(top, bead, 2f, 2f, Hex(0xF4E8CF));
        canvas.Circle(bead.X, bead.Y, 6f, Hex(0x2A1A12));
        canvas.Circle(bead.X, bead.Y, 4.8f, (x, y) => Mix(Scale(beadColour, 1.3f), Scale(beadColour, 0.7f), SmoothStep(bead.Y - 5f, bead.Y + 5f, y)));
        Feather(canvas, bead.X, bead.Y + 5f, featherLength, 19f, tip);
    }

    private static void Feather(PixelCanvas canvas, float cx, float topY, float length, float width, Colour tip)
    {
        const int samples = 16;
        // The left edge is stored from top to bottom and the right edge from bottom to top, so the
        // points form one closed loop without crossing.
        var outline = new Vector2[samples * 2];
        for (int i = 0; i < samples; i++)
        {
            float t = i / (samples - 1f);
            // The inner power moves the widest point up to about 40 percent of the length. The Max
            // is needed because the sine of the float PI is slightly negative, and a fractional
            // power of a negative number is NaN, which would spoil the last point.
            float half = width * 0.5f * MathF.Pow(MathF.Max(0f, MathF.Sin(MathF.PI * MathF.Pow(t, 0.75f))), 0.7f);
            float y = topY + 4f + (length - 4f) * t;
            outline[i] = new Vector2(cx - half, y);
            outline[samples * 2 - 1 - i] = new Vector2(cx + half * 0.92f, y);
        }
        var shape = Shapes.Polygon(outline);
        canvas.Fill(cx - width, topY, cx + width, topY + length + 2f, Shapes.Grow(shape, 1f), Hex(0x2A1A12, 0.7f));
        canvas.Fill(cx - width, topY, cx + width, topY + length + 2f, shape, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float t = (y - topY) / length;
            Colour colour = Mix(Hex(0xF6EEDD), tip, SmoothStep(0.45f, 0.8f, t));
            float across = MathF.Abs(x - cx);
            // Subtracting the distance from the shaft makes the stripes slope downward as they run
            // outward on both sides, like barbs.
            float barbs = 0.5f + 0.5f * MathF.Sin((y - across * 0.9f) * 1.3f);
            colour = Scale(colour, 0.9f + 0.1f * barbs - 0.12f * SmoothStep(2f, width * 0.5f, across));
            // Multiplying by the length turns the distance from t = 0.62 into pixels, so the dark
            // band keeps its width on feathers of different lengths.
            float band = 1f - SmoothStep(0f, 2.5f, MathF.Abs(t - 0.62f) * length);
            return Mix(colour, Hex(0x2A1A12), band * 0.5f);
        });
        canvas.Segment(new Vector2(cx, topY), new Vector2(cx, topY + length - 3f), 1.8f, 0.6f, Hex(0xE9DCC2));
    }
}
