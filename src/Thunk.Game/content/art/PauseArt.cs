/*
 * Draws the pause and close icons on a square PixelCanvas and keeps each in a static field. The
 * pixels are made inside the getter on the first read, not deferred through GameArt.Once as the
 * other menu icons are.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game.Content.Art;

/// <summary>The pause menu's icons, drawn white so a tint gives their colour.</summary>
internal static class PauseArt
{
    private const int IconSize = 128;

    private static Sprite? pauseIcon;
    private static Sprite? closeIcon;

    /// <summary>Two upright bars.</summary>
    public static Sprite PauseIcon => pauseIcon ??= DrawPauseIcon();

    /// <summary>A cross.</summary>
    public static Sprite CloseIcon => closeIcon ??= DrawCloseIcon();

    private static Sprite DrawPauseIcon()
    {
        var canvas = new PixelCanvas(IconSize, IconSize);
        // Two bars 22 px wide with 16 px between them, mirrored about the centre at x 64.
        canvas.RoundedRect(34f, 28f, 56f, 100f, 7f, Colour.White);
        canvas.RoundedRect(72f, 28f, 94f, 100f, 7f, Colour.White);
        return canvas.ToSprite("Pause Icon", 100f);
    }

    private static Sprite DrawCloseIcon()
    {
        var canvas = new PixelCanvas(IconSize, IconSize);
        // Both strokes cross at (64, 64), and their round caps reach 9 px beyond the end points.
        canvas.Segment(new Vector2(36f, 36f), new Vector2(92f, 92f), 18f, 18f, Colour.White);
        canvas.Segment(new Vector2(92f, 36f), new Vector2(36f, 92f), 18f, 18f, Colour.White);
        return canvas.ToSprite("Close Icon", 100f);
    }
}
