// Art is drawn, never simulated or dumped: MathF's trig need not round alike on every platform here.
#pragma warning disable RS0030

using System.Numerics;
using System.Runtime.CompilerServices;
using Thunk.Platform;

namespace Thunk.Game.Content.Art;

/// <summary>A colour for a pixel centre (x, y) in canvas pixels, y down.</summary>
internal delegate Colour PixelShader(float x, float y);

/// <summary>Signed distance in pixels from a pixel centre to a shape's edge: negative inside.</summary>
internal delegate float ShapeDistance(float x, float y);

/// <summary>
/// A small anti-aliased rasteriser for the generated art. Shapes are signed-distance functions whose
/// coverage is the distance clamped over one pixel, composited "over" a premultiplied float buffer.
/// Coordinates are pixels, origin at the top-left corner, y down; pixel (i, j) has its centre at (i + 0.5, j + 0.5).
/// </summary>
internal sealed class PixelCanvas
{
    private readonly float[] px;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Composites a colour (straight alpha) over the pixel with the given coverage.</summary>
    public void Blend(int x, int y, Colour c, float coverage)
    {
        float a = c.A * coverage;
        if (a <= 0f)
            return;
        int i = (y * Width + x) * 4;
        float keep = 1f - a;
        px[i] = c.R * a + px[i] * keep;
        px[i + 1] = c.G * a + px[i + 1] * keep;
        px[i + 2] = c.B * a + px[i + 2] * keep;
        px[i + 3] = a + px[i + 3] * keep;
    }

    /// <summary>Fills every pixel with a shader, fully covered.</summary>
    public void FillAll(PixelShader shader) => Fill(0f, 0f, Width, Height, null, shader);

