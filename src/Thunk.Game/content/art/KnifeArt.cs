/*
 * Draws the throwing knife and its small pale icon by layering signed-distance shapes on a
 * PixelCanvas, then turns the canvas into a Sprite. Later fills composite over earlier ones, so
 * both methods paint from the blade down to the pommel, each part overlapping the one before to
 * hide the joint. BladeOutline gives both knives their blade curve; Brass shades the guard and
 * pommel of the large one. Nothing is kept between calls, as GameArt holds the finished sprites.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Thunk.Platform;
using static Thunk.Game.Content.Art.ArtNoise;

namespace Thunk.Game.Content.Art;

internal static class KnifeArt
{
    /// <summary>
    /// Local units, y up. These two must keep falling in order between KnifeBladeBase (-0.06) and
    /// KnifeHandleBottom.Y (-0.69), or the rectangles built from them turn inside out.
    /// </summary>
    private const float GuardBottom = -0.13f;
    private const float HandleBottom = -0.61f;

    public static Sprite DrawKnife(int width, int height, float ppu)
    {
        var canvas = new PixelCanvas(width, height);
        float cx = width * 0.5f, cy = height * 0.5f;
        float X(float u) => cx + u * ppu;
        // The sign flips because canvas rows grow downwards: at 224 px high and 160 px per unit,
        // the tip at 0.69 lands on 112 - 110.4 = 1.6.
        float Y(float v) => cy - v * ppu;

        float tip = GameArt.KnifeTip.Y, bladeBase = GameArt.KnifeBladeBase;
        float halfBlade = GameArt.KnifeBladeWidth * 0.5f;
        // The blade runs on under the guard so no seam shows where the two meet.
        var blade = BladeOutline(X(0f), Y(bladeBase) + 3f, Y(tip), halfBlade * ppu);
        var bladeShape = Shapes.Polygon(blade);
        var guard = Shapes.RoundedRect(X(-0.145f), Y(bladeBase), X(0.145f), Y(GuardBottom), 4f);
        // The handle runs 1 px into the guard and 1 px into the pommel, so their soft edges leave
        // no gap.
        var handle = Shapes.RoundedRect(X(-0.058f), Y(GuardBottom) - 1f, X(0.058f), Y(HandleBottom) + 1f, 4f);
        var pommel = Shapes.RoundedRect(X(-0.078f), Y(HandleBottom), X(0.078f), Y(GameArt.KnifeHandleBottom.Y), 6f);
        // Joining the parts before growing them gives one outline round the whole knife, laid in a
        // single fill, so overlaps are not darkened twice.
        var silhouette = Shapes.Union(Shapes.Union(bladeShape, guard), Shapes.Union(handle, pommel));

        // A dark outline keeps the knife readable on pale wood as well as on the dark background.
        canvas.Fill(0, 0, width, height, Shapes.Grow(silhouette, 1.3f), Hex(0x17131A, 0.85f));

        float bladeTop = Y(tip), bladeBottom = Y(bladeBase);
        canvas.Fill(0, bladeTop, width, bladeBottom + 3f, bladeShape, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // Runs from 0 at the guard to 1 at the tip, and goes slightly negative in the 3 px
            // hidden under the guard.
            float along = (bladeBottom - y) / (bladeBottom - bladeTop);
            // Splits the blade into a light left face and a dark right one, with a blend 1.4 px
            // wide at the centre line.
            float side = SmoothStep(-0.7f, 0.7f, x - cx);
            Colour light = Mix(Hex(0xF3F6F9), Hex(0xCDD5DE), along);
            Colour dark = Mix(Hex(0x8E9AA9), Hex(0x6F7B8B), along);
            Colour colour = Mix(light, dark, side);
            // Shape distances are negative inside, so the negated value is the depth from the edge
            // in pixels; the bevel is full to 1.2 px deep and gone at 3.2.
            float inside = -bladeShape(x, y);
            float bevel = 1f - SmoothStep(1.2f, 3.2f, inside);
            colour = Mix(colour, side < 0.5f ? Hex(0xFFFFFF) : Hex(0xC3CCD6), bevel * 0.8f);
            // A fuller groove down the lower blade.
            float fullerEnd = bladeBottom - (bladeBottom - bladeTop) * 0.55f;
            // With y down, fullerEnd is the groove's upper end: 121.6 - 120 * 0.55 = 55.6 for the
            // game's knife. The groove fades in around it and fades out again just above the
            // guard.
            float inFuller = SmoothStep(fullerEnd - 2f, fullerEnd + 6f, y) * (1f - SmoothStep(bladeBottom - 6f, bladeBottom - 2f, y));
            float groove = 1f - SmoothStep(0.6f, 1.8f, MathF.Abs(x - cx));
            colour = Mix(colour, Hex(0x5D6776), groove * inFuller * 0.75f);
            float ridgeLight = 1f - SmoothStep(0f, 1.2f, MathF.Abs(x - (cx - 2.3f)));
            return Mix(colour, Hex(0xFFFFFF), ridgeLight * inFuller * 0.5f);
        });

        float guardTop = Y(bladeBase), guardBottom = Y(GuardBottom);
        canvas.Fill(0, guardTop, width, guardBottom, guard, (x, y) => Brass((y - guardTop) / (guardBottom - guardTop), x, cx));

        float handleTop = guardBottom, handleEnd = Y(HandleBottom);
        float handleHalf = 0.058f * ppu;
        canvas.Fill(0, handleTop, width, handleEnd, handle, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float across = (x - cx) / handleHalf;
            // Darkens with the square of the distance from the centre, to 0.55 at either edge,
            // with a highlight left of centre to make the grip look round.
            float shade = 1f - 0.45f * across * across + 0.18f * (1f - SmoothStep(0f, 0.5f, MathF.Abs(across + 0.4f)));
            float wrap = (y - handleTop + (x - cx) * 0.55f) / 11f;
            // Keeps only the fraction, in 0 to 1, even where the slant makes the value negative:
            // -0.45 becomes 0.55. The bands therefore repeat every 11 px without a break at the
            // centre line.
            wrap -= MathF.Floor(wrap);
            float band = SmoothStep(0.08f, 0.18f, wrap) * (1f - SmoothStep(0.58f, 0.68f, wrap));
            Colour colour = Mix(Hex(0x4A2618), Hex(0x8E4A2C), band);
            // The noise is sampled faster across than down, which stretches the grain along the
            // handle.
            float grain = (Value(x * 0.8f, y * 0.25f, 5) - 0.5f) * 0.12f;
            return Scale(colour, shade + grain);
        });

        float pommelTop = Y(HandleBottom), pommelBottom = Y(GameArt.KnifeHandleBottom.Y);
        canvas.Fill(0, pommelTop, width, pommelBottom, pommel, (x, y) => Brass((y - pommelTop) / (pommelBottom - pommelTop), x, cx));
        canvas.Circle(cx, (guardTop + guardBottom) * 0.5f, 2.4f, Hex(0xFFF1C4));
        return canvas.ToSprite("Knife", ppu);
    }

    public static Sprite DrawIcon()
    {
        const int width = 24, height = 64;
        var canvas = new PixelCanvas(width, height);
        float cx = width * 0.5f;
        // The blade ends at y 35, beneath the guard painted next from 33 to 38.
        var blade = BladeOutline(cx, 35f, 1.5f, 5.5f);
        var bladeShape = Shapes.Polygon(blade);
        canvas.Fill(0, 0, width, 36, bladeShape, (x, _) => Mix(Hex(0xFFFFFF), Hex(0xD6D6D6), SmoothStep(-0.6f, 0.6f, x - cx)));
        canvas.RoundedRect(2f, 33f, 22f, 38f, 2.2f, Hex(0xF2F2F2));
        canvas.Fill(0, 37, width, 58, Shapes.RoundedRect(8.5f, 37.5f, 15.5f, 57.5f, 2f), [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float wrap = (y - 38f) / 5f;
            wrap -= MathF.Floor(wrap);
            float band = SmoothStep(0.1f, 0.25f, wrap) * (1f - SmoothStep(0.6f, 0.75f, wrap));
            return Mix(Hex(0xC9C9C9), Hex(0xEDEDED), band);
        });
        canvas.RoundedRect(7f, 57f, 17f, 62.5f, 2.6f, Hex(0xF2F2F2));
        return canvas.ToSprite("Knife Icon", 100f);
    }

    /// <summary>A dagger blade: straight sides that curve in to a point, in pixels (y down, tip above the base).</summary>
    private static Vector2[] BladeOutline(float cx, float baseY, float tipY, float halfWidth)
    {
        const int samples = 24;
        // The left side fills from the front and the right side from the back, so the points run
        // up one side and down the other as one closed outline.
        var points = new Vector2[samples * 2];
        for (int i = 0; i < samples; i++)
        {
            float t = i / (samples - 1f);
            // Full width at the base, about 0.89 of it halfway up and zero at the tip. Max keeps
            // the base of the outer power from going negative, which would give NaN.
            float half = halfWidth * MathF.Pow(MathF.Max(0f, 1f - MathF.Pow(t, 2.4f)), 0.55f);
            float y = baseY + (tipY - baseY) * t;
            points[i] = new Vector2(cx - half, y);
            points[samples * 2 - 1 - i] = new Vector2(cx + half, y);
        }
        return points;
    }

    /// <summary>
    /// Expects down to run from 0 at a part's top to 1 at its bottom; the shine sits 6 px left of
    /// centre and dies out towards the bottom.
    /// </summary>
    private static Colour Brass(float down, float x, float cx)
    {
        Colour colour = Mix(Hex(0xF6D27A), Hex(0xA8722A), SmoothStep(0f, 1f, down));
        float shine = 1f - SmoothStep(0f, 6f, MathF.Abs(x - (cx - 6f)));
        return Mix(colour, Hex(0xFFF4D0), shine * 0.35f * (1f - down));
    }
}
