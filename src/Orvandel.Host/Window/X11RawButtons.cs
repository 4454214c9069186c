using System.Runtime.InteropServices;

namespace Orvandel.Host;

/// <summary>
/// The pointer's button presses and releases as the X server reports them, on a connection of the host's own, so
/// that a click whose press and release fall between two of the window library's polls can still be counted
/// (<see cref="ButtonRecovery"/>). It listens for the input extension's raw button events on the root window: they
/// are sent to every client that asks, whatever window has the pointer or a grab, and take nothing from the window
/// library's own events. They carry no position, so a read counts them only while the pointer is inside the
/// window. Where there is no X server, no input extension 2 or no libXi (Wayland, Windows), there is none and the
/// window library's state is used alone.
/// </summary>
sealed unsafe class X11RawButtons : IDisposable
{
    /// <summary>Primary, secondary and middle, in the engine's order; X numbers them 1, 3 and 2.</summary>
    public const int BUTTONS = 3;

    const int GENERIC_EVENT = 35;
    const int XI_ALL_MASTER_DEVICES = 1;
    const int XI_RAW_BUTTON_PRESS = 15;
    const int XI_RAW_BUTTON_RELEASE = 16;
    const int SUCCESS = 0;

    // Where the fields sit in the library's structures on a 64-bit machine.
    const int XEVENT_SIZE = 192;
    const int COOKIE_EXTENSION = 32;
    const int COOKIE_EVTYPE = 36;
    const int COOKIE_DATA = 48;
    const int RAW_DETAIL = 56;

    readonly IntPtr x11;
    readonly IntPtr xi;
    readonly IntPtr display;
    readonly IntPtr root;
    readonly int opcode;
    readonly delegate* unmanaged<IntPtr, int> pending;
    readonly delegate* unmanaged<IntPtr, byte*, int> nextEvent;
    readonly delegate* unmanaged<IntPtr, byte*, int> getEventData;
    readonly delegate* unmanaged<IntPtr, byte*, void> freeEventData;
    readonly delegate* unmanaged<IntPtr, IntPtr, IntPtr*, IntPtr*, int*, int*, int*, int*, uint*, int> queryPointer;
    readonly delegate* unmanaged<IntPtr, int> closeDisplay;
    bool disposed;

    X11RawButtons(IntPtr x11, IntPtr xi, IntPtr display, IntPtr root, int opcode)
    {
        this.x11 = x11;
        this.xi = xi;
        this.display = display;
        this.root = root;
        this.opcode = opcode;
        pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        queryPointer = (delegate* unmanaged<IntPtr, IntPtr, IntPtr*, IntPtr*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(x11, "XQueryPointer");
        closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>A connection listening for raw button events, or null (logged at most as a note) where there can be none.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            NativeLibrary.Free(x11);
            return null;
        }

        var display = IntPtr.Zero;
        try
        {
            if (!HasExports(x11, "XOpenDisplay", "XCloseDisplay", "XQueryExtension", "XDefaultRootWindow", "XSync", "XPending", "XNextEvent",
                    "XGetEventData", "XFreeEventData", "XQueryPointer", "XSetErrorHandler") || !HasExports(xi, "XIQueryVersion", "XISelectEvents"))
                return Fail(x11, xi, display);

            display = ((delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay"))(null);
            if (display == IntPtr.Zero)
                return Fail(x11, xi, display);

            int opcode, eventBase, errorBase;
            fixed (byte* name = "XInputExtension\0"u8)
            {
                if (((delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension"))(display, name, &opcode, &eventBase, &errorBase) == 0)
                    return Fail(x11, xi, display);
            }

            // Raw events are delivered to every client that selects them from version 2.1 on.
            int major = 2, minor = 2;
            if (((delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion"))(display, &major, &minor) != SUCCESS
                || major < 2 || major == 2 && minor < 1)
                return Fail(x11, xi, display);

            var root = ((delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"))(display);
            if (!Select(x11, xi, display, root))
                return Fail(x11, xi, display);
            return new X11RawButtons(x11, xi, display, root, opcode);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return Fail(x11, xi, display);
        }
    }

    /// <summary>
    /// Reads every event that has come, adding the presses and releases of each button (in the engine's order) when
    /// the pointer is inside the window's client area at (<paramref name="left"/>, <paramref name="top"/>) on the
    /// screen, <paramref name="width"/> by <paramref name="height"/> pixels.
    /// </summary>
    public void Read(int left, int top, int width, int height, Span<int> presses, Span<int> releases)
    {
        if (disposed)
            return;
        var inside = (bool?)null;
        var ev = stackalloc byte[XEVENT_SIZE];
        while (pending(display) > 0)
        {
            nextEvent(display, ev);
            if (*(int*)ev != GENERIC_EVENT || *(int*)(ev + COOKIE_EXTENSION) != opcode)
                continue;
            var type = *(int*)(ev + COOKIE_EVTYPE);
            if (type != XI_RAW_BUTTON_PRESS && type != XI_RAW_BUTTON_RELEASE || getEventData(display, ev) == 0)
                continue;
            var detail = *(int*)(*(byte**)(ev + COOKIE_DATA) + RAW_DETAIL);
            freeEventData(display, ev);

            var button = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (button < 0)
                continue;
            inside ??= PointerInside(left, top, width, height);
            if (!inside.Value)
                continue;
            if (type == XI_RAW_BUTTON_PRESS)
                presses[button]++;
            else
                releases[button]++;
        }
    }

    bool PointerInside(int left, int top, int width, int height)
    {
        IntPtr rootReturn, child;
        int x, y, windowX, windowY;
        uint mask;
        if (queryPointer(display, root, &rootReturn, &child, &x, &y, &windowX, &windowY, &mask) == 0)
            return false;
        return x >= left && y >= top && x < left + width && y < top + height;
    }

    static bool HasExports(IntPtr library, params string[] names)
    {
        foreach (var name in names)
        {
            if (!NativeLibrary.TryGetExport(library, name, out _))
                return false;
        }

        return true;
    }

    static bool selectRefused;

    [UnmanagedCallersOnly]
    static int OnError(IntPtr display, IntPtr error)
    {
        selectRefused = true;
        return 0;
    }

    /// <summary>Asks for the raw button events of every pointer; a refusal is caught here, not by the process's handler (which ends it).</summary>
    static bool Select(IntPtr x11, IntPtr xi, IntPtr display, IntPtr root)
    {
        var setHandler = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, delegate* unmanaged<IntPtr, IntPtr, int>>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var select = (delegate* unmanaged<IntPtr, IntPtr, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

        var bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XI_RAW_BUTTON_PRESS >> 3] |= (byte)(1 << (XI_RAW_BUTTON_PRESS & 7));
        bits[XI_RAW_BUTTON_RELEASE >> 3] |= (byte)(1 << (XI_RAW_BUTTON_RELEASE & 7));
        var mask = new EventMask { DeviceId = XI_ALL_MASTER_DEVICES, Length = 4, Bits = bits };

        sync(display, 0);
        selectRefused = false;
        var previous = setHandler(&OnError);
        var sent = select(display, root, &mask, 1) == SUCCESS;
        sync(display, 0);
        setHandler(previous);
        return sent && !selectRefused;
    }

    static X11RawButtons? Fail(IntPtr x11, IntPtr xi, IntPtr display)
    {
        if (display != IntPtr.Zero && NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            ((delegate* unmanaged<IntPtr, int>)close)(display);
        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
        return null;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        closeDisplay(display);
        NativeLibrary.Free(xi);
        NativeLibrary.Free(x11);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }
}
