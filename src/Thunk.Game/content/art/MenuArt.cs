/*
 * Draws the menus' icons, the glow and the title plank, each on its own PixelCanvas in pixel
 * coordinates with y down. Reading a property goes through GameArt.Once, which stores a deferred
 * sprite in the matching field, so the drawing method runs only when the pixels are wanted.
 * GameArt.DrawAhead asks for all of them on a worker thread, so the drawing methods share no state
 * and work only on their own canvas.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Thunk.Platform;
using static Thunk.Game.Content.Art.ArtNoise;

namespace Thunk.Game.Content.Art;

/// <summary>
/// The menus' icons and marks, drawn near white so an image colour tints them, plus the glow that picks out the
/// next level. Drawn the first time each is asked for and cached.
/// </summary>
internal static class MenuArt
{
    private const int IconSize = 128;

    /// <summary>
    /// These slots stay null until first read and are written only through GameArt.Once, whose
    /// compare-exchange lets one sprite win when threads race.
    /// </summary>
    private static Sprite? home;
    private static Sprite? soundOn;
    private static Sprite? soundOff;
    private static Sprite? padlock;
    private static Sprite? back;
    private static Sprite? power;
    private static Sprite? glow;
    private static Sprite? title;

    public static Sprite Home => GameArt.Once(ref home, static () => DrawHome());

    public static Sprite SoundOn => GameArt.Once(ref soundOn, static () => DrawSpeaker(on: true));

    public static Sprite SoundOff => GameArt.Once(ref soundOff, static () => DrawSpeaker(on: false));

    public static Sprite Lock => GameArt.Once(ref padlock, static () => DrawLock());

    public static Sprite Back => GameArt.Once(ref back, static () => DrawBack());

    public static Sprite Power => GameArt.Once(ref power, static () => DrawPower());

    /// <summary>A soft warm ring, laid behind the button of the level played next.</summary>
    public static Sprite Glow => GameArt.Once(ref glow, static () => DrawGlow());

    /// <summary>The plank the game's name is written on.</summary>
    public static Sprite Title => GameArt.Once(ref title, static () => DrawTitle());

    private static Sprite DrawHome()
    {
        var canvas = new PixelCanvas(IconSize, IconSize);
        // Growing the triangle by 3 px rounds its corners and takes its base down to y 65, over
        // the top of the walls at 54, so roof and walls join.
        var roof = new[] { new Vector2(64f, 14f), new Vector2(118f, 62f), new Vector2(10f, 62f) };
        canvas.Fill(0, 0, IconSize, IconSize, Shapes.Grow(Shapes.Polygon(roof), 3f), Colour.White);
        // The door is cut down to y 116, past the wall's end at 112, so it is open at the bottom
        // and its lower rounded corners fall outside the wall.
        var body = Shapes.Subtract(Shapes.RoundedRect(26f, 54f, 102f, 112f, 6f), Shapes.RoundedRect(54f, 76f, 74f, 116f, 4f));
        canvas.Fill(0, 0, IconSize, IconSize, body, Colour.White);
        return canvas.ToSprite("Home Icon", 100f);
    }

    private static Sprite DrawSpeaker(bool on)
    {
        var canvas = new PixelCanvas(IconSize, IconSize);
        // Both states share this outline, so the speaker does not shift when the icon is swapped.
        var cone = new[] { new Vector2(16f, 48f), new Vector2(38f, 48f), new Vector2(66f, 22f), new Vector2(66f, 106f), new Vector2(38f, 80f), new Vector2(16f, 80f) };
        canvas.Fill(0, 0, IconSize, IconSize, Shapes.Grow(Shapes.Polygon(cone), 2f), Colour.White);
        if (on)
        {
            // Angle 0 points right and the sweep is twice the start angle, which centres the wave
            // on the speaker's axis. The half-width of 5 makes 10 px strokes, with 10 px between
            // the two waves (27 to 37).
            canvas.Fill(0, 0, IconSize, IconSize, Shapes.Arc(66f, 64f, 22f, 5f, -0.9f, 1.8f), Colour.White);
            canvas.Fill(0, 0, IconSize, IconSize, Shapes.Arc(66f, 64f, 42f, 5f, -0.95f, 1.9f), Colour.White);
        }
        else
        {
            canvas.Segment(new Vector2(80f, 44f), new Vector2(118f, 84f), 11f, 11f, Colour.White);
            canvas.Segment(new Vector2(118f, 44f), new Vector2(80f, 84f), 11f, 11f, Colour.White);
        }
        return canvas.ToSprite(on ? "Sound On Icon" : "Sound Off Icon", 100f);
    }

    private static Sprite DrawLock()
    {
        var canvas = new PixelCanvas(IconSize, IconSize);
        // Angles grow clockwise on screen, so half a turn from pi goes from the left over the top
        // to the right.
        canvas.Fill(0, 0, IconSize, IconSize, Shapes.Arc(64f, 56f, 26f, 7f, MathF.PI, MathF.PI), Colour.White);
        // Straight legs carry the shackle into the body, which starts at y 58. Their sides follow
        // from the arc: 64 - 26 - 7 = 31 and 64 - 26 + 7 = 45, mirrored on the right.
        canvas.Fill(0, 0, IconSize, 60, Shapes.Union(Shapes.RoundedRect(31f, 52f, 45f, 62f, 3f), Shapes.RoundedRect(83f, 52f, 97f, 62f, 3f)), Colour.White);
        // The keyhole is subtracted rather than painted, so whatever lies behind the icon shows
        // through it.
        var body = Shapes.Subtract(Shapes.RoundedRect(22f, 58f, 106f, 118f, 12f),
            Shapes.Union(Shapes.Circle(64f, 82f, 9f), Shapes.RoundedRect(60f, 82f, 68f, 102f, 3f)));
        canvas.Fill(0, 0, IconSize, IconSize, body, Colour.White);
        return canvas.ToSprite("Lock Icon", 100f);
    }

    private static Sprite DrawBack()
    {
        var canvas = new PixelCanvas(IconSize, IconSize);
        // The shaft starts at x 34, well inside the head, which hides its round cap.
        canvas.Segment(new Vector2(34f, 64f), new Vector2(108f, 64f), 9f, 9f, Colour.White);
        var head = new[] { new Vector2(16f, 64f), new Vector2(58f, 24f), new Vector2(58f, 104f) };
        canvas.Fill(0, 0, IconSize, IconSize, Shapes.Grow(Shapes.Polygon(head), 3f), Colour.White);
        return canvas.ToSprite("Back Icon", 100f);
    }

    private static Sprite DrawPower()
    {
        var canvas = new PixelCanvas(IconSize, IconSize);
        // The ring opens at the top, where the stroke comes down into it.
        canvas.Fill(0, 0, IconSize, IconSize, Shapes.Arc(64f, 70f, 40f, 7f, -MathF.PI / 2f + 0.62f, MathF.Tau - 1.24f), Colour.White);
        // The gap is 1.24 radians centred on the top. The ring's round ends stop about 16 px
        // either side of x 64, leaving some 12 px clear beside this 8 px stroke.
        canvas.Segment(new Vector2(64f, 14f), new Vector2(64f, 62f), 8f, 8f, Colour.White);
        return canvas.ToSprite("Power Icon", 100f);
    }

    private static Sprite DrawGlow()
    {
        var canvas = new PixelCanvas(IconSize, IconSize);
        canvas.FillAll([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // Scaled so that 1 is 62 px out, 2 px short of the canvas edge; alpha reaches zero
            // there and the glow is not cut off square.
            float r = Shapes.Length(x - 64f, y - 64f) / 62f;
            float ring = MathF.Max(0f, 1f - MathF.Abs(r - 0.82f) / 0.18f);
            float halo = MathF.Max(0f, 1f - r) * 0.35f;
            // The ring peaks at r 0.82 and is gone at 0.64 and 1; squaring softens its flanks. At
            // the peak the halo adds 0.063, so the sum needs the cap at 1.
            float a = MathF.Min(1f, ring * ring + halo);
            return new Colour(1f, 0.86f, 0.5f, a);
        });
        return canvas.ToSprite("Glow", 100f);
    }

    private static Sprite DrawTitle()
    {
        const int width = 480, height = 150;
        var canvas = new PixelCanvas(width, height);
        // A plank with warm end grain, a darker edge and a few grain lines.
        canvas.RoundedRect(8f, 30f, width - 8f, height - 24f, 18f, Hex(0x3A2416));
        // Inset 2 px at the top, 4 at the sides and 6 at the bottom, so the dark plank beneath
        // shows as a thicker lower edge. This area is large enough for Fill to shade rows in
        // parallel, so the shader must only read what it captures.
        canvas.RoundedRect(12f, 32f, width - 12f, height - 30f, 16f, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // The noise changes 7.5 times faster down than across, which draws the grain out along
            // the plank.
            float grain = Fbm(x * 0.012f, y * 0.09f, 11, 3);
            Colour wood = Mix(Hex(0xB8743A), Hex(0x8A4E24), grain);
            float shade = SmoothStep(32f, height - 30f, y);
            return Mix(wood, Hex(0x6A3A1A), shade * 0.45f);
        });
        for (int i = 0; i < 5; i++)
        {
            // Lines start 15 px apart from y 48; hashing the index shifts and tilts each one
            // differently yet repeatably.
            float y = 48f + i * 15f + Hash(i, 3, 7) * 6f;
            canvas.Segment(new Vector2(30f, y), new Vector2(width - 30f, y + (Hash(i, 5, 9) - 0.5f) * 8f), 0.8f, 0.8f, Hex(0x5A3218, 0.35f));
        }
        return canvas.ToSprite("Title Plank", 100f);
    }
}
