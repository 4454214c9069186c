/*
 * Forwards static reads to the device facts of whichever engine is current, so callers need no
 * engine reference; the platform alone comes through Application.
 */
namespace Orvandel.Engine;

/// <summary>The current engine's <see cref="DeviceInfo"/>; a standalone default without an engine.</summary>
public static class Device
{
    static DeviceInfo fallback = new();

    /// <summary>
    /// Evaluated again on every read, so two reads can come from different objects if the current
    /// engine changes between them.
    /// </summary>
    static DeviceInfo Source => GameEngine.Current?.Device ?? fallback;

    /// <summary>
    /// With no current engine, width and height read 1280 and 720, the initial DeviceInfo values.
    /// </summary>
    public static int ScreenWidth => Source.ScreenWidth;
    public static int ScreenHeight => Source.ScreenHeight;
    public static float Dpi => Source.Dpi;
    public static int RefreshRate => Source.RefreshRate;
    public static string GraphicsDeviceVersion => Source.GraphicsDeviceVersion;
    public static string DeviceModel => Source.DeviceModel;
    public static string OperatingSystem => Source.OperatingSystem;
    public static InternetReachability InternetReachability => Source.InternetReachability;
    public static bool TouchKeyboardSupported => Source.TouchKeyboardSupported;

    /// <summary>The platform (the same as <see cref="Application.Platform"/>).</summary>
    public static RuntimePlatform Platform => Application.Platform;

    /// <summary>
    /// Replaces only the standalone object; while an engine is current, reads still come from its
    /// own DeviceInfo and do not change.
    /// </summary>
    public static void ResetFallback() => fallback = new DeviceInfo();
}
