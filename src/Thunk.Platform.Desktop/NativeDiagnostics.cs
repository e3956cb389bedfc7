using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Thunk.Platform.Desktop;

/// <summary>
/// Keeps native chatter off standard output, which carries the game's log: raylib's warnings go to
/// standard error, its informational lines are dropped, and ALSA's own error lines are silenced (the
/// backend reports a missing sound device in one line of its own).
/// </summary>
internal static unsafe partial class NativeDiagnostics
{
    private const int MessageBytes = 1024;

    /// <summary>While set, raylib's lines are dropped (around calls whose failure the backend reports itself).</summary>
    public static bool Quiet { get; set; }

    public static void Install()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            Raylib.SetTraceLogCallback(&ForwardToStandardError);
        else
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        if (OperatingSystem.IsLinux())
            SilenceAlsa();
    }

    /// <summary>
    /// Connects to the X display, or returns null when none answers (GLFW crashes the process instead of
    /// failing then). Keep the connection until the window is open: an X server resets when its last client
    /// leaves, GLFW's own connection fails when it lands in that reset, and raylib crashes on that failure too.
    /// </summary>
    public static DisplayConnection? ConnectToDisplay()
    {
        if (!OperatingSystem.IsLinux())
            return new DisplayConnection(0, 0, null);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return null;
        if (NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) &&
            NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            nint display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
            if (display != 0)
                return new DisplayConnection(x11, display, (delegate* unmanaged[Cdecl]<nint, int>)close);
        }
        NativeLibrary.Free(x11);
        return null;
    }

    private static Func<int>? displayLost;
    private static int losingDisplay;

    /// <summary>
    /// Has a lost display connection (the X server went away) run <paramref name="handler"/> and end the process with
    /// its code, instead of Xlib's exit with 1. Xlib calls this from whichever call found the connection gone, on the
    /// game's thread, between two frames or in a frame's drawing, never inside the engine's frame.
    /// </summary>
    public static void OnDisplayLost(Func<int> handler)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return;
        if (NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set))
        {
            displayLost = handler;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int>, nint>)set)(&DisplayConnectionLost);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DisplayConnectionLost(nint display)
    {
        // Every connection of ours fails at once; the first one closes the run.
        if (Interlocked.Exchange(ref losingDisplay, 1) != 0)
            Thread.Sleep(Timeout.Infinite);
        int code = 1;
        try
        {
            code = displayLost?.Invoke() ?? 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"thunk: closing after the display was lost failed: {e.Message}");
        }
        Environment.Exit(code);
        return 0;
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int FormatMessage(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ForwardToStandardError(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning || Quiet)
            return;
        byte* buffer = stackalloc byte[MessageBytes];
        try
        {
            FormatMessage(buffer, MessageBytes, format, args);
        }
        catch (DllNotFoundException)
        {
            Console.Error.WriteLine("raylib: " + Marshal.PtrToStringUTF8((nint)format));
            return;
        }
        catch (EntryPointNotFoundException)
        {
            Console.Error.WriteLine("raylib: " + Marshal.PtrToStringUTF8((nint)format));
            return;
        }
        Console.Error.WriteLine("raylib: " + Marshal.PtrToStringUTF8((nint)buffer));
    }

    private static void SilenceAlsa()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa))
            return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}

/// <summary>An open connection to the X display (nothing on systems without X); disposing closes it.</summary>
internal sealed unsafe class DisplayConnection : IDisposable
{
    private readonly delegate* unmanaged[Cdecl]<nint, int> closeDisplay;
    private nint library;
    private nint display;

    internal DisplayConnection(nint library, nint display, delegate* unmanaged[Cdecl]<nint, int> closeDisplay)
    {
        this.library = library;
        this.display = display;
        this.closeDisplay = closeDisplay;
    }

    public void Dispose()
    {
        if (display != 0)
            closeDisplay(display);
        display = 0;
        if (library != 0)
            NativeLibrary.Free(library);
        library = 0;
    }
}
