using System.Numerics;

namespace Thunk.Platform.Hosting;

/// <summary>One screen of the desktop, in the desktop's pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>
/// The window's policy, the same for every backend: the portrait canvas letterboxed into the window, window pixels
/// mapped to canvas units, and where a window opens (the size asked for, else where the last run left it when that
/// is still on a screen, else fitting the screen it opens on, centred). A backend asks its windowing system for
/// the screens and applies what this decides.
/// </summary>
public static class WindowLayout
{
    public const int MinimumWindowSize = 64;
    public const int MaximumWindowSize = 16384;

    /// <summary>Frames a second while the window is unfocused or minimised: enough to notice a return, little CPU.</summary>
    public const int UnfocusedFrameRate = 10;

    /// <summary>The share of the screen's height a window that fits the screen takes.</summary>
    public const float ScreenShare = 0.9f;

    /// <summary>A window side a backend can open.</summary>
    public static bool IsAllowedSize(int side) => side is >= MinimumWindowSize and <= MaximumWindowSize;

    /// <summary>Where the canvas sits in the window: top-left corner in window pixels and window pixels per canvas unit.</summary>
    public static (Vector2 Origin, float Scale) Letterbox(int windowWidth, int windowHeight)
    {
        var canvas = Presentation.CanvasSize;
        float scale = MathF.Max(MathF.Min(windowWidth / canvas.X, windowHeight / canvas.Y), 0.01f);
        var origin = new Vector2(MathF.Round((windowWidth - canvas.X * scale) * 0.5f), MathF.Round((windowHeight - canvas.Y * scale) * 0.5f));
        return (origin, scale);
    }

    /// <summary>How bright the surround is drawn, so the play area stays the brightest thing in the window.</summary>
    public const float SurroundShade = 0.7f;

    /// <summary>
    /// Where a surround picture of this aspect (width over height) is drawn: covering the whole window, centred and
    /// cropped, in window pixels; empty when the canvas fills the window and nothing of it would show.
    /// </summary>
    public static (Vector2 TopLeft, Vector2 Size) Surround(int windowWidth, int windowHeight, float aspect)
    {
        var (origin, _) = Letterbox(windowWidth, windowHeight);
        if ((origin.X <= 0f && origin.Y <= 0f) || aspect <= 0f)
            return (Vector2.Zero, Vector2.Zero);
        var size = windowWidth >= windowHeight * aspect
            ? new Vector2(windowWidth, windowWidth / aspect)
            : new Vector2(windowHeight * aspect, windowHeight);
        return (new Vector2((windowWidth - size.X) * 0.5f, (windowHeight - size.Y) * 0.5f), size);
    }

    /// <summary>A window pixel position in canvas units (y from the top), through the letterbox.</summary>
    public static Vector2 WindowToCanvas(Vector2 window, int windowWidth, int windowHeight)
    {
        var (origin, scale) = Letterbox(windowWidth, windowHeight);
        return (window - origin) / scale;
    }

    /// <summary>The portrait window that fits a screen of this size: the canvas's shape, at most <see cref="ScreenShare"/> of it, never above the canvas's own size.</summary>
    public static (int Width, int Height) FitScreen(int screenWidth, int screenHeight)
    {
        var canvas = Presentation.CanvasSize;
        if (screenWidth <= 0 || screenHeight <= 0)
            return ((int)canvas.X, (int)canvas.Y);
        float scale = MathF.Min(1f, MathF.Min(screenHeight * ScreenShare / canvas.Y, screenWidth * ScreenShare / canvas.X));
        int width = Math.Max(MinimumWindowSize, (int)MathF.Floor(canvas.X * scale));
        int height = Math.Max(MinimumWindowSize, (int)MathF.Floor(canvas.Y * scale));
        return (width, height);
    }

    /// <summary>A remembered window whose title bar lands on this screen and that fits it (a screen may have gone or shrunk since).</summary>
    public static bool OnScreen(WindowSettings window, ScreenArea screen) =>
        window.X + window.Width > screen.X + 32 && window.X < screen.X + screen.Width - 32 &&
        window.Y >= screen.Y - 8 && window.Y < screen.Y + screen.Height - 32 &&
        window.Width <= screen.Width && window.Height <= screen.Height;

    /// <summary>
    /// Where the window opens and how big (never fullscreen: a remembered fullscreen is the backend's to restore
    /// after): the size given for this run, else the remembered window when it is on one of <paramref name="screens"/>,
    /// else a size that fits <paramref name="current"/>; a new size is centred on <paramref name="current"/>.
    /// </summary>
    public static WindowSettings Place(WindowOptions options, WindowSettings? remembered, ScreenArea current, IEnumerable<ScreenArea> screens)
    {
        int width, height;
        if (options.Width is { } w && options.Height is { } h)
        {
            (width, height) = (w, h);
        }
        else if (remembered is not null && screens.Any(s => OnScreen(remembered, s)))
        {
            return remembered with { Fullscreen = false };
        }
        else
        {
            (width, height) = FitScreen(current.Width, current.Height);
        }
        int x = current.X + Math.Max(0, (current.Width - width) / 2), y = current.Y + Math.Max(0, (current.Height - height) / 2);
        return new WindowSettings(x, y, width, height, false);
    }
}

/// <summary>
/// The edges of the window's focus: losing it is reported once, and only by a window that has had it (one that
/// opens behind another does not start paused). A minimised or hidden window has no focus, whatever the windowing
/// system says of its keyboard focus.
/// </summary>
public struct WindowFocus
{
    private bool hadFocus;

    /// <summary>The window is in the background, minimised or hidden, as of the last frame.</summary>
    public bool InBackground { get; private set; }

    /// <summary>Takes this frame's state; returns whether the focus was lost since the last frame.</summary>
    public bool Next(bool focused)
    {
        bool lost = hadFocus && !focused;
        hadFocus = focused;
        InBackground = !focused;
        return lost;
    }
}
