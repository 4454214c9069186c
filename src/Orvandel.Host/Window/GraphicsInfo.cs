using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orvandel.Host;

/// <summary>Describes the graphics API and driver of the window's context ("OpenGL 4.5 (Core Profile) Mesa 22.3.6").</summary>
static class GraphicsInfo
{
    const uint gl_renderer = 0x1F01;
    const uint gl_version = 0x1F02;

    /// <summary>
    /// Asks the OpenGL driver for its version and renderer; when the driver cannot be reached that way, names
    /// the API level the window library runs on. Needs the window's context to be current (main thread).
    /// </summary>
    public static string Describe()
    {
        var version = QueryDriver(gl_version);
        if (!string.IsNullOrEmpty(version))
        {
            var renderer = QueryDriver(gl_renderer);
            var text = version.StartsWith("OpenGL", StringComparison.Ordinal) ? version : "OpenGL " + version;
            return string.IsNullOrEmpty(renderer) ? text : $"{text} [{renderer}]";
        }

        return Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl11 => "OpenGL 1.1",
            GlVersion.OpenGl21 => "OpenGL 2.1",
            GlVersion.OpenGl33 => "OpenGL 3.3",
            GlVersion.OpenGl43 => "OpenGL 4.3",
            GlVersion.OpenGlEs20 => "OpenGL ES 2.0",
            var other => "OpenGL " + other,
        };
    }

    static unsafe string? QueryDriver(uint name)
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        try
        {
            if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var address))
                return null;
            var glGetString = (delegate* unmanaged<uint, byte*>)address;
            var text = glGetString(name);
            return text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }
}
