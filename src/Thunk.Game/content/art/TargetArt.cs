// Art is drawn, never simulated or dumped: MathF's trig need not round alike on every platform here.
#pragma warning disable RS0030

using System.Numerics;
using System.Runtime.CompilerServices;
using Thunk.Platform;
using static Thunk.Game.Content.Art.ArtNoise;

namespace Thunk.Game.Content.Art;

/// <summary>The targets' discs: each look's palette and its drawn slice of wood or stone.</summary>
internal static class TargetArt
{
    /// <summary>A look's colours, as (r, g, b, 1) vectors so the per-pixel work stays in registers.</summary>
    internal sealed record LookPalette(
        Vector4 BarkDark,
        Vector4 BarkLight,
        Vector4 Sapwood,
        Vector4 Heartwood,
        Vector4 Ring,
        float HeartFraction,
        float RingSpacing,
        float RingStrength,
        float RayStrength,
        float BarkThickness,
        int Seed);

    /// <summary>
    /// The arguments are positional, in the order LookPalette declares them: five colours, then
    /// heart fraction, ring spacing, ring strength, ray strength, bark thickness and seed. Swapping
    /// two floats still compiles but changes the drawing. The discard arm serves Stone as well as
    /// any value not listed, so a new look without its own arm takes the stone colours, yet is
    /// painted by the wood code because the painter tests for Stone itself.
    /// </summary>
    public static LookPalette Palette(TargetLook look) => look switch
    {
        TargetLook.Oak => new(Rgb(0x3A2417), Rgb(0x6E4B31), Rgb(0xE8BD86), Rgb(0xCB8E52), Rgb(0x96602F), 0.72f, 9.5f, 0.55f, 0.55f, 15f, 11),
        TargetLook.Birch => new(Rgb(0x2E2A28), Rgb(0xEFE9DD), Rgb(0xF4E2BF), Rgb(0xE8CB98), Rgb(0xC29D6C), 0.55f, 11f, 0.40f, 0.15f, 11f, 23),
        TargetLook.Cherry => new(Rgb(0x3C1C1B), Rgb(0x754038), Rgb(0xEBC4A4), Rgb(0xA8563F), Rgb(0x7A3526), 0.78f, 8.5f, 0.50f, 0.25f, 13f, 37),
        TargetLook.Walnut => new(Rgb(0x241812), Rgb(0x4D392B), Rgb(0xDDB68A), Rgb(0x805236), Rgb(0x4F2F1E), 0.80f, 8f, 0.55f, 0.20f, 16f, 41),
        TargetLook.Pine => new(Rgb(0x4A2C1C), Rgb(0x9A6340), Rgb(0xF6D79E), Rgb(0xE7B66F), Rgb(0xB9772F), 0.60f, 13f, 0.75f, 0.10f, 14f, 53),
        TargetLook.Boss => new(Rgb(0x140D0B), Rgb(0x3B2A22), Rgb(0x5A3324), Rgb(0x2E1711), Rgb(0xFF7A30), 0.7f, 10f, 0.85f, 0.1f, 15f, 79),
        _ => new(Rgb(0x45403C), Rgb(0x7A746D), Rgb(0xB5AEA5), Rgb(0x9D968E), Rgb(0x5F5852), 0.6f, 10f, 0.3f, 0f, 14f, 67),
    };

