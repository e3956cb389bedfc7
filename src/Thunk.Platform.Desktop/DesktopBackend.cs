using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Thunk.Platform;

namespace Thunk.Platform.Desktop;

/// <summary>
/// One resizable native window through raylib showing the portrait canvas letterboxed, with sound and
/// vibration; the keys, buttons and gamepads it reads are <see cref="DesktopInput"/>'s. Escape does not close
/// the window; F11 toggles borderless fullscreen. Closing the window sets <see cref="CloseRequested"/>.
/// The first window fits the screen it opens on (portrait, at most <see cref="ScreenShare"/> of its height); later
/// ones open where and as large as the last one closed, fullscreen included, when a settings file is given. While the
/// window is in the background or minimised it draws <see cref="UnfocusedFrameRate"/> frames a second; losing the
/// focus or being minimised is reported once, as <see cref="InputFrame.FocusLost"/>, and only by a window that has had
/// the focus (one that opens behind another does not start paused).
/// </summary>
public sealed class DesktopBackend : IWindowBackend
{
    public const int MinimumWindowSize = 64;
    public const int MaximumWindowSize = 16384;

    /// <summary>Frames a second while the window is unfocused or minimised: enough to notice a return, little CPU.</summary>
    public const int UnfocusedFrameRate = 10;

    /// <summary>The share of the screen's height a window that fits the screen takes.</summary>
    public const float ScreenShare = 0.9f;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly DesktopRenderer renderer;
    private readonly RaylibAudio audio;
    private readonly DesktopDevice device = new();
    private readonly DesktopInput input = new();
    private readonly Func<Vector2, Vector2?> toCanvas;
    private readonly int focusedFrameRate;
    private double lastFrameAt = -1;
    private Engine? lastDrawn;
    private bool drawingSlowly;
    private WindowSettings windowed;
    private bool hadFocus;
    private bool disposed;

