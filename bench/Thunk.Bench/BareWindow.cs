using System.Numerics;
using Raylib_cs;

namespace Thunk.Bench;

/// <summary>
/// The memory floor under the game's window: a raylib window opened with the game's flags (4× MSAA, resizable,
/// high-DPI, shown once sized) that only clears and draws one turning rectangle a frame, at 60 frames a second.
/// Run it under <c>/usr/bin/time</c> beside the game to see how much of the game's peak is the GL driver's.
/// </summary>
public static class BareWindow
{
    public static int Run(int width, int height, double seconds, bool multisample)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow;
        if (multisample)
            flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "bare window");
        if (!Raylib.IsWindowReady())
            return 2;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetTargetFPS(60);
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBrown);
            Raylib.DrawRectanglePro(new Rectangle(width / 2f, height / 2f, width / 3f, width / 3f), new Vector2(width / 6f), i, Color.Beige);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