    /// <summary>
    /// Paints in layers, with later ones covering earlier ones: the shaded disc, then cracks, then
    /// a boss's hoop. The disc's radius comes from the target diameter and pixelsPerUnit, not from
    /// size, so the canvas must leave room around it for the halo.
    /// </summary>
    public static Sprite Draw(TargetLook look, int size, float pixelsPerUnit)
    {
        var p = Palette(look);
        var canvas = new PixelCanvas(size, size);
        var painter = new Painter(look, p, size * 0.5f, GameArt.TargetDiameter * 0.5f * pixelsPerUnit);
        canvas.FillAll(painter.Shade);

        // Seeded from the palette, so a look gets the same cracks each time it is drawn. Adding or
        // reordering random draws below changes the cracks that follow them.
        var random = new ArtRandom(p.Seed + 9);
        if (look == TargetLook.Stone)
            DrawStoneCracks(canvas, painter.Centre, painter.Radius, p, random);
        else
            DrawCracks(canvas, painter.Centre, painter.PithX, painter.PithY, painter.Radius - p.BarkThickness, p, random);
        // The hoop's centre line sits 9 pixels inside the nominal bark edge. It reaches 6 pixels
        // to either side, so 3 pixels of wood stay visible between hoop and bark before the edge's
        // wobble. Drawn last, it crosses over the cracks.
        if (look == TargetLook.Boss)
            DrawHoop(canvas, painter.Centre, painter.Radius - p.BarkThickness - 9f);
        return canvas.ToSprite($"Target {look}", pixelsPerUnit);
    }

    /// <summary>The per-pixel look of a target: rim, face, rings and grain, anti-aliased at the rim's edge.</summary>
    private sealed class Painter
    {
        private readonly LookPalette p;
        private readonly bool stone;
        private readonly bool birch;
        private readonly float[] edgeWobble;
        private readonly float[] innerWobble;
        private readonly float[] barkTexture;
        private readonly float[] rays;
        private readonly float[] ringWobble;
        private readonly float[] heartWobble;
        private readonly float[] rings;
        private readonly float[] ringStrength;

        public Painter(TargetLook look, LookPalette palette, float centre, float radius)
        {
            p = palette;
            Centre = centre;
            Radius = radius;
            stone = look == TargetLook.Stone;
            birch = look == TargetLook.Birch;
            // The angular noise is tabulated once here, so shading a pixel only has to look it up.
            // The differing seed offsets keep the patterns from echoing one another; pick an
            // unused offset when adding a layer.
            edgeWobble = AngleTable(512, 28f, p.Seed, 3);
            innerWobble = AngleTable(512, 14f, p.Seed + 1, 2);
            barkTexture = AngleTable(2048, 150f, p.Seed + 2, 3);
            rays = AngleTable(2048, 300f, p.Seed + 3, 1);
            ringWobble = AngleTable(512, 5f, p.Seed + 4, 3);
            heartWobble = AngleTable(512, 7f, p.Seed + 10, 2);
            rings = RingRadii(radius, p, p.Seed + 5, out ringStrength);
            // The pith is slightly off the disc's centre. Rings and heartwood are measured from
            // the pith, while bark, edge shading and rays use the distance from the centre, so the
            // rings do not sit concentric with the rim.
            PithX = centre + 2.5f;
            PithY = centre - 2f;
        }

        public float Centre { get; }

        public float Radius { get; }

        public float PithX { get; }

        public float PithY { get; }

        /// <summary>
        /// FillAll takes this method as its per-pixel callback, so it is hot from the first call;
        /// the attribute has the JIT optimise it fully at once instead of starting in a slower
        /// tier.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Colour Shade(float x, float y)
        {
            float dx = x - Centre, dy = y - Centre;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // Skips the noise work for pixels past the halo. The halo ends 7 pixels beyond outer,
            // and outer is at most Radius for a wobble up to 1, so the cut-off at 9 hides no edge.
            // A wider halo needs a larger limit here.
            if (r > Radius + 9f)
                return Colour.Clear;
            float angle = ArtNoise.Atan2(dy, dx);
            float outer = Radius - 1.6f + 1.6f * AtAngle(edgeWobble, angle);
            // Coverage ramps over one pixel: 1 at half a pixel inside the edge, 0.5 on it, 0 at
            // half a pixel outside.
            float cover = Math.Clamp(outer - r + 0.5f, 0f, 1f);
            float halo = 0.45f * (1f - SmoothStep(outer - 1f, outer + 7f, r));
            if (cover <= 0f)
                return new Colour(0f, 0f, 0f, halo);

            float inner = outer - p.BarkThickness + 2.5f * AtAngle(innerWobble, angle);
            // The same one-pixel ramp at the boundary of face and bark. Only pixels inside that
            // narrow band pay for both colours; the rest compute just one.
            float toBark = Math.Clamp(r - inner + 0.5f, 0f, 1f);
            Vector4 colour;
            if (toBark >= 1f)
                colour = RimColour(x, y, r, angle, outer, inner);
            else if (toBark <= 0f)
                colour = FaceColour(x, y, r, angle, inner);
            else
                colour = Mix(FaceColour(x, y, r, angle, inner), RimColour(x, y, r, angle, outer, inner), toBark);

            // The rim's anti-aliased edge fades into the dark halo rather than to nothing.
            float alpha = cover + halo * (1f - cover);
            // The disc is laid over a black halo, and the result is not premultiplied, so the
            // colour is divided by the combined alpha. With cover 0.5 and halo 0.4, alpha is 0.7
            // and k about 0.71. Alpha cannot be zero here, because zero cover has already
            // returned.
            float k = cover / alpha;
            return new Colour(colour.X * k, colour.Y * k, colour.Z * k, alpha);
        }

