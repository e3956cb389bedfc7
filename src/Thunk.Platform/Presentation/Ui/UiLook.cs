using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// How the user interface looks beyond its images and labels, the same in every backend: a held button sits lower
/// and darker, the focused button wears a gold ring on top of everything, and the engine's notice is a thin red strip
/// along the top of the canvas, small enough not to hide play. Sizes are in reference units of the canvas.
/// </summary>
public static class UiLook
{
    /// <summary>Reference units a held button drops.</summary>
    public const float PressedDrop = 3f;

    /// <summary>What a held button's image is multiplied by.</summary>
    public static readonly Colour PressedTint = new(0.78f, 0.74f, 0.7f);

    public static readonly Colour FocusRingColour = new(1f, 206f / 255f, 84f / 255f);

    /// <summary>How far outside the button the ring runs.</summary>
    public const float FocusRingGap = 5f;

    public const float FocusRingWidth = 4f;

    /// <summary>The ring's corners: their radius as a share of the shorter side, and the segments each is drawn with.</summary>
    public const float FocusRingRoundness = 0.3f;

    public const int FocusRingSegments = 8;

    public const int NoticeHeight = 22;

    public const int NoticeTextSize = 16;

    public static readonly Colour NoticeColour = new(150f / 255f, 20f / 255f, 20f / 255f, 220f / 255f);

    public static readonly Colour NoticeTextColour = new(1f, 1f, 1f);

    /// <summary>The colour a rectangle's image is drawn in: a disabled button's tint, or the pressed tint while held.</summary>
    public static Colour ImageColour(UiRect rect, UiSystem ui)
    {
        var colour = rect.Image?.Colour ?? Colour.White;
        if (rect.Button is { Interactable: false } button)
            return Multiply(colour, button.DisabledTint);
        if (rect.Button is not null && rect.Button == ui.PressedButton)
            return Multiply(colour, PressedTint);
        return colour;
    }

    /// <summary>The box the focus ring is drawn along (canvas units, y from the top) and its line width.</summary>
    public static (Vector2 TopLeft, Vector2 Size, float Width) FocusRing(UiRect rect)
    {
        var (topLeft, size) = rect.ScreenRect;
        float gap = FocusRingGap * rect.CanvasScale.Y;
        return (topLeft - new Vector2(gap), size + new Vector2(2f * gap), FocusRingWidth * rect.CanvasScale.Y);
    }

    public static Colour Multiply(Colour a, Colour b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