    /// <summary>Opens the window and the audio device; throws <see cref="NoDisplayException"/> when no display can be reached.</summary>
    public DesktopBackend(DesktopOptions options)
    {
        if (options.Width is < MinimumWindowSize or > MaximumWindowSize || options.Height is < MinimumWindowSize or > MaximumWindowSize)
            throw new ArgumentOutOfRangeException(nameof(options), $"The window size {options.Width}x{options.Height} is outside {MinimumWindowSize}..{MaximumWindowSize} pixels a side.");
        Options = options;
        // Asking fontconfig starts a process, and the glyphs take a while to draw: both run while the window opens.
        var font = TextRenderer.Prepare();
        NativeDiagnostics.Install();
        var remembered = options.Width is null && options.SettingsPath is not null ? WindowSettings.Load(options.SettingsPath, options.Diagnostics) : null;
        // Held until GLFW has its own connection, so the display server does not reset in between.
        using (NativeDiagnostics.ConnectToDisplay()
            ?? throw new NoDisplayException("No display is available for the window (DISPLAY is unset or unreachable); run under xvfb-run or use --headless."))
        {
            // Hidden until it has its size and place, so it never shows at a size that does not fit.
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow;
            if (options.VSync)
                flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width ?? 540, options.Height ?? 960, options.Title);
        }
        if (!Raylib.IsWindowReady())
            throw new NoDisplayException("The window could not be opened (no usable OpenGL display).");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinimumWindowSize, MinimumWindowSize);
        if (options.Icon is { } icon)
            SetIcon(icon);
        windowed = Place(options, remembered);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (remembered is { Fullscreen: true })
            Raylib.ToggleBorderlessWindowed();

        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        focusedFrameRate = options.VSync ? 2 * Math.Max(refresh, 60) : 60;
        Raylib.SetTargetFPS(focusedFrameRate);
        toCanvas = static p => WindowToCanvas(p, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        renderer = new DesktopRenderer(font);
        audio = new RaylibAudio();
    }

    /// <summary>Sizes and places the hidden window: the size asked for, else where the last run left it, else fitting the screen.</summary>
    private static WindowSettings Place(DesktopOptions options, WindowSettings? remembered)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        int screenWidth = Raylib.GetMonitorWidth(monitor), screenHeight = Raylib.GetMonitorHeight(monitor);
        int width, height;
        if (options.Width is { } w && options.Height is { } h)
        {
            (width, height) = (w, h);
        }
        else if (remembered is not null && OnSomeScreen(remembered))
        {
            Raylib.SetWindowSize(remembered.Width, remembered.Height);
            Raylib.SetWindowPosition(remembered.X, remembered.Y);
            return remembered with { Fullscreen = false };
        }
        else
        {
            (width, height) = FitScreen(screenWidth, screenHeight);
        }
        Raylib.SetWindowSize(width, height);
        int x = (int)at.X + Math.Max(0, (screenWidth - width) / 2), y = (int)at.Y + Math.Max(0, (screenHeight - height) / 2);
        Raylib.SetWindowPosition(x, y);
        return new WindowSettings(x, y, width, height, false);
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

    /// <summary>A remembered window whose title bar lands on one of today's screens and that fits it (a screen may have gone or shrunk since).</summary>
    private static bool OnSomeScreen(WindowSettings window)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            if (window.X + window.Width > at.X + 32 && window.X < at.X + w - 32 && window.Y >= at.Y - 8 && window.Y < at.Y + h - 32 &&
                window.Width <= w && window.Height <= h)
                return true;
        }
        return false;
    }

    private static unsafe void SetIcon(Sprite icon)
    {
        fixed (byte* pixels = icon.Pixels)
        {
            Raylib.SetWindowIcon(new Raylib_cs.Image
            {
                Data = pixels,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>Where the window is and how big, while it is not fullscreen.</summary>
    private static WindowSettings CurrentWindow()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowSettings((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    public DesktopOptions Options { get; }

    public IAudioOutput Audio => audio;

    /// <summary>Vibration for the engine: the engine itself starts the camera shake that stands in for it.</summary>
    public IDevice Device => device;

    public bool AudioAvailable => audio.IsReady;

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Reads what the player did since the last frame (raylib polls events when a frame is presented).</summary>
    public double NextFrame(out InputFrame input)
    {
        double now = clock.Elapsed.TotalSeconds;
        double delta = lastFrameAt < 0 ? 1.0 / 60.0 : now - lastFrameAt;
        lastFrameAt = now;

        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        bool focusLost = hadFocus && !focused;
        hadFocus = focused;
        // In the background the game draws slowly; the pause on focus loss is the game's, through FocusLost.
        if (!focused != drawingSlowly)
        {
            drawingSlowly = !focused;
            Raylib.SetTargetFPS(drawingSlowly ? UnfocusedFrameRate : focusedFrameRate);
        }
        input = this.input.Read(toCanvas, focusLost);
        if (this.input.FullscreenToggled | device.TakeFullscreenRequest())
        {
            // Going fullscreen: remember the window it replaces, which is what a relaunch comes back to.
            if (!IsFullscreen)
                windowed = CurrentWindow();
            Raylib.ToggleBorderlessWindowed();
        }
        return delta;
    }

    /// <summary>A window pixel position in canvas units (y from the top), through the letterbox.</summary>
    public static Vector2 WindowToCanvas(Vector2 window, int windowWidth, int windowHeight)
    {
        var (origin, scale) = DesktopRenderer.Letterbox(windowWidth, windowHeight);
        return (window - origin) / scale;
    }

    public void Present(Engine engine)
    {
        lastDrawn = engine;
        Raylib.BeginDrawing();
        renderer.Draw(engine);
        Raylib.EndDrawing();
    }

    /// <summary>Saves what the window shows now as a PNG, the last presented frame drawn again; the folder of the path is kept.</summary>
    public void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        Raylib.BeginDrawing();
        if (lastDrawn is not null)
        {
            using (lastDrawn.LockForDrawing())
                renderer.Draw(lastDrawn);
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            unsafe
            {
                PngWriter.Write(full, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height, 4);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The screenshot could not be written to '{full}': {e.Message}", e);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        // A size given for one run is not remembered.
        if (Options.SettingsPath is { } path && Options.Width is null)
        {
            var last = IsFullscreen ? windowed with { Fullscreen = true } : CurrentWindow();
            last.Save(path, Options.Diagnostics);
        }
        input.Dispose();
        renderer.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
    }
}