    /// <summary>
    /// Fills a shape given by its distance function (none: the whole box) inside a bounding box (pixels). Large areas are shaded on
    /// several threads, a row each; shaders and shapes only read, and every pixel is written once, so the picture
    /// is the same whichever thread draws a row.
    /// </summary>
    public void Fill(float minX, float minY, float maxX, float maxY, ShapeDistance? shape, PixelShader shader)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(minX - 1f));
        int y0 = Math.Max(0, (int)MathF.Floor(minY - 1f));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX + 1f));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY + 1f));
        if (x1 < x0 || y1 < y0)
            return;
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) < ParallelArea)
        {
            for (int y = y0; y <= y1; y++)
                FillRow(y, x0, x1, shape, shader);
            return;
        }
        Parallel.For(y0, y1 + 1, y => FillRow(y, x0, x1, shape, shader));
    }

    private const int ParallelArea = 12000;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillRow(int y, int x0, int x1, ShapeDistance? shape, PixelShader shader)
    {
        float cy = y + 0.5f;
        for (int x = x0; x <= x1; x++)
        {
            float cx = x + 0.5f;
            float coverage = shape is null ? 1f : Coverage(shape(cx, cy));
            if (coverage > 0f)
                Blend(x, y, shader(cx, cy), coverage);
        }
    }

    /// <summary>Fills a shape with one colour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(float minX, float minY, float maxX, float maxY, ShapeDistance shape, Colour colour)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(minX - 1f));
        int y0 = Math.Max(0, (int)MathF.Floor(minY - 1f));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX + 1f));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY + 1f));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float coverage = Coverage(shape(x + 0.5f, y + 0.5f));
                if (coverage > 0f)
                    Blend(x, y, colour, coverage);
            }
        }
    }

    public void Circle(float cx, float cy, float r, PixelShader shader) =>
        Fill(cx - r, cy - r, cx + r, cy + r, Shapes.Circle(cx, cy, r), shader);

    public void Circle(float cx, float cy, float r, Colour colour) =>
        Fill(cx - r, cy - r, cx + r, cy + r, Shapes.Circle(cx, cy, r), colour);

    public void Ring(float cx, float cy, float rOuter, float rInner, PixelShader shader) =>
        Fill(cx - rOuter, cy - rOuter, cx + rOuter, cy + rOuter, Shapes.Ring(cx, cy, rOuter, rInner), shader);

    public void Ring(float cx, float cy, float rOuter, float rInner, Colour colour) =>
        Fill(cx - rOuter, cy - rOuter, cx + rOuter, cy + rOuter, Shapes.Ring(cx, cy, rOuter, rInner), colour);

    public void RoundedRect(float x0, float y0, float x1, float y1, float radius, PixelShader shader) =>
        Fill(x0, y0, x1, y1, Shapes.RoundedRect(x0, y0, x1, y1, radius), shader);

    public void RoundedRect(float x0, float y0, float x1, float y1, float radius, Colour colour) =>
        Fill(x0, y0, x1, y1, Shapes.RoundedRect(x0, y0, x1, y1, radius), colour);

    public void Polygon(Vector2[] points, PixelShader shader)
    {
        Bounds(points, out float minX, out float minY, out float maxX, out float maxY);
        Fill(minX, minY, maxX, maxY, Shapes.Polygon(points), shader);
    }

    public void Polygon(Vector2[] points, Colour colour)
    {
        Bounds(points, out float minX, out float minY, out float maxX, out float maxY);
        Fill(minX, minY, maxX, maxY, Shapes.Polygon(points), colour);
    }

    /// <summary>A line segment with round caps, its width tapering linearly from a to b.</summary>
    public void Segment(Vector2 a, Vector2 b, float widthA, float widthB, Colour colour)
    {
        float r = MathF.Max(widthA, widthB) * 0.5f;
        Fill(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r,
            Shapes.Segment(a, b, widthA * 0.5f, widthB * 0.5f), colour);
    }

    /// <summary>The pixels as straight-alpha RGBA bytes, rows top to bottom.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            float a = px[i + 3];
            if (a <= 0f)
                continue;
            float inv = 1f / a;
            bytes[i] = ToByte(px[i] * inv);
            bytes[i + 1] = ToByte(px[i + 1] * inv);
            bytes[i + 2] = ToByte(px[i + 2] * inv);
            bytes[i + 3] = ToByte(a);
        }
        BleedEdges(bytes);
        return bytes;
    }

    public Sprite ToSprite(string name, float pixelsPerUnit) => new(name, Width, Height, ToRgba(), pixelsPerUnit);

    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // Filtered sampling mixes in the colour of fully transparent neighbours; giving them the colour of the
    // nearest opaque pixels keeps soft edges from going dark.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BleedEdges(byte[] bytes)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            var source = (byte[])bytes.Clone();
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int i = (y * Width + x) * 4;
                    if (source[i + 3] != 0 || (source[i] | source[i + 1] | source[i + 2]) != 0)
                        continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int ny = y + dy;
                        if (ny < 0 || ny >= Height)
                            continue;
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx;
                            if (nx < 0 || nx >= Width)
                                continue;
                            int j = (ny * Width + nx) * 4;
                            if (source[j + 3] == 0 && (source[j] | source[j + 1] | source[j + 2]) == 0)
                                continue;
                            r += source[j];
                            g += source[j + 1];
                            b += source[j + 2];
                            n++;
                        }
                    }
                    if (n == 0)
                        continue;
                    bytes[i] = (byte)(r / n);
                    bytes[i + 1] = (byte)(g / n);
                    bytes[i + 2] = (byte)(b / n);
                }
            }
        }
    }

    private static void Bounds(Vector2[] points, out float minX, out float minY, out float maxX, out float maxY)
    {
        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
    }
}

/// <summary>Signed-distance shapes in pixels, negative inside.</summary>
internal static class Shapes
{
    public static ShapeDistance Circle(float cx, float cy, float r) =>
        (x, y) => Length(x - cx, y - cy) - r;