        private Vector4 FaceColour(float x, float y, float r, float angle, float inner) =>
            stone ? StoneFace(x, y, r, Radius, p) : WoodFace(x, y, r, angle, inner);

        private Vector4 RimColour(float x, float y, float r, float angle, float outer, float inner) =>
            stone ? StoneRim(x, y, r, angle, outer, inner, p, barkTexture) : Bark(x, y, r, angle, outer, inner, p, barkTexture, birch);

        private Vector4 WoodFace(float x, float y, float r, float angle, float inner)
        {
            float px = x - PithX, py = y - PithY;
            float pr = MathF.Sqrt(px * px + py * py);
            float broad = Value(x * 0.035f, y * 0.035f, p.Seed + 6) - 0.5f;
            // Rings wander more the further they are from the pith, and a little with the local grain.
            float wander = AtAngle(ringWobble, angle) * (1f + pr * 0.05f) + broad * 2.5f;
            // Noise can push the radius below zero near the pith, so it is clamped. The ring table
            // starts at -4, which keeps zero inside its first ring.
            float rr = MathF.Max(0f, pr + wander);
            float late = RingProfile(rr, out float strength);

            float heartEdge = p.HeartFraction * inner + AtAngle(heartWobble, angle) * 9f;
            // Despite its name, this is 0 in the heartwood and 1 in the sapwood. It uses the
            // wandered radius rr, so the colour boundary bends along with the rings.
            float heart = SmoothStep(heartEdge - 12f, heartEdge + 10f, rr);
            Vector4 colour = Mix(p.Heartwood, p.Sapwood, heart);
            colour = Mix(colour, p.Ring, late * p.RingStrength * strength);

            float pores = (Value(x * 0.7f, y * 0.7f, p.Seed + 7) - 0.5f) * 0.035f;
            float mottle = broad * 0.1f;
            // Leaving noise aside, brightness runs from 1.05 at the centre to 0.86 at the bark,
            // which makes the flat face look slightly domed.
            float shade = 1f + pores + mottle - 0.14f * SmoothStep(inner * 0.5f, inner, r) + 0.05f * (1f - r / inner);
            colour = Scale(colour, shade);
            // Medullary rays: fine pale streaks across the rings, each running only part of the way out.
            float ray = SmoothStep(0.3f, 0.55f, AtAngle(rays, angle));
            // Angles without a streak skip the second noise lookup. Elsewhere that noise breaks
            // the streak up along its length, and the ramp from 12 to 50 pixels keeps rays away
            // from the middle.
            if (ray > 0f)
                ray *= SmoothStep(0.55f, 0.75f, Value(r * 0.045f, angle * 48f, p.Seed + 11)) * SmoothStep(12f, 50f, r) * p.RayStrength;
            colour = Mix(colour, Scale(p.Sapwood, 1.1f), ray * 0.4f);

            // A thin dark line of cambium just inside the bark, and the pith as a small dark knot.
            float cambium = 1f - SmoothStep(0f, 2.2f, MathF.Abs(r - (inner - 1.5f)));
            colour = Mix(colour, Scale(p.Ring, 0.7f), cambium * 0.6f);
            float pith = 1f - SmoothStep(2f, 4.5f, pr);
            return Mix(colour, Scale(p.Ring, 0.6f), pith * 0.85f);
        }

