using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Thunk.Platform;
using Thunk.Platform.Hosting;

namespace Thunk.Platform.Desktop;

/// <summary>
/// One resizable native window through raylib showing the portrait canvas letterboxed, with sound and
/// vibration; the keys, buttons and gamepads it reads are <see cref="DesktopInput"/>'s. Escape does not close
/// the window; F11 toggles borderless fullscreen. Closing the window sets <see cref="CloseRequested"/>.
/// Where the window opens, the letterbox and the focus edges are <see cref="WindowLayout"/>'s and
/// <see cref="WindowFocus"/>'s; this applies them through raylib. The window counts as in the background when raylib
/// says it is unfocused or minimised, or <see cref="X11WindowState"/> saw it out of sight or lose the focus since the
/// last frame (under a window manager raylib misses a minimise). In the background it draws
/// <see cref="WindowLayout.UnfocusedFrameRate"/> frames a second.
/// </summary>
public sealed class DesktopBackend : IWindowBackend
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly DesktopRenderer renderer;
    private readonly RaylibAudio audio;
    private readonly ShakeOnlyDevice device = new();
    private readonly DesktopInput input = new();
    private readonly Func<Vector2, Vector2?> toCanvas;
    private readonly int focusedFrameRate;
    private double lastFrameAt = -1;
    private Engine? lastDrawn;
    private bool drawingSlowly;
    private WindowSettings windowed;
    private WindowFocus focus;
    private readonly X11WindowState? windowState;
    private bool disposed;

    /// <summary>Opens the window and the audio device; throws <see cref="NoDisplayException"/> when no display can be reached.</summary>
    public DesktopBackend(WindowOptions options)
    {
        if (options.Width is { } w && !WindowLayout.IsAllowedSize(w) || options.Height is { } h && !WindowLayout.IsAllowedSize(h))
            throw new ArgumentOutOfRangeException(nameof(options), $"The window size {options.Width}x{options.Height} is outside {WindowLayout.MinimumWindowSize}..{WindowLayout.MaximumWindowSize} pixels a side.");
        Options = options;
        // Asking fontconfig starts a process, and the glyphs take a while to draw: both run while the window opens.
        var font = TextRenderer.Prepare();
        NativeDiagnostics.Install();
        if (options.DisplayLost is { } displayLost)
            NativeDiagnostics.OnDisplayLost(displayLost);
        var remembered = options.RememberedPath is { } path ? WindowSettings.Load(path, options.Diagnostics) : null;
        // Held until GLFW has its own connection, so the display server does not reset in between.
        using (NativeDiagnostics.ConnectToDisplay()
            ?? throw new NoDisplayException("No display is available for the window (DISPLAY is unset or unreachable); run under xvfb-run or use --headless."))
        {
            // Hidden until it has its size and place, so it never shows at a size that does not fit.
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow;
            if (options.VSync)
                flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width ?? Presentation.CanvasWidth, options.Height ?? Presentation.CanvasHeight, options.Title);
        }
        if (!Raylib.IsWindowReady())
            throw new NoDisplayException("The window could not be opened (no usable OpenGL display).");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowLayout.MinimumWindowSize, WindowLayout.MinimumWindowSize);
        if (options.Icon is { } icon)
            SetIcon(icon);
        windowed = Place(options, remembered);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        windowState = X11WindowState.Open();
        if (remembered is { Fullscreen: true })
            Raylib.ToggleBorderlessWindowed();

        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        focusedFrameRate = options.VSync ? 2 * Math.Max(refresh, 60) : 60;
        Raylib.SetTargetFPS(focusedFrameRate);
        toCanvas = static p => WindowLayout.WindowToCanvas(p, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        renderer = new DesktopRenderer(font, options.Surround);
        audio = new RaylibAudio();
    }

    /// <summary>Sizes and places the hidden window where <see cref="WindowLayout.Place"/> says.</summary>
    private static WindowSettings Place(WindowOptions options, WindowSettings? remembered)
    {
        var place = WindowLayout.Place(options, remembered, Screen(Raylib.GetCurrentMonitor()), Enumerable.Range(0, Raylib.GetMonitorCount()).Select(Screen));
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        return place;
    }

    private static ScreenArea Screen(int monitor)
    {
        var at = Raylib.GetMonitorPosition(monitor);
        return new ScreenArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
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

    public WindowOptions Options { get; }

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

        windowState?.Poll(now);
        bool outOfSight = Raylib.IsWindowMinimized() || (windowState?.TakeAway() ?? false);
        bool focusLost = focus.Next(Raylib.IsWindowFocused() && !outOfSight);
        // In the background the game draws slowly; the pause on focus loss is the game's, through FocusLost.
        if (focus.InBackground != drawingSlowly)
        {
            drawingSlowly = focus.InBackground;
            Raylib.SetTargetFPS(drawingSlowly ? WindowLayout.UnfocusedFrameRate : focusedFrameRate);
        }
        input = this.input.Read(toCanvas, focusLost);
        if (this.input.FullscreenToggled | device.TakeFullscreenRequest())
        {
            // Going fullscreen: remember the window it replaces, which is what a relaunch comes back to.
            if (!IsFullscreen)
                windowed = CurrentWindow();
            Raylib.ToggleBorderlessWindowed();
        }
        device.IsFullscreen = IsFullscreen;
        return delta;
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
        if (Options.RememberedPath is { } path)
        {
            var last = IsFullscreen ? windowed with { Fullscreen = true } : CurrentWindow();
            last.Save(path, Options.Diagnostics);
        }
        input.Dispose();
        windowState?.Dispose();
        renderer.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
    }
}
