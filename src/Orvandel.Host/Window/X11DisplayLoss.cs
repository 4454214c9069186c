using System.Runtime.InteropServices;

namespace Orvandel.Host;

/// <summary>
/// What the process does when its X display goes away while it runs (the server stopped, the connection cut). The
/// X client library calls one handler for the whole process when any of its connections breaks, the window
/// library's and the host's own alike, and must not get control back: left to itself it prints a terse line and
/// ends the process, and the window library and the OpenGL driver may touch the dead connection first and crash.
/// The host's handler says what happened and ends the process with <see cref="ExitCodes.USAGE"/>, the code of a
/// run that has no display.
/// </summary>
static class X11DisplayLoss
{
    static bool installed;

    /// <summary>The message written and the exit code chosen when the display named <paramref name="display"/> is lost.</summary>
    public static int Report(string? display, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        var name = string.IsNullOrEmpty(display) ? "the X display" : $"the X display \"{display}\"";
        errors.WriteLine($"Orvandel stopped: {name} went away (the X server stopped or the connection to it broke); the game cannot go on without a display.");
        errors.WriteLine("Start it again on a running display, or with --headless to run without a window.");
        errors.Flush();
        return ExitCodes.USAGE;
    }

    /// <summary>
    /// Puts the host's handler in place for every X connection of the process; once is enough. False (nothing
    /// changed) where there is no X client library.
    /// </summary>
    public static unsafe bool Install()
    {
        if (installed)
            return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return false;
        // NOTE: the library stays loaded for the life of the process: the handler is kept by it.
        if (!NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set))
            return false;
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, int>, IntPtr>)set)(&OnConnectionLost);
        installed = true;
        return true;
    }

    [UnmanagedCallersOnly]
    static int OnConnectionLost(IntPtr display)
    {
        var code = ExitCodes.USAGE;
        try
        {
            code = Report(Environment.GetEnvironmentVariable("DISPLAY"), Console.Error);
            Console.Out.Flush();
        }
        catch
        {
            // NOTE: nothing may escape into the native caller; the exit below must still happen.
        }

        // The handler must not return; exiting from here skips the window's teardown, which would use the dead
        // connection.
        Environment.Exit(code);
        return 0;
    }
}
