using System.Runtime.InteropServices;

namespace Thunk.Platform.Desktop;

/// <summary>
/// Whether the game's window is out of the player's sight, asked of the X server on a connection of our own: not
/// viewable (unmapped, or on another workspace, whose frame the window manager unmaps), or marked minimised
/// (ICCCM <c>WM_STATE</c> Iconic, or <c>_NET_WM_STATE_HIDDEN</c>, which window managers that keep a minimised
/// window mapped set). raylib's own minimised flag stays false under a window manager such as openbox, and the
/// focus it reports may come straight back to a minimised window. Worse, a window out of sight blocks in its buffer
/// swap until it is back, so no frame runs to see it go: the focus and map changes are therefore also selected here as
/// events, and one that left the window in the meantime is reported once the loop runs again
/// (<see cref="TakeAway"/>). X11 only: elsewhere, or when the window cannot be found, <see cref="Open"/> returns null.
/// </summary>
internal sealed unsafe class X11WindowState : IDisposable
{
    private const int IsViewable = 2;
    private const int IconicState = 3;
    private const int MapStateOffset = 92;
    private const int WindowAttributesBytes = 136;
    private const int AnyPropertyType = 0;
    private const int Success = 0;
    private const int SearchDepth = 3;
    private const int EventBytes = 192;
    private const int FocusOut = 10;
    private const int UnmapNotify = 18;
    private const int MapNotify = 19;
    private const int PropertyNotify = 28;
    private const int NotifyGrab = 1;
    private const int NotifyUngrab = 2;
    private const long FocusChangeMask = 1L << 21;
    private const long StructureNotifyMask = 1L << 17;
    private const long PropertyChangeMask = 1L << 22;

    /// <summary>Seconds between two questions: soon enough for a player's return, few round trips.</summary>
    private const double AskEvery = 0.1;

    private readonly nint x11;
    private readonly nint display;
    private readonly nuint window;
    private readonly nuint wmState;
    private readonly nuint netWmState;
    private readonly nuint netWmStateHidden;
    private readonly delegate* unmanaged[Cdecl]<nint, nuint, byte*, int> getWindowAttributes;
    private readonly delegate* unmanaged[Cdecl]<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int> getWindowProperty;
    private readonly delegate* unmanaged[Cdecl]<void*, int> free;
    private readonly delegate* unmanaged[Cdecl]<nint, int> closeDisplay;
    private readonly delegate* unmanaged[Cdecl]<nint, int> pending;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int> nextEvent;
    private readonly byte* buffer = (byte*)NativeMemory.AllocZeroed(EventBytes);
    private bool away;
    private readonly byte* attributes = (byte*)NativeMemory.AllocZeroed(WindowAttributesBytes);
    private double askedAt = double.NegativeInfinity;
    private bool disposed;

    private X11WindowState(nint x11, nint display, nuint window, Exports exports)
    {
        this.x11 = x11;
        this.display = display;
        this.window = window;
        getWindowAttributes = exports.GetWindowAttributes;
        getWindowProperty = exports.GetWindowProperty;
        free = exports.Free;
        closeDisplay = exports.CloseDisplay;
        wmState = exports.Atom(display, "WM_STATE");
        netWmState = exports.Atom(display, "_NET_WM_STATE");
        netWmStateHidden = exports.Atom(display, "_NET_WM_STATE_HIDDEN");
        pending = exports.Pending;
        nextEvent = exports.NextEvent;
        // Our own selection on the window, beside GLFW's on its connection: each client gets the events it asked for.
        exports.SelectInput(display, window, FocusChangeMask | StructureNotifyMask | PropertyChangeMask);
        exports.Flush(display);
    }

    /// <summary>The window was out of sight when last asked.</summary>
    public bool Hidden { get; private set; }