        /// <summary>How far into the dark latewood of its growth ring a radius is, 0..1, and that ring's darkness.</summary>
        private float RingProfile(float rr, out float strength)
        {
            // Finds the ring with rings[k] <= rr < rings[k + 1]. Stopping at Length - 2 keeps k +
            // 1 in range; a radius beyond the table stays in the last ring, where fall brings the
            // result to zero.
            int k = 0;
            while (k < rings.Length - 2 && rings[k + 1] <= rr)
                k++;
            float r0 = rings[k], r1 = rings[k + 1];
            // Position across the ring, from 0 at its inner edge to 1 at its outer. In the first
            // ring, from -4 to 3, a radius of 0 gives 4/7, or about 0.57.
            float t = (rr - r0) / (r1 - r0);
            strength = ringStrength[k];
            float rise = SmoothStep(0.3f, 0.97f, t);
            // The ring ends sharply where next year's pale earlywood begins; soften that over about a pixel.
            float fall = 1f - SmoothStep(r1 - 1.2f, r1 + 0.3f, rr);
            return rise * rise * fall;
        }
    }

    /// <summary>
    /// Builds ascending ring boundaries and a parallel array of darknesses, where strength[k]
    /// belongs to the ring between radii k and k + 1. The table runs to 1.3 times the disc's radius
    /// because the pith's offset and the wander can carry a lookup past the rim.
    /// </summary>
    private static float[] RingRadii(float radius, LookPalette p, int seed, out float[] strength)
    {
        var random = new ArtRandom(seed);
        var list = new List<float> { -4f };
        var darkness = new List<float> { 1f };
        float r = 3f;
        while (r < radius * 1.3f)
        {
            list.Add(r);
            darkness.Add(random.Range(0.55f, 1.1f));
            // Rings narrow towards the bark, as an older tree grows less each year.
            float spacing = p.RingSpacing * (1.25f - 0.45f * r / radius) * random.Range(0.65f, 1.35f);
            // The floor of 3.5 pixels keeps the loop advancing and the ring widths that
            // RingProfile divides by above zero. It does take effect: Walnut's spacing of 8 can
            // shrink to about 3.46 near the table's end.
            r += MathF.Max(3.5f, spacing);
        }
        // Closes the last ring, so there are at least two boundaries even if the loop adds none.
        // The matching darkness only keeps the arrays equal in length, since RingProfile never
        // reads the final entry.
        list.Add(r);
        darkness.Add(1f);
        strength = darkness.ToArray();
        return list.ToArray();
    }

    private static Vector4 Bark(float x, float y, float r, float angle, float outer, float inner, LookPalette p, float[] texture, bool birch)
    {
        // 0 at the outer edge and 1 where the face begins. The clamp matters because the blended
        // edge pixels lie up to half a pixel outside that span.
        float depth = Math.Clamp((outer - r) / MathF.Max(1f, outer - inner), 0f, 1f);
        float ridges = AtAngle(texture, angle);
        float fine = Value(x * 0.6f, y * 0.6f, p.Seed + 12);
        Vector4 colour;
        if (birch)
        {
            // Papery white bark with dark flecks, over a thin brown inner layer.
            float fleck = SmoothStep(0.55f, 0.75f, ridges * 0.5f + 0.5f + (fine - 0.5f) * 0.5f);
            colour = Mix(p.BarkLight, p.BarkDark, fleck * 0.85f);
            colour = Mix(colour, Rgb(0x8A5A3A), SmoothStep(0.45f, 0.85f, depth));
        }
        else
        {
            float plates = SmoothStep(-0.3f, 0.6f, ridges + (fine - 0.5f) * 0.6f);
            colour = Mix(p.BarkDark, p.BarkLight, plates);
            colour = Mix(colour, Scale(p.BarkLight, 1.15f), SmoothStep(0.75f, 1f, depth) * 0.5f);
        }
        // The step's edges are given high to low, so it falls from 1 at the surface to 0 at depth
        // 0.35. The outermost bark is thus darkened by a quarter, which rounds it off.
        float roundness = 1f - 0.25f * SmoothStep(0.35f, 0f, depth);
        return Scale(colour, roundness);
    }

