using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game.Content.Art;

/// <summary>
/// The marks of the player's progress, drawn white so an image colour tints them: a dot for a level of the block, a
/// diamond for its boss, a tick for a level won and a double chevron for one skipped. Drawn once and cached.
/// </summary>
internal static class ProgressArt
{
    private const int Size = 64;

    private static Sprite? dot;
    private static Sprite? diamond;
    private static Sprite? tick;
    private static Sprite? skipped;

    public static Sprite Dot => GameArt.Once(ref dot, static () =>
    {
        var canvas = new PixelCanvas(Size, Size);
        canvas.Circle(32f, 32f, 26f, Colour.White);
        return canvas.ToSprite("Stage Dot", 100f);
    });

    public static Sprite Diamond => GameArt.Once(ref diamond, static () =>
    {
        var canvas = new PixelCanvas(Size, Size);
        canvas.Polygon([new Vector2(32f, 2f), new Vector2(62f, 32f), new Vector2(32f, 62f), new Vector2(2f, 32f)], Colour.White);
        return canvas.ToSprite("Boss Diamond", 100f);
    });

    public static Sprite Tick => GameArt.Once(ref tick, static () =>
    {
        var canvas = new PixelCanvas(Size, Size);
        canvas.Segment(new Vector2(10f, 34f), new Vector2(26f, 50f), 9f, 9f, Colour.White);
        canvas.Segment(new Vector2(26f, 50f), new Vector2(55f, 14f), 9f, 9f, Colour.White);
        return canvas.ToSprite("Won Tick", 100f);
    });

    public static Sprite Skipped => GameArt.Once(ref skipped, static () =>
    {
        var canvas = new PixelCanvas(Size, Size);
        for (int i = 0; i < 2; i++)
        {
            float x = 12f + i * 22f;
            canvas.Segment(new Vector2(x, 12f), new Vector2(x + 16f, 32f), 7f, 7f, Colour.White);
            canvas.Segment(new Vector2(x + 16f, 32f), new Vector2(x, 52f), 7f, 7f, Colour.White);
        }
        return canvas.ToSprite("Skipped Chevrons", 100f);
    });
}
