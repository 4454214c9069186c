using System.Runtime.InteropServices;

namespace Orvandel.Host;

/// <summary>
/// Makes sure the X display can really be used before the window library is asked for a window. The library
/// does not recover from a failed start (it goes on to use the window it did not get and the process crashes),
/// so the failure has to be caught here: the display must accept a connection and offer OpenGL (GLX).
/// </summary>
static class X11DisplayProbe
{
    /// <summary>Null when a window can be opened on the display named by DISPLAY; otherwise why not.</summary>
    public static unsafe string? FindProblem()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "the X11 client library (libX11.so.6) is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "the X11 client library lacks XOpenDisplay";

            var display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (display == IntPtr.Zero)
                return $"cannot connect to the X display \"{Environment.GetEnvironmentVariable("DISPLAY")}\"";
            try
            {
                return FindGlxProblem(display);
            }
            finally
            {
                ((delegate* unmanaged<IntPtr, int>)close)(display);
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    static unsafe string? FindGlxProblem(IntPtr display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return "the OpenGL library (libGL.so.1) is not installed";
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
            return "the OpenGL library has no GLX";
        int errorBase, eventBase;
        var ok = ((delegate* unmanaged<IntPtr, int*, int*, int>)query)(display, &errorBase, &eventBase);
        return ok != 0 ? null : "the X display offers no OpenGL (GLX extension missing)";
    }
}