    private static Vector4 StoneFace(float x, float y, float r, float radius, LookPalette p)
    {
        float mottle = Fbm(x * 0.035f, y * 0.035f, p.Seed + 20, 4);
        Vector4 colour = Mix(p.Heartwood, p.Sapwood, SmoothStep(0.3f, 0.7f, mottle));
        colour = Mix(colour, Scale(p.Ring, 0.8f), Speckle(x, y, 6f, 0.45f, 1.5f, p.Seed + 21) * 0.6f);
        colour = Mix(colour, Rgb(0xEAE4DA), Speckle(x, y, 9f, 0.35f, 1.8f, p.Seed + 22) * 0.5f);
        // A carved groove and a raised centre, as on a millstone.
        float groove = 1f - SmoothStep(0f, 3f, MathF.Abs(r - radius * 0.52f));
        float grooveEdge = 1f - SmoothStep(0f, 1.5f, MathF.Abs(r - radius * 0.52f - 3.5f));
        // Here boss means the raised middle of the stone, not the Boss look.
        float boss = 1f - SmoothStep(radius * 0.17f, radius * 0.17f + 2f, r);
        colour = Mix(colour, Scale(p.Ring, 0.7f), groove * 0.7f);
        colour = Mix(colour, Rgb(0xD4CEC6), grooveEdge * 0.35f);
        colour = Scale(colour, 1f + boss * 0.07f - 0.12f * SmoothStep(radius * 0.6f, radius, r));
        float bossRim = 1f - SmoothStep(0f, 1.6f, MathF.Abs(r - radius * 0.17f));
        return Mix(colour, Scale(p.Ring, 0.8f), bossRim * 0.6f);
    }

    private static Vector4 StoneRim(float x, float y, float r, float angle, float outer, float inner, LookPalette p, float[] texture)
    {
        float depth = Math.Clamp((outer - r) / MathF.Max(1f, outer - inner), 0f, 1f);
        // Halving the angle stretches the texture to twice its width around the rim, giving broad
        // facets where bark has finer ridges.
        float facets = AtAngle(texture, angle * 0.5f);
        float fine = Value(x * 0.5f, y * 0.5f, p.Seed + 23);
        Vector4 colour = Mix(p.BarkDark, p.BarkLight, SmoothStep(-0.4f, 0.5f, facets + (fine - 0.5f) * 0.5f));
        return Scale(colour, 0.8f + 0.35f * SmoothStep(0f, 0.7f, depth));
    }

    private static void DrawCracks(PixelCanvas canvas, float c, float pithX, float pithY, float woodRadius, LookPalette p, ArtRandom random)
    {
        Colour dark = ToColour(Scale(p.Ring, 0.38f));
        Colour lip = ToColour(Scale(p.Sapwood, 1.1f), 0.55f);
        int count = 3 + random.Int(2);
        float start = random.Range(0f, MathF.Tau);
        for (int i = 0; i < count; i++)
        {
            // Cracks are spread evenly and then jittered by up to half a radian. With three cracks
            // the even gap is about 2.09 radians, so neighbours start at least 1.09 apart.
            float angle = start + i * MathF.Tau / count + random.Range(-0.5f, 0.5f);
            float length = woodRadius * random.Range(0.22f, 0.5f);
            // Starts 6 pixels outside the wood, so the widest end lies in the bark and the split
            // appears to enter from there. Adding pi to the angle turns the heading inward.
            var from = new Vector2(c + MathF.Cos(angle) * (woodRadius + 6f), c + MathF.Sin(angle) * (woodRadius + 6f));
            Crack(canvas, from, angle + MathF.PI, length, random.Range(3.2f, 4.6f), dark, lip, random);
        }
        // A heart check: a short split running out from the pith.
        Crack(canvas, new Vector2(pithX, pithY), random.Range(0f, MathF.Tau), woodRadius * random.Range(0.2f, 0.3f), 2.2f, dark, lip, random);
    }