    /// <summary>Finds this process's window (by <c>_NET_WM_PID</c>, which GLFW sets) on the display, or returns null.</summary>
    public static X11WindowState? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return null;
        if (!Exports.TryLoad(x11, out var exports))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        nint display = exports.OpenDisplay(0);
        if (display == 0)
        {
            NativeLibrary.Free(x11);
            return null;
        }
        nuint pidAtom = exports.Atom(display, "_NET_WM_PID");
        nuint found = Find(exports, display, exports.DefaultRoot(display), pidAtom, (nuint)Environment.ProcessId, SearchDepth);
        if (found == 0)
        {
            exports.CloseDisplay(display);
            NativeLibrary.Free(x11);
            return null;
        }
        return new X11WindowState(x11, display, found, exports);
    }

    /// <summary>The first window under <paramref name="parent"/> (a window manager's frames included) whose process is this one.</summary>
    private static nuint Find(in Exports x, nint display, nuint parent, nuint pidAtom, nuint pid, int depth)
    {
        nuint root, parentOut;
        nuint* children;
        uint count;
        if (x.QueryTree(display, parent, &root, &parentOut, &children, &count) == 0)
            return 0;
        nuint found = 0;
        for (uint i = 0; i < count && found == 0; i++)
        {
            if (Cardinal(x, display, children[i], pidAtom) == pid)
                found = children[i];
        }
        for (uint i = 0; i < count && found == 0 && depth > 1; i++)
            found = Find(x, display, children[i], pidAtom, pid, depth - 1);
        if (children is not null)
            x.Free(children);
        return found;
    }

    private static nuint Cardinal(in Exports x, nint display, nuint of, nuint atom)
    {
        nuint type, items, after;
        int format;
        byte* data;
        if (x.GetWindowProperty(display, of, atom, 0, 1, 0, AnyPropertyType, &type, &format, &items, &after, &data) != Success || data is null)
            return 0;
        nuint value = items > 0 && format == 32 ? *(nuint*)data : 0;
        x.Free(data);
        return value;
    }

    /// <summary>Asks again when <see cref="AskEvery"/> has passed since the last time; <paramref name="now"/> is in seconds.</summary>
    public void Poll(double now)
    {
        bool changed = ReadEvents();
        if (!changed && now - askedAt < AskEvery)
            return;
        askedAt = now;
        bool viewable = getWindowAttributes(display, window, attributes) != 0 && *(int*)(attributes + MapStateOffset) == IsViewable;
        Hidden = !viewable || Iconic() || MarkedHidden();
    }

    /// <summary>
    /// Whether the window lost the focus, was unmapped or was out of sight at any time since the last call, also
    /// when it is back by now (a swap that blocked while the window was away hid all of it from the frames).
    /// </summary>
    public bool TakeAway()
    {
        bool was = away || Hidden;
        away = false;
        return was;
    }

    /// <summary>Reads the events that have come; returns whether one may have changed the window's state.</summary>
    private bool ReadEvents()
    {
        bool changed = false;
        while (pending(display) > 0)
        {
            nextEvent(display, buffer);
            int type = *(int*)buffer;
            if (type == FocusOut)
            {
                // As GLFW does: a grab moving the keyboard for a moment is no loss of focus.
                int mode = *(int*)(buffer + 40);
                if (mode is not NotifyGrab and not NotifyUngrab)
                    away = true;
            }
            else if (type == UnmapNotify)
            {
                away = true;
                changed = true;
            }
            else if (type == PropertyNotify)
            {
                nuint atom = *(nuint*)(buffer + 40);
                if (atom == wmState || atom == netWmState)
                    changed = true;
            }
            else if (type == MapNotify)
            {
                changed = true;
            }
        }
        return changed;
    }

    private bool Iconic()
    {
        nuint type, items, after;
        int format;
        byte* data;
        if (getWindowProperty(display, window, wmState, 0, 2, 0, wmState, &type, &format, &items, &after, &data) != Success || data is null)
            return false;
        bool iconic = items > 0 && format == 32 && *(nuint*)data == IconicState;
        free(data);
        return iconic;
    }

    private bool MarkedHidden()
    {
        nuint type, items, after;
        int format;
        byte* data;
        if (getWindowProperty(display, window, netWmState, 0, 32, 0, AnyPropertyType, &type, &format, &items, &after, &data) != Success || data is null)
            return false;
        bool hidden = false;
        for (nuint i = 0; i < items && format == 32; i++)
            hidden |= ((nuint*)data)[i] == netWmStateHidden;
        free(data);
        return hidden;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        closeDisplay(display);
        NativeMemory.Free(attributes);
        NativeMemory.Free(buffer);
        NativeLibrary.Free(x11);
    }

    /// <summary>The Xlib functions this needs (32-bit properties come back as C longs, one <see cref="nuint"/> each).</summary>
    private readonly struct Exports
    {
        public delegate* unmanaged[Cdecl]<nint, nint> OpenDisplay { get; init; }

        public delegate* unmanaged[Cdecl]<nint, int> CloseDisplay { get; init; }

        public delegate* unmanaged[Cdecl]<nint, nuint> DefaultRoot { get; init; }

        public delegate* unmanaged[Cdecl]<nint, byte*, int, nuint> InternAtom { get; init; }

        public delegate* unmanaged[Cdecl]<nint, nuint, nuint*, nuint*, nuint**, uint*, int> QueryTree { get; init; }

        public delegate* unmanaged[Cdecl]<nint, nuint, byte*, int> GetWindowAttributes { get; init; }

        public delegate* unmanaged[Cdecl]<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int> GetWindowProperty { get; init; }

        public delegate* unmanaged[Cdecl]<void*, int> Free { get; init; }

        public delegate* unmanaged[Cdecl]<nint, nuint, long, int> SelectInput { get; init; }

        public delegate* unmanaged[Cdecl]<nint, int> Flush { get; init; }

        public delegate* unmanaged[Cdecl]<nint, int> Pending { get; init; }

        public delegate* unmanaged[Cdecl]<nint, byte*, int> NextEvent { get; init; }

        public nuint Atom(nint display, string name)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes)
                return InternAtom(display, p, 0);
        }

        public static bool TryLoad(nint x11, out Exports exports)
        {
            exports = default;
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close) ||
                !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var root) ||
                !NativeLibrary.TryGetExport(x11, "XInternAtom", out var atom) ||
                !NativeLibrary.TryGetExport(x11, "XQueryTree", out var tree) ||
                !NativeLibrary.TryGetExport(x11, "XGetWindowAttributes", out var attributes) ||
                !NativeLibrary.TryGetExport(x11, "XGetWindowProperty", out var property) ||
                !NativeLibrary.TryGetExport(x11, "XFree", out var free) ||
                !NativeLibrary.TryGetExport(x11, "XSelectInput", out var select) ||
                !NativeLibrary.TryGetExport(x11, "XFlush", out var flush) ||
                !NativeLibrary.TryGetExport(x11, "XPending", out var pendingExport) ||
                !NativeLibrary.TryGetExport(x11, "XNextEvent", out var next))
                return false;
            exports = new Exports
            {
                OpenDisplay = (delegate* unmanaged[Cdecl]<nint, nint>)open,
                CloseDisplay = (delegate* unmanaged[Cdecl]<nint, int>)close,
                DefaultRoot = (delegate* unmanaged[Cdecl]<nint, nuint>)root,
                InternAtom = (delegate* unmanaged[Cdecl]<nint, byte*, int, nuint>)atom,
                QueryTree = (delegate* unmanaged[Cdecl]<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)tree,
                GetWindowAttributes = (delegate* unmanaged[Cdecl]<nint, nuint, byte*, int>)attributes,
                GetWindowProperty = (delegate* unmanaged[Cdecl]<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)property,
                Free = (delegate* unmanaged[Cdecl]<void*, int>)free,
                SelectInput = (delegate* unmanaged[Cdecl]<nint, nuint, long, int>)select,
                Flush = (delegate* unmanaged[Cdecl]<nint, int>)flush,
                Pending = (delegate* unmanaged[Cdecl]<nint, int>)pendingExport,
                NextEvent = (delegate* unmanaged[Cdecl]<nint, byte*, int>)next,
            };
            return true;
        }
    }
}