    public static ShapeDistance Ring(float cx, float cy, float rOuter, float rInner)
    {
        float mid = (rOuter + rInner) * 0.5f, half = (rOuter - rInner) * 0.5f;
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Abs(Length(x - cx, y - cy) - mid) - half;
    }

    public static ShapeDistance RoundedRect(float x0, float y0, float x1, float y1, float radius)
    {
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        float hx = (x1 - x0) * 0.5f - radius, hy = (y1 - y0) * 0.5f - radius;
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
            return Length(MathF.Max(qx, 0f), MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        };
    }

    /// <summary>A simple polygon (either winding), inside by the even-odd rule.</summary>
    public static ShapeDistance Polygon(Vector2[] v) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var a = v[j];
            var b = v[i];
            float ex = b.X - a.X, ey = b.Y - a.Y;
            float wx = x - a.X, wy = y - a.Y;
            float t = Math.Clamp((wx * ex + wy * ey) / MathF.Max(ex * ex + ey * ey, 1e-6f), 0f, 1f);
            float dx = wx - ex * t, dy = wy - ey * t;
            best = MathF.Min(best, dx * dx + dy * dy);
            if ((a.Y > y) != (b.Y > y) && x < a.X + (y - a.Y) * ex / ey)
                inside = !inside;
        }
        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    };

    /// <summary>A segment whose radius goes from ra at a to rb at b.</summary>
    public static ShapeDistance Segment(Vector2 a, Vector2 b, float ra, float rb)
    {
        float ex = b.X - a.X, ey = b.Y - a.Y;
        float lengthSquared = MathF.Max(ex * ex + ey * ey, 1e-6f);
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float wx = x - a.X, wy = y - a.Y;
            float t = Math.Clamp((wx * ex + wy * ey) / lengthSquared, 0f, 1f);
            return Length(wx - ex * t, wy - ey * t) - (ra + (rb - ra) * t);
        };
    }

    /// <summary>A path of round-capped segments of one width, drawn as one shape so joints do not overlap.</summary>
    public static ShapeDistance Polyline(Vector2[] points, float radius) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            float ex = points[i + 1].X - a.X, ey = points[i + 1].Y - a.Y;
            float wx = x - a.X, wy = y - a.Y;
            float t = Math.Clamp((wx * ex + wy * ey) / MathF.Max(ex * ex + ey * ey, 1e-6f), 0f, 1f);
            float dx = wx - ex * t, dy = wy - ey * t;
            best = MathF.Min(best, dx * dx + dy * dy);
        }
        return MathF.Sqrt(best) - radius;
    };

    /// <summary>
    /// An arc of a ring with round ends, from angle <paramref name="start"/> sweeping <paramref name="sweep"/>
    /// radians with the angle growing clockwise on screen (y down).
    /// </summary>
    public static ShapeDistance Arc(float cx, float cy, float radius, float halfWidth, float start, float sweep)
    {
        var a = new Vector2(cx + MathF.Cos(start) * radius, cy + MathF.Sin(start) * radius);
        var b = new Vector2(cx + MathF.Cos(start + sweep) * radius, cy + MathF.Sin(start + sweep) * radius);
        return [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float rel = MathF.Atan2(y - cy, x - cx) - start;
            rel -= MathF.Floor(rel / MathF.Tau) * MathF.Tau;
            if (rel <= sweep)
                return MathF.Abs(Length(x - cx, y - cy) - radius) - halfWidth;
            return MathF.Min(Length(x - a.X, y - a.Y), Length(x - b.X, y - b.Y)) - halfWidth;
        };
    }

    public static ShapeDistance Grow(ShapeDistance shape, float by) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => shape(x, y) - by;

    public static ShapeDistance Union(ShapeDistance a, ShapeDistance b) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Min(a(x, y), b(x, y));

    public static ShapeDistance Subtract(ShapeDistance a, ShapeDistance b) => [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Max(a(x, y), -b(x, y));

    public static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);
}
