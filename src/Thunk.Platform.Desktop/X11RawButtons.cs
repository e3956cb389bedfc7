using System.Runtime.InteropServices;

namespace Thunk.Platform.Desktop;

/// <summary>
/// Counts mouse-button presses as the X server saw them, through raw XInput 2 events on a connection of our own.
/// raylib keeps only each button's state at the end of a frame's event poll, so a press and release that both land
/// between two polls (a quick click) leave no trace there; the raw events keep every one. X11 only: elsewhere, or
/// without XInput 2.1, <see cref="Open"/> returns null and quick clicks rest on raylib alone.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int EventBytes = 192;
    private const int CookieExtension = 32;
    private const int CookieEvtype = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly nint x11;
    private readonly nint xi;
    private readonly nint display;
    private readonly int opcode;
    private readonly delegate* unmanaged[Cdecl]<nint, int> pending;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> nextEvent;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> getEventData;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, void> freeEventData;
    private readonly delegate* unmanaged[Cdecl]<nint, int> closeDisplay;
    private readonly byte* buffer = (byte*)NativeMemory.AllocZeroed(EventBytes);
    private bool disposed;

    private X11RawButtons(nint x11, nint xi, nint display, int opcode)
    {
        this.x11 = x11;
        this.xi = xi;
        this.display = display;
        this.opcode = opcode;
        pending = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged[Cdecl]<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged[Cdecl]<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        closeDisplay = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Presses of the left button seen so far.</summary>
    public long LeftPresses { get; private set; }

    /// <summary>Presses of the right button seen so far.</summary>
    public long RightPresses { get; private set; }

    /// <summary>Releases of the left button seen so far.</summary>
    public long LeftReleases { get; private set; }

    /// <summary>Listens for raw button events on the display, or returns null where that cannot be done.</summary>
    public static X11RawButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openExport))
            return Fail(x11, xi, 0);
        nint display = ((delegate* unmanaged[Cdecl]<nint, nint>)openExport)(0);
        if (display == 0)
            return Fail(x11, xi, 0);
        int opcode = SelectRawButtons(x11, xi, display);
        return opcode < 0 ? Fail(x11, xi, display) : new X11RawButtons(x11, xi, display, opcode);
    }

    /// <summary>Asks for raw button events on the root window; returns the extension's opcode, or -1 where XInput 2.1 is missing.</summary>
    private static int SelectRawButtons(nint x11, nint xi, nint display)
    {
        if (!NativeLibrary.TryGetExport(x11, "XQueryExtension", out var queryExtensionExport) ||
            !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var defaultRootExport) ||
            !NativeLibrary.TryGetExport(x11, "XFlush", out var flushExport) ||
            !NativeLibrary.TryGetExport(xi, "XIQueryVersion", out var queryVersionExport) ||
            !NativeLibrary.TryGetExport(xi, "XISelectEvents", out var selectEventsExport))
            return -1;
        var queryExtension = (delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)queryExtensionExport;
        var defaultRoot = (delegate* unmanaged[Cdecl]<nint, nuint>)defaultRootExport;
        var flush = (delegate* unmanaged[Cdecl]<nint, int>)flushExport;
        var queryVersion = (delegate* unmanaged[Cdecl]<nint, int*, int*, int>)queryVersionExport;
        var selectEvents = (delegate* unmanaged[Cdecl]<nint, nuint, byte*, int, int>)selectEventsExport;

        int opcode, firstEvent, firstError;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            if (queryExtension(display, name, &opcode, &firstEvent, &firstError) == 0)
                return -1;
        }
        // 2.1 or later delivers raw events to every client that asks, grabs or not.
        int major = 2, minor = 2;
        if (queryVersion(display, &major, &minor) != 0 || (major == 2 && minor < 1))
            return -1;

        byte* mask = stackalloc byte[4];
        mask[0] = mask[1] = mask[2] = mask[3] = 0;
        mask[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
        mask[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
        byte* eventMask = stackalloc byte[16];
        *(int*)eventMask = AllMasterDevices;
        *(int*)(eventMask + 4) = 4;
        *(byte**)(eventMask + 8) = mask;
        selectEvents(display, defaultRoot(display), eventMask, 1);
        flush(display);
        return opcode;
    }

    private static X11RawButtons? Fail(nint x11, nint xi, nint display)
    {
        if (display != 0 && NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
        return null;
    }

    /// <summary>Reads the raw button events that have arrived, counting presses and releases.</summary>
    public void Poll()
    {
        while (pending(display) > 0)
        {
            nextEvent(display, buffer);
            if (*(int*)buffer != GenericEvent || *(int*)(buffer + CookieExtension) != opcode)
                continue;
            if (getEventData(display, buffer) == 0)
                continue;
            int type = *(int*)(buffer + CookieEvtype);
            byte* data = *(byte**)(buffer + CookieData);
            int button = data is null ? 0 : *(int*)(data + RawDetail);
            if (type == RawButtonPress && button == 1)
                LeftPresses++;
            else if (type == RawButtonPress && button == 3)
                RightPresses++;
            else if (type == RawButtonRelease && button == 1)
                LeftReleases++;
            freeEventData(display, buffer);
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        closeDisplay(display);
        NativeMemory.Free(buffer);
        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
    }
}
