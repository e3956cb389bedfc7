using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Thunk.Platform;

namespace Thunk.Platform.Desktop;

/// <summary>
/// One resizable native window through raylib showing the portrait canvas letterboxed, with sound and
/// vibration. Input: left mouse (and touch, which the system reports as the mouse), Space and Enter
/// are the primary pointer; right mouse and Z are the secondary button; the wheel, the arrow keys, Page Up,
/// Page Down, Home and End scroll; Escape is Escape (it does not close the window); F11 toggles
/// borderless fullscreen. Losing the focus or being minimised is reported once, as
/// <see cref="InputFrame.FocusLost"/>. Closing the window sets <see cref="CloseRequested"/>.
/// </summary>
public sealed class DesktopBackend : IWindowBackend
{
    public const int MinimumWindowSize = 64;
    public const int MaximumWindowSize = 16384;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly DesktopRenderer renderer;
    private readonly RaylibAudio audio;
    private readonly DesktopDevice device = new();
    private double lastFrameAt = -1;
    private Engine? lastDrawn;
    // Only a window that has had the focus can lose it: one that opens behind another does not start paused.
    private bool hadFocus;
    private bool disposed;

    /// <summary>Opens the window and the audio device; throws <see cref="InvalidOperationException"/> when no display can be reached.</summary>
    public DesktopBackend(DesktopOptions options)
    {
        if (options.Width < MinimumWindowSize || options.Width > MaximumWindowSize ||
            options.Height < MinimumWindowSize || options.Height > MaximumWindowSize)
            throw new ArgumentOutOfRangeException(nameof(options), $"The window size {options.Width}x{options.Height} is outside {MinimumWindowSize}..{MaximumWindowSize} pixels a side.");
        Options = options;
        // Asking fontconfig starts a process: it runs while the window opens.
        var fontFile = Task.Run(TextRenderer.FindFontFile);
        NativeDiagnostics.Install();
        // Held until GLFW has its own connection, so the display server does not reset in between.
        using (NativeDiagnostics.ConnectToDisplay()
            ?? throw new InvalidOperationException("No display is available for the window (DISPLAY is unset or unreachable); run under xvfb-run or use --headless."))
        {
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
            if (options.VSync)
                flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (no usable OpenGL display).");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinimumWindowSize, MinimumWindowSize);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(options.VSync ? 2 * Math.Max(refresh, 60) : 60);

        renderer = new DesktopRenderer(fontFile);
        audio = new RaylibAudio();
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

        if (Raylib.IsKeyPressed(KeyboardKey.F11))
            Raylib.ToggleBorderlessWindowed();

        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        bool focusLost = hadFocus && !focused;
        hadFocus = focused;

        input = new InputFrame
        {
            PrimaryDown = Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsKeyPressed(KeyboardKey.Space) ||
                          Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter),
            PrimaryUp = Raylib.IsMouseButtonReleased(MouseButton.Left) || Raylib.IsKeyReleased(KeyboardKey.Space) ||
                        Raylib.IsKeyReleased(KeyboardKey.Enter) || Raylib.IsKeyReleased(KeyboardKey.KpEnter),
            SecondaryDown = Raylib.IsMouseButtonPressed(MouseButton.Right) || Raylib.IsKeyPressed(KeyboardKey.Z),
            EscapeDown = Raylib.IsKeyPressed(KeyboardKey.Escape),
            EscapeUp = Raylib.IsKeyReleased(KeyboardKey.Escape),
            FocusLost = focusLost,
            WheelDelta = Raylib.GetMouseWheelMove(),
            KeysDown = NavigationKeysDown(),
            Pointer = WindowToCanvas(Raylib.GetMousePosition(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight()),
        };
        return delta;
    }

    private static NavigationKeys NavigationKeysDown()
    {
        var keys = NavigationKeys.None;
        if (PressedOrRepeated(KeyboardKey.Up))
            keys |= NavigationKeys.Up;
        if (PressedOrRepeated(KeyboardKey.Down))
            keys |= NavigationKeys.Down;
        if (PressedOrRepeated(KeyboardKey.PageUp))
            keys |= NavigationKeys.PageUp;
        if (PressedOrRepeated(KeyboardKey.PageDown))
            keys |= NavigationKeys.PageDown;
        if (Raylib.IsKeyPressed(KeyboardKey.Home))
            keys |= NavigationKeys.Home;
        if (Raylib.IsKeyPressed(KeyboardKey.End))
            keys |= NavigationKeys.End;
        return keys;
    }

    private static bool PressedOrRepeated(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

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
                PngWriter.Write(full, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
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
        renderer.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
    }
}