    /// <summary>An iron hoop with rivets just inside the bark, so a boss reads as different at a glance.</summary>
    private static void DrawHoop(PixelCanvas canvas, float c, float radius)
    {
        // Painted from widest to narrowest on one centre line, in bands 12, 9 and 2 pixels across.
        // Each leaves the edges of the one beneath showing as an outline.
        canvas.Ring(c, c, radius + 6f, radius - 6f, Hex(0x1C1A1E));
        canvas.Ring(c, c, radius + 4.5f, radius - 4.5f, Hex(0x5C5A63));
        canvas.Ring(c, c, radius + 1f, radius - 1f, Hex(0x8E8B96, 0.6f));
        const int rivets = 12;
        for (int i = 0; i < rivets; i++)
        {
            float a = i * MathF.Tau / rivets + 0.13f;
            float x = c + MathF.Cos(a) * radius, y = c + MathF.Sin(a) * radius;
            canvas.Circle(x, y, 4.2f, Hex(0x222026));
            // The highlight is shifted towards lower x and y, leaving a thicker dark crescent
            // opposite. The lip in Crack lies on the higher side, so a change of light direction
            // must alter both.
            canvas.Circle(x - 0.8f, y - 0.8f, 2.8f, Hex(0xB8B4C0));
        }
    }

    private static void DrawStoneCracks(PixelCanvas canvas, float c, float radius, LookPalette p, ArtRandom random)
    {
        Colour dark = ToColour(Scale(p.BarkDark, 0.6f));
        Colour lip = Hex(0xE2DCD3, 0.45f);
        float first = random.Range(0f, MathF.Tau);
        for (int i = 0; i < 3; i++)
        {
            float angle = first + i * MathF.Tau / 3f + random.Range(-0.6f, 0.6f);
            var from = new Vector2(c + MathF.Cos(angle) * (radius + 2f), c + MathF.Sin(angle) * (radius + 2f));
            // Crack returns a point near the middle of its path, not its tip, so the thinner
            // branch drawn next forks from partway along this one.
            var end = Crack(canvas, from, angle + MathF.PI + random.Range(-0.3f, 0.3f), radius * random.Range(0.35f, 0.6f), 3.4f, dark, lip, random);
            Crack(canvas, end, angle + MathF.PI + random.Range(0.6f, 1.0f), radius * 0.2f, 1.8f, dark, lip, random);
        }
    }

    /// <summary>A jagged split that narrows to nothing, with a pale lip on one side so it reads as a groove.</summary>
    private static Vector2 Crack(PixelCanvas canvas, Vector2 from, float heading, float length, float width, Colour dark, Colour lip, ArtRandom random)
    {
        const int steps = 9;
        var points = new Vector2[steps + 1];
        points[0] = from;
        for (int s = 1; s <= steps; s++)
        {
            // The turn accumulates from step to step, so the split meanders rather than zigzagging
            // about one line. Length is measured along the path, and the tip usually lands nearer
            // than that.
            heading += random.Range(-0.35f, 0.35f);
            float step = length / steps;
            points[s] = points[s - 1] + new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * step;
        }
        var offset = new Vector2(0.9f, 0.9f);
        // The whole pale lip is drawn before any dark segment. In a single pass, the lip of a
        // later segment could paint over the dark of an earlier one at the joints.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int s = 0; s < steps; s++)
            {
                // One segment's end width equals the next one's start, so the taper has no steps.
                // A width of 3.4 goes from 3.8 to about 3.42 in the first segment and ends at 0.4,
                // which keeps the tip from vanishing altogether.
                float w0 = width * (1f - s / (float)steps) + 0.4f;
                float w1 = width * (1f - (s + 1) / (float)steps) + 0.4f;
                if (pass == 0)
                    canvas.Segment(points[s] + offset, points[s + 1] + offset, w0, w1, lip);
                else
                    canvas.Segment(points[s], points[s + 1], w0, w1, dark);
            }
        }
        // Integer division gives index 4, four ninths of the way along the path.
        return points[steps / 2];
    }
}
